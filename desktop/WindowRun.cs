using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Desktop;

/// <summary>The windowed program: a session with the desktop rig, the window, the sound card.</summary>
public static class WindowRun
{
    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        // A launch with a deep link while the game runs on the same data folder hands the link over and ends.
        var data = DataFolder.Resolve(o.DataDir);
        if (HandOffDeepLink(o, data, DeepLinkRelay.TrySend))
        {
            stdout.WriteLine("The deep link was handed to the running game");
            return 0;
        }
        // One game per data folder, for the game's whole life: a second would share its saves and its log.
        using var folderLock = DataFolderLock.TryTake(data, exclusive: true, out var lockProblem);
        if (folderLock == null)
        {
            stderr.WriteLine($"error: {lockProblem} ('{data}')");
            return 2;
        }
        using var stop = new StopSignal();
        using var session = Session.Create(o, window: true, stderr);
        if (session.StartError != null)
        {
            stderr.WriteLine($"error: {session.StartError}");
            return 1;
        }
        var log = session.World.Log;
        using var relay = ListenForDeepLinks(session.World, session.Host.DataFolder);
        // Warnings and errors already reach stderr; the window also shows the informational lines.
        log.Written += e => { if (e.Level == LogLevel.Info) stdout.WriteLine(e.Text); };
        using var host = new WindowHost(o, session.Host.DataFolder, log) { Stop = stop };
        if (!host.Open())
        {
            stderr.WriteLine("error: the window could not be made: run with --headless, or under a desktop session");
            return 2;
        }
        host.OpenAudio();
        session.World.Xr().DefaultEyeHeight = host.Rig.EyeHeight; // standing height plus the seated offset
        using var game = new WorldGame(session, host.Audio.Ready);
        int code = host.Run(game);
        var head = session.Xr.Rig?.CenterEyeAnchor?.Position;
        log.Info(FormattableString.Invariant($"Window closed after {session.World.Time.FrameCount} frames, head at {head}, {host.Audio.FramesWritten} sound frames played"));
        return code;
    }

    /// <summary>
    /// True when the command line carries a deep link and a game already running on the data folder took it (the
    /// launch then ends); false for a normal launch (nothing is sent) or when no game answers (the launch starts
    /// the game with the link as its launch details).
    /// </summary>
    internal static bool HandOffDeepLink(DesktopOptions o, string dataFolder, Func<string, string, string?, bool> send) =>
        o.DeepLinkDestination != null && send(dataFolder, o.DeepLinkDestination, o.DeepLinkMessage);

    /// <summary>
    /// Listens on the data folder for links from later launches; each becomes a launch-intent change of the world's
    /// store in the next frame. Null, with a warning, when the endpoint cannot be had (another game owns it).
    /// </summary>
    internal static DeepLinkRelay.Listener? ListenForDeepLinks(World world, string dataFolder)
    {
        var listener = DeepLinkRelay.Listen(dataFolder, StoreService.Of(world).PushLaunchIntent, out var reason);
        if (listener == null) world.Log.Warning($"Deep links from later launches will not reach this game: {reason}");
        return listener;
    }
}

internal static class WorldXr
{
    public static Manor.Engine.Xr.XrInput Xr(this World w) => w.GetModule<Manor.Engine.Xr.XrInput>();
}
