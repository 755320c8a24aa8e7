/*
 * Casts one ray per frame and offers the object it hits to three tagged choices in turn, each with
 * its own highlight and scene to load. Update does nothing further on a miss; on a hit it reads
 * the trigger once and passes it to Choice, which plays the sounds and starts the delayed load.
 * The aplay flag carries over between frames and keeps the hover sound from repeating while a
 * choice stays under the ray.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>
/// The main menu's pointer: a ray from the right controller's pointer lights the menu object it hits, plays its
/// hover sound, and on the right index trigger plays a click and, after <see cref="waitload"/> seconds, loads the
/// tutorial (2), the story (3) or the gauntlet.
/// </summary>
public class Main_menu_raycast : Behaviour
{
    public const float RayLength = MenuPointer.RayLength;
    public const string TutorialTag = "Tutorial";
    public const string PlayTag = "Play";
    public const string GauntletTag = "gauntlet";

    public float waitload = 1f;
    public int Mask;
    public GameObject pointer;
    public Transform? RayOrigenA;
    public GameObject UIpointer;
    public GameObject pointerOrigin;
    public GameObject UIpointeroffset;
    public LineRenderer linerender;
    public menu_material? menumaterialTutorial;
    public menu_material? menumaterialPlay;
    public menu_material? menumaterialGauntlet;
    public ControllerSide Rcontroller = ControllerSide.Right;
    public AudioSource? Audiosource;
    public AudioClip buttonswitch;
    public AudioClip buttonClick;
    /// <summary>
    /// Set when the hover sound plays, cleared by Update when the ray hits an object that is none
    /// of the choices. A miss leaves it as it was, and so does a move straight from one choice to
    /// another.
    /// </summary>
    public bool aplay;
    public int gauntletIndex;

    /// <summary>
    /// The last object logged as silent, so that resting the ray on it does not log every frame.
    /// </summary>
    GameObject? warnedSilent;

    protected override void Start()
    {
        // Taken once, so assigning another pointer later does not move the ray's origin.
        RayOrigenA = pointer != null ? pointer.Transform : null;
        if (RayOrigenA == null) Log.Warning($"Main_menu_raycast on {Transform.Path}: no pointer set; the menu cannot be pointed at");
        menumaterialTutorial?.Off();
        menumaterialPlay?.Off();
    }

    protected override void Update()
    {
        if (!MenuPointer.Cast(World, RayOrigenA, Mask, UIpointer, out var hit)) return;
        MenuPointer.DrawLine(linerender, pointerOrigin, UIpointeroffset);

        var target = hit.GameObject;
        bool trigger = World.GetModule<XrInput>().GetButtonDown(XrButton.IndexTrigger, Rcontroller);
        bool tagged = false;
        // The |= operator does not short-circuit, so all three calls run and each highlight is
        // handled even after an earlier match.
        tagged |= Choice(target, TutorialTag, ref menumaterialTutorial, trigger, 0);
        tagged |= Choice(target, PlayTag, ref menumaterialPlay, trigger, 1);
        tagged |= Choice(target, GauntletTag, ref menumaterialGauntlet, trigger, 2);
        if (!tagged) aplay = false;
    }

    /// <summary>
    /// Returns whether Highlight accepted the target for this tag. On a trigger press, which 0
    /// leads to scene 2, 1 to scene 3 and 2 to gauntletIndex.
    /// </summary>
    bool Choice(GameObject target, string tag, ref menu_material? highlight, bool trigger, int which)
    {
        if (!MenuPointer.Highlight(target, tag, ref highlight)) return false;
        Audiosource = target.GetComponent<AudioSource>();
        if (Audiosource == null && warnedSilent != target)
        {
            warnedSilent = target;
            Log.Info($"Main_menu_raycast: the menu object {target.Transform.Path} has no audio source; it stays silent");
        }
        if (Audiosource != null && !Audiosource.IsPlaying && !aplay) PlayAudioswitch();
        if (trigger)
        {
            Audiosource?.PlayOneShot(buttonClick);
            StartRoutine(which == 0 ? LoadTutorial() : which == 1 ? LoadPlay() : LoadGauntlet());
        }
        return true;
    }

    public void PlayAudioswitch()
    {
        aplay = true;
        Audiosource?.PlayOneShot(buttonswitch);
    }

    public IEnumerator LoadTutorial() => LoadAfterWait(2);
    public IEnumerator LoadPlay() => LoadAfterWait(3);
    public IEnumerator LoadGauntlet() => LoadAfterWait(gauntletIndex);

    IEnumerator LoadAfterWait(int buildIndex)
    {
        yield return Wait.Seconds(waitload);
        World.GetModule<SceneManager>().LoadScene(buildIndex, LoadSceneMode.Single);
    }
}
