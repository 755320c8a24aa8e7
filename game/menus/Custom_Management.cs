using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>
/// Sits on the player rig's root. At creation it applies the headset's render settings (foveation, colour space,
/// colour-gamut management) for the headset detected so far, copies the stored turning settings, sets the hand skin
/// colour from the store and, when <see cref="normalController"/> is set, applies the turning settings to the
/// player controller. It also holds the shared flashlight state: 1 on, 2 off, 3 flickering, 4 kill, 5 long
/// flickering, any other value on.
/// </summary>
public class Custom_Management : Behaviour
{
    public const string SnapRotationKey = "snapRotation";
    public const string RotationSpeedKey = "rotationSpeed";
    public const string RotationDegreesKey = "rotationDegrees";
    public const string SkinColorKey = "SkinColor";
    public const string SkinColorGlobal = "Skin_color";

    public PlayerController playerController;
    public int snapRotation;
    public int rotationSpeed;
    public int rotationDegrees;
    public bool normalController;
    public int flashlightstate = 1;
    public Quests_Manager? Qman;
    [NotSerialized] public XrDisplay ovrManager;
    public bool fov4 = true;

    protected override void Awake()
    {
        ApplyRenderSettings();
        var prefs = World.GetModule<Preferences>();
        snapRotation = prefs.GetInt(SnapRotationKey, 0);
        rotationSpeed = prefs.GetInt(RotationSpeedKey, 0);
        rotationDegrees = prefs.GetInt(RotationDegreesKey, 0);
        World.Rendering().Globals.SetGlobalFloat(SkinColorGlobal, prefs.GetFloat(SkinColorKey, 0f));
        if (normalController) refreshsettings();
    }

    /// <summary>
    /// The headset's render setup, read from the headset as detected at this moment (in a scene that also creates
    /// the detector, detection has not run yet, so the first-generation branch applies there).
    /// </summary>
    void ApplyRenderSettings()
    {
        ovrManager = World.GetModule<XrInput>().Display;
        ovrManager.FixedFoveationLevel = XrDisplay.MaxFoveationLevel;
        Qman = FindFirst<Quests_Manager>();
        ovrManager.ColorGamutManagement = true;
        if (Qman == null) return;
        if (Qman.Quest2)
        {
            ovrManager.ColorSpace = DisplayColorSpace.RiftS;
            ovrManager.FixedFoveationLevel = XrDisplay.MaxFoveationLevel;
            ovrManager.DynamicFoveation = true;
        }
        else
        {
            ovrManager.ColorSpace = DisplayColorSpace.Rec2020;
            ovrManager.FixedFoveationLevel = fov4 ? XrDisplay.MaxFoveationLevel : XrDisplay.MaxFoveationLevel - 1;
        }
    }

    /// <summary>The flashlight back on.</summary>
    public void turnOn() => flashlightstate = 1;

    /// <summary>Reads the three turning settings from the store and applies them to the player controller.</summary>
    public void refreshsettings()
    {
        var prefs = World.GetModule<Preferences>();
        snapRotation = prefs.GetInt(SnapRotationKey, 0);
        rotationSpeed = prefs.GetInt(RotationSpeedKey, 0);
        rotationDegrees = prefs.GetInt(RotationDegreesKey, 0);
        if (playerController == null) playerController = GetComponent<PlayerController>()!;
        if (playerController == null)
        {
            Log.Warning("Custom_Management: no player controller to apply the turning settings to");
            return;
        }
        playerController.SnapRotation = snapRotation == 1;
        playerController.RotationAmount = rotationSpeed == 1 ? 0.1f : 0.3f;
        playerController.RotationRatchet = rotationDegrees == 1 ? 90f : 45f;
    }
}
