using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Game.Menus;

/// <summary>
/// The pause menu's "Settings" line: pointed at with the right controller's ray while the menu is open and chosen
/// with the index trigger, it asks the program for its settings screen (keyboard, mouse, gamepad, sound,
/// microphone, comfort), which opens over the paused game.
/// </summary>
public class Pause_settings_line : Behaviour
{
    public const string SettingsTag = "Settings";
    public menu_raycast? menu;
    public ControllerSide Rcontroller = ControllerSide.Right;
    Menu_lettering_colors? lettering;

    protected override void Start()
    {
        menu ??= GetComponent<menu_raycast>();
        if (menu == null) Log.Warning($"Pause_settings_line on {Transform.Path}: no pause menu to follow; the settings line stays dark");
    }

    protected override void Update()
    {
        if (menu == null || !menu.pause) { lettering?.Off(); return; }
        if (!MenuPointer.Cast(World, menu.RayOrigenA, menu.Mask, null, out var hit)) { lettering?.Off(); return; }
        if (MenuPointer.Highlight(hit.GameObject, SettingsTag, ref lettering) && World.GetModule<XrInput>().GetButtonDown(XrButton.IndexTrigger, Rcontroller))
        {
            PlatformServices.Of(World).RequestSettings();
            Log.Info("settings");
        }
    }
}
