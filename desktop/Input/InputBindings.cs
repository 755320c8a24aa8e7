using Raylib_cs;

namespace Manor.Desktop.Input;

/// <summary>The actions of the desktop controls, each bound to a key or mouse button and (for buttons) a gamepad button.</summary>
public enum DesktopAction
{
    WalkForward, WalkBack, WalkLeft, WalkRight, TurnLeft, TurnRight,
    GripRight, GripLeft, TriggerRight, TriggerLeft, MoveRightHand, MoveLeftHand,
    SwingArms, Scream, Menu,
}

public enum BindingKind { None, Key, Mouse, Pad }

/// <summary>One input: a keyboard key, a mouse button or a gamepad button, by its Raylib code.</summary>
public readonly record struct Binding(BindingKind Kind, int Code)
{
    public static Binding Key(KeyboardKey k) => new(BindingKind.Key, (int)k);
    public static Binding Mouse(MouseButton b) => new(BindingKind.Mouse, (int)b);
    public static Binding Pad(GamepadButton b) => new(BindingKind.Pad, (int)b);
    public static readonly Binding None = new(BindingKind.None, 0);

    public bool IsPad => Kind == BindingKind.Pad;

    /// <summary>"Key:W", "Mouse:Left", "Pad:RightFaceLeft": the form kept in the settings file.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Enum.GetName((KeyboardKey)Code) ?? Code.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        BindingKind.Mouse => "Mouse:" + (Enum.GetName((MouseButton)Code) ?? Code.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        BindingKind.Pad => "Pad:" + (Enum.GetName((GamepadButton)Code) ?? Code.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => "None",
    };

    /// <summary>What a player reads: "W", "Left mouse button", "Pad right face left".</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => Enum.GetName((KeyboardKey)Code) is { } n ? KeyLabel(n) : $"key {Code}",
        BindingKind.Mouse => $"{Enum.GetName((MouseButton)Code) ?? Code.ToString(System.Globalization.CultureInfo.InvariantCulture)} mouse button",
        BindingKind.Pad => "Pad " + SpaceOut(Enum.GetName((GamepadButton)Code) ?? Code.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => "(none)",
    };

    static string KeyLabel(string n) => n switch
    {
        "LeftShift" => "Left Shift", "RightShift" => "Right Shift", "LeftControl" => "Left Ctrl", "RightControl" => "Right Ctrl",
        "LeftAlt" => "Left Alt", "RightAlt" => "Right Alt", "Escape" => "Escape", _ => n.Length == 1 ? n : SpaceOut(n),
    };

    static string SpaceOut(string n)
    {
        var sb = new System.Text.StringBuilder(n.Length + 4);
        foreach (char c in n) { if (char.IsUpper(c) && sb.Length > 0) sb.Append(' '); sb.Append(sb.Length == 0 ? c : char.ToLowerInvariant(c)); }
        return sb.ToString();
    }

    public static Binding? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int colon = text.IndexOf(':');
        if (colon <= 0) return text == "None" ? None : null;
        string kind = text[..colon], name = text[(colon + 1)..];
        return kind switch
        {
            "Key" when Enum.TryParse<KeyboardKey>(name, out var k) && Enum.IsDefined(k) && k != KeyboardKey.Null => Key(k),
            "Mouse" when Enum.TryParse<MouseButton>(name, out var m) && Enum.IsDefined(m) => Mouse(m),
            "Pad" when Enum.TryParse<GamepadButton>(name, out var p) && Enum.IsDefined(p) && p != GamepadButton.Unknown => Pad(p),
            _ => null,
        };
    }
}

/// <summary>
/// The player's bindings: each action has a keyboard-or-mouse binding and, for the button actions, a gamepad
/// button. Binding an input that another action has swaps the two, so no input ever does two things and no action
/// is left without one. The keys the program keeps for itself (F1, F2, F11, F12) and F, which the game listens to,
/// cannot be bound.
/// </summary>
public sealed class InputBindings
{
    public static readonly IReadOnlyDictionary<DesktopAction, string> Names = new Dictionary<DesktopAction, string>
    {
        [DesktopAction.WalkForward] = "Walk forward", [DesktopAction.WalkBack] = "Walk back",
        [DesktopAction.WalkLeft] = "Step left", [DesktopAction.WalkRight] = "Step right",
        [DesktopAction.TurnLeft] = "Turn left", [DesktopAction.TurnRight] = "Turn right",
        [DesktopAction.GripRight] = "Grip right hand", [DesktopAction.GripLeft] = "Grip left hand",
        [DesktopAction.TriggerRight] = "Trigger right hand", [DesktopAction.TriggerLeft] = "Trigger left hand",
        [DesktopAction.MoveRightHand] = "Move right hand", [DesktopAction.MoveLeftHand] = "Move left hand",
        [DesktopAction.SwingArms] = "Swing arms", [DesktopAction.Scream] = "Scream (no microphone)",
        [DesktopAction.Menu] = "Menu / pause",
    };

    static readonly Dictionary<DesktopAction, (Binding key, Binding pad)> Defaults = new()
    {
        [DesktopAction.WalkForward] = (Binding.Key(KeyboardKey.W), Binding.None),
        [DesktopAction.WalkBack] = (Binding.Key(KeyboardKey.S), Binding.None),
        [DesktopAction.WalkLeft] = (Binding.Key(KeyboardKey.A), Binding.None),
        [DesktopAction.WalkRight] = (Binding.Key(KeyboardKey.D), Binding.None),
        [DesktopAction.TurnLeft] = (Binding.Key(KeyboardKey.Left), Binding.None),
        [DesktopAction.TurnRight] = (Binding.Key(KeyboardKey.Right), Binding.None),
        [DesktopAction.GripRight] = (Binding.Mouse(MouseButton.Left), Binding.Pad(GamepadButton.RightTrigger1)),
        [DesktopAction.GripLeft] = (Binding.Mouse(MouseButton.Right), Binding.Pad(GamepadButton.LeftTrigger1)),
        [DesktopAction.TriggerRight] = (Binding.Key(KeyboardKey.E), Binding.None),
        [DesktopAction.TriggerLeft] = (Binding.Key(KeyboardKey.Q), Binding.None),
        [DesktopAction.MoveRightHand] = (Binding.Key(KeyboardKey.Space), Binding.Pad(GamepadButton.RightThumb)),
        [DesktopAction.MoveLeftHand] = (Binding.Key(KeyboardKey.LeftShift), Binding.Pad(GamepadButton.LeftThumb)),
        [DesktopAction.SwingArms] = (Binding.Key(KeyboardKey.X), Binding.Pad(GamepadButton.RightFaceLeft)),
        [DesktopAction.Scream] = (Binding.Key(KeyboardKey.V), Binding.Pad(GamepadButton.RightFaceUp)),
        [DesktopAction.Menu] = (Binding.Key(KeyboardKey.Escape), Binding.Pad(GamepadButton.MiddleRight)),
    };

    static readonly HashSet<int> Reserved = new()
    {
        (int)KeyboardKey.F1, (int)KeyboardKey.F2, (int)KeyboardKey.F11, (int)KeyboardKey.F12, (int)KeyboardKey.F,
        (int)KeyboardKey.One, (int)KeyboardKey.Two, (int)KeyboardKey.Three, (int)KeyboardKey.Four,
    };

    readonly Dictionary<DesktopAction, Binding> keys = new(), pads = new();

    public InputBindings() => ResetToDefaults();

    public static IEnumerable<DesktopAction> Actions => Enum.GetValues<DesktopAction>();

    public Binding KeyFor(DesktopAction a) => keys[a];
    public Binding PadFor(DesktopAction a) => pads[a];

    public void ResetToDefaults()
    {
        foreach (var (a, (k, p)) in Defaults) { keys[a] = k; pads[a] = p; }
    }

    /// <summary>Why an input cannot be bound at all, or null.</summary>
    public static string? Refusal(Binding b) =>
        b.Kind == BindingKind.Key && Reserved.Contains(b.Code) ? $"{b.Label} is kept for the program (help, settings, full screen, screenshot) or the game" :
        b.Kind == BindingKind.None ? "nothing to bind" : null;

    /// <summary>
    /// Binds an input to an action; a gamepad button goes to the action's pad binding, anything else to its key.
    /// Returns the action that had the input and now has this action's old one (swapped), or null; refused
    /// inputs (see <see cref="Refusal"/>) change nothing and return null with <paramref name="refused"/> set.
    /// </summary>
    public DesktopAction? Bind(DesktopAction action, Binding input, out string? refused)
    {
        refused = Refusal(input);
        if (refused != null) return null;
        var table = input.IsPad ? pads : keys;
        var old = table[action];
        if (old == input) return null;
        DesktopAction? other = null;
        foreach (var (a, b) in table)
            if (a != action && b == input) { other = a; break; }
        table[action] = input;
        if (other is { } o) table[o] = old;
        return other;
    }

    /// <summary>The bindings that differ from the defaults, for the settings file.</summary>
    public Dictionary<string, string> Save()
    {
        var d = new Dictionary<string, string>();
        foreach (var a in Actions)
        {
            if (keys[a] != Defaults[a].key) d[a.ToString()] = keys[a].ToString();
            if (pads[a] != Defaults[a].pad) d[a + ".Pad"] = pads[a].ToString();
        }
        return d;
    }

    /// <summary>Reads saved bindings over the defaults; unknown actions, bad inputs and reserved keys are skipped, and
    /// an input bound twice keeps its first action (the later one keeps its default).</summary>
    public static InputBindings Load(IReadOnlyDictionary<string, string>? saved, Action<string>? warn = null)
    {
        var b = new InputBindings();
        if (saved == null) return b;
        foreach (var (name, text) in saved.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            bool pad = name.EndsWith(".Pad", StringComparison.Ordinal);
            if (!Enum.TryParse<DesktopAction>(pad ? name[..^4] : name, out var action) || Binding.Parse(text) is not { } input ||
                input.IsPad != pad || Refusal(input) != null)
            {
                warn?.Invoke($"Binding '{name}' = '{text}' in the settings is not usable; the default is kept");
                continue;
            }
            b.Bind(action, input, out _);
        }
        return b;
    }
}
