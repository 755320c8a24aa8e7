/*
 * Pausing runs as a two-flag handshake: input only changes the wanted state, and Update compares
 * it with the applied state to call Pause or UnPause once per change. While paused, each frame
 * casts the pointer ray, lets the tag tests light or unlight the menu texts, and acts on a trigger
 * press. Resuming goes back through UnPause, whereas the two scene-loading choices restore time
 * and sound themselves.
 */
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>
/// The pause menu of a playable scene. The left controller's menu button toggles it: time stops, every sound
/// pauses, the camera shows only the menu layers and the menu appears where the player looks. The right
/// controller's ray and index trigger choose "Resume", "mainmenu" or "Restart".
/// </summary>
public class menu_raycast : Behaviour
{
    public const float RayLength = MenuPointer.RayLength;
    public const string ResumeTag = "Resume";
    public const string MainMenuTag = "mainmenu";
    public const string RestartTag = "Restart";

    /// <summary>
    /// The wanted state, toggled by the menu button and cleared by "Resume"; Pause_settings_line
    /// also reads it to know whether the menu is open.
    /// </summary>
    public bool pause;
    /// <summary>
    /// The applied state. A press gives pause true with Ipaused false, so Pause runs once; the next
    /// press gives false with true, so UnPause runs once.
    /// </summary>
    public bool Ipaused;
    public ControllerSide Lcontroller = ControllerSide.Left;
    public ControllerSide Rcontroller = ControllerSide.Right;
    public GameObject pointer;
    public Transform? RayOrigenA;
    public int Mask;
    public GameObject UIpointer;
    public GameObject pointerOrigin;
    public GameObject UIpointeroffset;
    public LineRenderer linerender;
    /// <summary>
    /// Highlight fills these three by reference when the ray first meets an object with the
    /// matching tag, so they may start out null.
    /// </summary>
    public Menu_lettering_colors? menumaterialResume;
    public Menu_lettering_colors? menumaterialMain;
    public Menu_lettering_colors? menumaterialRestart;
    public GameObject? Camera;
    public Camera? myCamera;
    public int MenuMask;
    public int OriginalMask;
    public int currentMask;
    public GameObject menumesh;
    public GameObject Forwardirection;
    public int GauntletSceneIndex;
    public Vey_DeepLink? deeplinkscript;

    protected override void Start()
    {
        RayOrigenA = pointer != null ? pointer.Transform : null;
        if (RayOrigenA == null) Log.Warning($"menu_raycast on {Transform.Path}: no pointer set; the pause menu cannot be pointed at");
        Camera = Find(XrRig.CenterEyeAnchorName);
        myCamera = Camera?.GetComponent<Camera>();
        if (myCamera == null) Log.Warning("menu_raycast: no \"CenterEyeAnchor\" camera; pausing will not hide the world");
        deeplinkscript = FindFirst<Vey_DeepLink>();
        if (deeplinkscript == null) Log.Info("menu_raycast: no Vey_DeepLink in this run; \"mainmenu\" leaves rich presence alone");
    }

    protected override void Update()
    {
        MenuPointer.DrawLine(linerender, pointerOrigin, UIpointeroffset);
        var xr = World.GetModule<XrInput>();
        if (xr.GetButtonDown(XrButton.Menu, Lcontroller)) pause = !pause;

        if (pause)
        {
            if (!Ipaused) Pause();
            // On a miss the frame ends here, with no highlight or choice handled.
            if (!MenuPointer.Cast(World, RayOrigenA, Mask, UIpointer, out var hit)) return;
            var target = hit.GameObject;
            bool trigger = xr.GetButtonDown(XrButton.IndexTrigger, Rcontroller);

            // Highlight must stay left of the trigger test: it changes the glow as a side effect,
            // and && would skip it on frames without a press.
            if (MenuPointer.Highlight(target, ResumeTag, ref menumaterialResume) && trigger)
            {
                pause = false;
                Log.Info("resume");
            }
            if (MenuPointer.Highlight(target, MainMenuTag, ref menumaterialMain) && trigger)
            {
                deeplinkscript?.cleanRichPresence();
                World.GetModule<SceneManager>().LoadScene(1, LoadSceneMode.Single);
                // pause is still true here, so UnPause does not run; without this call the static
                // time scale would stay 0 after the load.
                RestoreTimeAndSound();
                Log.Info("main menu");
            }
            if (MenuPointer.Highlight(target, RestartTag, ref menumaterialRestart) && trigger)
            {
                World.GetModule<SceneManager>().LoadScene(GauntletSceneIndex, LoadSceneMode.Single);
                RestoreTimeAndSound();
                Log.Info("restart");
            }
        }
        // A "Resume" this frame clears pause; the game runs again from the next frame.
        else if (Ipaused) UnPause();
    }

    void RestoreTimeAndSound()
    {
        Time.TimeScale = 1f;
        World.GetModule<AudioSystem>().Pause = false;
    }

    public void Pause()
    {
        Ipaused = true;
        Time.TimeScale = 0f;
        World.GetModule<AudioSystem>().Pause = true;
        if (myCamera != null)
        {
            // Read before the overwrite, and only once per pause: a second Pause call would save
            // MenuMask as the original, and UnPause would then keep the world hidden.
            OriginalMask = myCamera.CullingMask;
            myCamera.CullingMask = MenuMask;
        }
        currentMask = MenuMask;
        if (menumesh != null && Forwardirection != null)
            menumesh.Transform.SetPositionAndRotation(Forwardirection.Transform.Position, Forwardirection.Transform.Rotation);
        Log.Info("Pause");
    }

    public void UnPause()
    {
        Ipaused = false;
        RestoreTimeAndSound();
        if (myCamera != null) myCamera.CullingMask = OriginalMask;
        currentMask = OriginalMask;
        Log.Info("unpause");
    }
}
