using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Interaction;

namespace Manor.Desktop;

/// <summary>The game world behind the window: the engine's frame, then its render model and its mixer.</summary>
public sealed class WorldGame : IDesktopGame, ITextSource
{
    readonly Session session;
    readonly RenderModelWalker walker = new();
    readonly AudioSystem audio;

    public WorldGame(Session session, bool soundDevice)
    {
        this.session = session;
        audio = session.World.GetModule<AudioSystem>();
        // With a sound card the card pulls the mixer, so what is heard is what the game measures; without one
        // the frame clock renders the same samples and they go nowhere.
        audio.Mode = soundDevice ? AudioClockMode.External : AudioClockMode.FrameClock;
    }

    public Session Session => session;
    public bool Listening => audio.Microphone.IsRecording(null);
    public float MicLevel => session.Microphone?.Level ?? 0f;
    public string? StartMessage => session.Microphone?.StatusMessage;

    public string Text(string key, string english) =>
        session.World.GetModule<Manor.Engine.Platform.Localization>().TryGetText(key, out var t) && t.Length > 0 ? t : english;
    public bool QuitRequested => false;
    public World World => session.World;
    public Sound.DesktopMicrophoneBackend? Microphone => session.Microphone;
    /// <summary>The player's field of view in degrees, drawn in place of the camera's own; null keeps the camera's.</summary>
    public float? FieldOfView { get; set; }

    /// <summary>How far from the eyes the crosshair can pick up something: about an arm's length.</summary>
    public const float ReachDistance = 1.0f;

    /// <summary>
    /// The grabbable the crosshair rests on within arm's reach, as a point in the rig's tracking space (where the
    /// emulated hands live), or null.
    /// </summary>
    public Vector3? FindReachTarget()
    {
        var rig = session.Xr.Rig;
        var eye = rig?.CenterEyeAnchor;
        var space = rig?.TrackingSpace;
        if (eye == null || space == null) return null;
        var physics = session.World.GetModule<PhysicsWorld>();
        var forward = Vector3.Transform(Vector3.UnitZ, eye.Rotation);
        if (!physics.Raycast(eye.Position, forward, out var hit, ReachDistance, LayerMask.All, QueryTriggers.Ignore)) return null;
        if (hit.Collider.GetComponentInParent<KinoraGrabbable>() is not { } g || !g.IsActiveAndEnabled) return null;
        return space.InverseTransformPoint(hit.Point);
    }

    /// <summary>True while the game's time is stopped (its pause menu, or the settings over it).</summary>
    public bool Paused => session.World.Time.TimeScale == 0f;

    bool pressMenuNextStep;
    /// <summary>Pauses a running game as its own menu button would (only where the scene has a pause menu).</summary>
    public void RequestPause()
    {
        if (!Paused && session.World.FindFirst<Manor.Game.Menus.menu_raycast>() != null) pressMenuNextStep = true;
    }

    public void Step(float dt, in EmulatedControllers controllers)
    {
        var c = controllers;
        if (pressMenuNextStep) { c.Menu = true; pressMenuNextStep = false; }
        if (session.DesktopInput != null) session.DesktopInput.Controllers = c;
        if (session.Microphone != null) session.Microphone.ScreamHeld = controllers.Scream;
        session.World.GetModule<Keyboard>().SetHeld(Key.F, controllers.FlashlightKey);
        if (session.Replay != null && !session.Replay.IsFinished) dt = session.Replay.NextDelta;
        session.World.Step(dt);
    }

    public void Fill(RenderFrame frame, float aspect)
    {
        walker.ShowPlaceholders = session.ActiveSceneIsPlaceholder;
        walker.Fill(session.World, frame, aspect);
        if (FieldOfView is { } fov) frame.FieldOfView = fov;
    }

    public void RenderAudio(Span<float> interleavedStereo)
    {
        if (audio.Mode == AudioClockMode.External) audio.Render(interleavedStereo);
    }

    /// <summary>A vibration lasts until the game changes it: each frame it is on, it is renewed for a little longer than a frame.</summary>
    public void DrainHaptics(List<(bool right, float strength, float seconds)> into)
    {
        var xr = session.Xr;
        var l = xr.GetVibration(ControllerSide.Left);
        var r = xr.GetVibration(ControllerSide.Right);
        if (l.IsActive) into.Add((false, l.Amplitude, 0.05f));
        if (r.IsActive) into.Add((true, r.Amplitude, 0.05f));
    }

    public void Dispose() => walker.Dispose();
}
