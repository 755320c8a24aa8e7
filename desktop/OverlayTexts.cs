namespace Manor.Desktop;

/// <summary>The keys of the overlay's own texts (controls help, hints), found by their English wording so the
/// tables that lay the overlay out stay readable. A text without a key is shown as it is.</summary>
public static class OverlayTexts
{
    public static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Controls"] = "controls.title",
        ["Look"] = "controls.look",
        ["Walk"] = "controls.walk",
        ["Turn"] = "controls.turn",
        ["Grip right / left"] = "controls.grip",
        ["Trigger right / left"] = "controls.trigger",
        ["Move right / left hand"] = "controls.hand",
        ["Swing arms"] = "controls.swing",
        ["Scream"] = "controls.scream",
        ["Menu"] = "controls.menu",
        ["Help, full screen, screenshot"] = "controls.help",
        ["Mouse"] = "controls.mouse",
        ["Left / Right arrows"] = "controls.arrows",
        ["Left / right mouse button"] = "controls.mouse_buttons",
        ["Hold Space / Left Shift + mouse (wheel: reach)"] = "controls.hand_keys",
        ["Hold X"] = "controls.hold_x",
        ["Hold V"] = "controls.hold_v",
        ["Hold Y"] = "controls.hold_y",
        ["Escape"] = "controls.escape",
        ["Start"] = "controls.start",
        ["Right stick (up/down)"] = "controls.pad_look",
        ["Left stick"] = "controls.pad_walk",
        ["Right stick (left/right)"] = "controls.pad_turn",
        ["Right / left bumper"] = "controls.pad_grip",
        ["Right / left trigger"] = "controls.pad_trigger",
        ["Hold a stick click"] = "controls.pad_hand",
        ["Pick up what the crosshair rests on"] = "controls.pick",
        ["Look at it, hold a mouse button"] = "controls.look_mouse",
        ["Look at it, hold a bumper"] = "controls.look_pad",
        ["Help, settings, full screen, screenshot"] = "controls.help_settings",
        ["Flashlight on / off"] = "controls.flashlight",
        ["Face buttons A B (right), X Y (left)"] = "controls.face_buttons",
        ["F1: controls"] = "hint.controls",
        ["F1: controls   F2: settings"] = "hint.controls_settings",
        ["No microphone found: hold V to scream"] = "hint.no_microphone",
        ["MIC"] = "hint.mic",
    };

    /// <summary>The text in the player's language, or the English as it is.</summary>
    public static string Translate(ITextSource? source, string english) =>
        source != null && Keys.TryGetValue(english, out var key) ? source.Text(key, english) : english;
}
