using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Menus;

namespace Manor.Game.Tools;

/// <summary>
/// Turns the shared flashlight state on the player rig into the flashlight's look and sound, every frame: 1 on,
/// 2 off, 3 flickering, 4 kill (the light dies), 5 long flickering, anything else on. Each mode is entered once
/// per change of state (its sound plays once and the six animation bools are set); the lens colour is written
/// every frame.
/// </summary>
public class Flashlight_controller : Behaviour
{
    public const string RigRootName = "KinoraPlayerController";
    public const string EmissiveColor = "_Emissive_Color";
    static readonly Color White = new(1f, 1f, 1f, 1f), Black = new(0f, 0f, 0f, 1f), Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public Custom_Management Manager;
    public int State;
    public Animator LightAnim;
    public bool On;
    public bool Off;
    public bool Flickering;
    public bool Flickeringlong;
    public GameObject Kinora;
    public AudioSource myAudio;
    public AudioClip sfxOn;
    public AudioClip sfxOff;
    public AudioClip sfxFlickering;
    public AudioClip sfxFlickeringlong;
    public Material mat;

    protected override void Start()
    {
        // The rig root carries the settings manager; our rig prefab names its root after the headset rig, so
        // that name and then the manager found by type stand in when no "KinoraPlayerController" exists.
        Kinora = Find(RigRootName) ?? Find(XrRig.RootName)!;
        Manager = Kinora?.GetComponentInChildren<Custom_Management>() ?? FindFirst<Custom_Management>()!;
        if (Manager == null) Log.Warning("Flashlight_controller: no Custom_Management on the player rig; the flashlight stays on");
        LightAnim = GetComponentInChildren<Animator>()!;
    }

    protected override void Update()
    {
        State = Manager != null ? Manager.flashlightstate : 1;
        Color lens;
        switch (State)
        {
            case 2: FlashlightOFF(); lens = Black; break;
            case 3: FlashlightFlickering(); lens = Grey; break;
            case 4: FlashlightKill(); lens = Black; break;
            case 5: FlashlightFlickeringlong(); lens = Grey; break;
            default: FlashlightON(); lens = White; break;
        }
        mat?.SetColor(EmissiveColor, lens);
    }

    void FlashlightON()
    {
        if (On) return;
        Enter(sfxOn, turnOn: true, on: true, off: false, flicker: false, flickerLong: false, kill: false);
        (On, Off, Flickering, Flickeringlong) = (true, false, false, false);
    }

    void FlashlightOFF()
    {
        if (Off) return;
        Enter(sfxOff, false, false, true, false, false, false);
        (On, Off, Flickering, Flickeringlong) = (false, true, false, false);
    }

    void FlashlightFlickering()
    {
        if (Flickering) return;
        Enter(sfxFlickering, false, false, false, true, false, false);
        (On, Off, Flickering, Flickeringlong) = (false, false, true, false);
    }

    void FlashlightFlickeringlong()
    {
        if (Flickeringlong) return;
        Enter(sfxFlickeringlong, false, false, false, true, true, false);
        (On, Off, Flickering, Flickeringlong) = (false, false, false, true);
    }

    /// <summary>The light dies: no sound, and it counts as off, so a later request for off does nothing.</summary>
    void FlashlightKill()
    {
        if (Off) return;
        Enter(null, false, false, false, false, false, true);
        (On, Off, Flickering, Flickeringlong) = (false, true, false, false);
    }

    void Enter(AudioClip? sound, bool turnOn, bool on, bool off, bool flicker, bool flickerLong, bool kill)
    {
        if (sound != null) myAudio?.PlayOneShot(sound, 1f);
        if (LightAnim == null) return;
        LightAnim.SetBool("TurnOn", turnOn);
        LightAnim.SetBool("On", on);
        LightAnim.SetBool("Off", off);
        LightAnim.SetBool("Flickering", flicker);
        LightAnim.SetBool("Flickeringlong", flickerLong);
        LightAnim.SetBool("Kill", kill);
    }
}
