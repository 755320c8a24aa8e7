using Manor.Engine;

namespace Manor.Desktop;

/// <summary>The windowed program: a session with the desktop rig, the window, the sound card.</summary>
public static class WindowRun
{
    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        using var session = Session.Create(o, window: true, stderr);
        if (session.StartError != null)
        {
            stderr.WriteLine($"error: {session.StartError}");
            return 1;
        }
        var log = session.World.Log;
        // Warnings and errors already reach stderr; the window also shows the informational lines.
        log.Written += e => { if (e.Level == LogLevel.Info) stdout.WriteLine(e.Text); };
        using var host = new WindowHost(o, session.Host.DataFolder, log);
        if (!host.Open()) return 1;
        host.OpenAudio();
        session.World.Xr().DefaultEyeHeight = host.Rig.EyeHeight = 1.6f;
        using var game = new WorldGame(session, host.Audio.Ready);
        int code = host.Run(game);
        var head = session.Xr.Rig?.CenterEyeAnchor?.Position;
        log.Info(FormattableString.Invariant($"Window closed after {session.World.Time.FrameCount} frames, head at {head}, {host.Audio.FramesWritten} sound frames played"));
        return code;
    }
}

internal static class WorldXr
{
    public static Manor.Engine.Xr.XrInput Xr(this World w) => w.GetModule<Manor.Engine.Xr.XrInput>();
}
