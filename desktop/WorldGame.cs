using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Engine.Audio;
using Manor.Engine.Xr;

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

    public void Step(float dt, in EmulatedControllers controllers)
    {
        if (session.DesktopInput != null) session.DesktopInput.Controllers = controllers;
        if (session.Microphone != null) session.Microphone.ScreamHeld = controllers.Scream;
        if (session.Replay != null && !session.Replay.IsFinished) dt = session.Replay.NextDelta;
        session.World.Step(dt);
    }

    public void Fill(RenderFrame frame, float aspect)
    {
        walker.ShowPlaceholders = session.ActiveSceneIsPlaceholder;
        walker.Fill(session.World, frame, aspect);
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
