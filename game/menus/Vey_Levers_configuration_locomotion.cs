using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Interaction;

namespace Manor.Game.Menus;

/// <summary>
/// One comfort lever of the settings corner (snap or smooth turning, smooth-turn speed, snap angle). When the
/// lever's moving part meets the volume tagged "On" or "Off" at one of its ends, the choice is stored and applied
/// to the player controller at once; lamps, pointers, a legend and two labels show the current settings. The
/// lever stands in its stored position from the start and ignores contacts for its first 3 seconds, so that it
/// settles there without writing the setting again.
/// </summary>
public class Vey_Levers_configuration_locomotion : Behaviour
{
    public const string OnTag = "On";
    public const string OffTag = "Off";
    public const float SettleSeconds = 3f;

    public Custom_Management gamemanager;
    public bool SnapSwitch;
    public bool RotationSpeedSwitch;
    public bool RotationDegreeSwitch;
    public KinoraElevatorHandle lever_snapsmooth;
    public KinoraElevatorHandle lever_smooth;
    public KinoraElevatorHandle lever_degree;
    public int snapRotation;
    public int rotationSpeed;
    public int rotationDegrees;
    public bool active;
    public Animator? anim;
    public Animator? Legend;
    public Animator? pointerAanim;
    public Animator? pointerBanim;
    public button_Lamp_State? lampA;
    public button_Lamp_State? lampB;
    public button_Lamp_State? lampC;
    public button_Lamp_State? lampD;
    public GameObject? textSpeed;
    public GameObject? textDegree;

    Preferences Prefs => World.GetModule<Preferences>();

    protected override void Start()
    {
        active = false;
        ReadPreferences();
        gamemanager ??= FindFirst<Custom_Management>()!;

        // Where each lever starts. Where the settings leave a lever's level open (the speed lever in snap mode,
        // the angle lever in smooth mode), the same rule as in the defined cases applies: the snap lever stands
        // at "snapRotation", the speed lever at "rotationSpeed", the angle lever at 1 - "rotationDegrees".
        if (snapRotation == 1) ShowSnapMode(); else ShowSmoothMode();
        if (lever_snapsmooth != null) lever_snapsmooth.startingLevel = Level01(snapRotation);
        if (lever_smooth != null) lever_smooth.startingLevel = Level01(rotationSpeed);
        if (lever_degree != null) lever_degree.startingLevel = 1 - Level01(rotationDegrees);

        var own = SnapSwitch ? lever_snapsmooth : RotationSpeedSwitch ? lever_smooth : RotationDegreeSwitch ? lever_degree : null;
        own?.repositionLever();
        AnimUpdate();
        StartRoutine(activation());
    }

    static int Level01(int stored) => stored == 1 ? 1 : 0;

    void ReadPreferences()
    {
        var p = Prefs;
        snapRotation = p.GetInt(Custom_Management.SnapRotationKey, 0);
        rotationSpeed = p.GetInt(Custom_Management.RotationSpeedKey, 0);
        rotationDegrees = p.GetInt(Custom_Management.RotationDegreesKey, 0);
    }

    void ShowSnapMode()
    {
        anim?.SetBool("degree", true);
        Legend?.SetBool("legend", true);
        lampA?.Deactive();
        lampB?.Active();
        pointerAanim?.SetBool("LeftorRight", false);
        textSpeed?.SetActive(false);
        textDegree?.SetActive(true);
    }

    void ShowSmoothMode()
    {
        anim?.SetBool("degree", false);
        Legend?.SetBool("legend", false);
        lampA?.Active();
        lampB?.Deactive();
        pointerAanim?.SetBool("LeftorRight", true);
        textSpeed?.SetActive(true);
        textDegree?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        bool on = other.CompareTag(OnTag), off = other.CompareTag(OffTag);
        if (!on && !off) return;
        if (SnapSwitch && !RotationSpeedSwitch && !RotationDegreeSwitch)
        {
            if (on) { Snap(); ShowSnapMode(); }
            else { SmoothRotation(); ShowSmoothMode(); }
        }
        else if (RotationSpeedSwitch && !SnapSwitch && !RotationDegreeSwitch)
        {
            if (on) { SlowSpeedRot(); pointerBanim?.SetBool("LeftorRight", false); }
            else { NormalSpeedRot(); pointerBanim?.SetBool("LeftorRight", true); }
        }
        else if (RotationDegreeSwitch && !SnapSwitch && !RotationSpeedSwitch)
        {
            if (on) { Rotate45(); pointerBanim?.SetBool("LeftorRight", false); }
            else { Rotate90(); pointerBanim?.SetBool("LeftorRight", true); }
        }
    }

    public void Snap() { snapRotation = 1; Store(Custom_Management.SnapRotationKey, 1); }
    public void SmoothRotation() { snapRotation = 0; Store(Custom_Management.SnapRotationKey, 0); }
    public void NormalSpeedRot() { rotationSpeed = 0; Store(Custom_Management.RotationSpeedKey, 0); }
    public void SlowSpeedRot() { rotationSpeed = 1; Store(Custom_Management.RotationSpeedKey, 1); }
    public void Rotate45() { rotationDegrees = 0; Store(Custom_Management.RotationDegreesKey, 0); }
    public void Rotate90() { rotationDegrees = 1; Store(Custom_Management.RotationDegreesKey, 1); }

    void Store(string key, int value)
    {
        Prefs.SetInt(key, value);
        doRefresh();
    }

    /// <summary>Re-reads the three settings, applies them to the player controller and refreshes the display.</summary>
    public void doRefresh()
    {
        ReadPreferences();
        gamemanager?.refreshsettings();
        AnimUpdate();
    }

    /// <summary>The legend, pointer B and lamps C and D from the stored settings.</summary>
    public void AnimUpdate()
    {
        bool bPointer, cLit;
        if (snapRotation == 1)
        {
            Legend?.SetBool("legend", true);
            bPointer = cLit = rotationDegrees == 1;
        }
        else
        {
            Legend?.SetBool("legend", false);
            bPointer = cLit = rotationSpeed == 0;
        }
        pointerBanim?.SetBool("LeftorRight", bPointer);
        if (cLit) { lampC?.Active(); lampD?.Deactive(); }
        else { lampD?.Active(); lampC?.Deactive(); }
    }

    public IEnumerator activation()
    {
        yield return Wait.Seconds(SettleSeconds);
        active = true;
    }
}
