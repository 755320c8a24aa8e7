using System.Globalization;
using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Engine;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>
/// The story opened in the window for a timed run (the window benches): no v-sync, the run's own data folder
/// and seed, the head at standing height, no sound device. One frame is the game step, the render model walk,
/// the drawing and the swap, as the player's frame.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    readonly Session session;
    readonly RenderFrame frame = new();
    public WindowHost Host { get; }
    public WorldGame Game { get; }
    public World World => session.World;

    BenchWindow(Session session, WindowHost host, WorldGame game)
    {
        this.session = session;
        Host = host;
        Game = game;
    }

    /// <summary>The window on the given scene, or null with the reason written and the exit code to give.</summary>
    public static BenchWindow? Open(DesktopOptions o, int scene, TextWriter stderr, out int exitCode)
    {
        exitCode = 0;
        var dataDir = Manor.Engine.Platform.DataFolder.Ensure(Manor.Engine.Platform.DataFolder.Resolve(o.DataDir));
        var args = new List<string> { "--no-vsync", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--seed", o.Seed.ToString(CultureInfo.InvariantCulture) };
        if (o.ContentDir != null) { args.Add("--content-dir"); args.Add(o.ContentDir); }
        var bo = DesktopOptions.Parse(args);
        if (bo.Error != null) { stderr.WriteLine($"error: {bo.Error}"); exitCode = 2; return null; }
        var session = Session.Create(bo, window: true, stderr);
        if (session.StartError != null)
        {
            stderr.WriteLine($"error: {session.StartError}");
            session.Dispose();
            exitCode = 1;
            return null;
        }
        var host = new WindowHost(bo, dataDir, session.World.Log);
        if (!host.Open())
        {
            host.Dispose();
            session.Dispose();
            exitCode = 1;
            return null;
        }
        session.World.Xr().DefaultEyeHeight = host.Rig.EyeHeight = 1.6f;
        return new BenchWindow(session, host, new WorldGame(session, soundDevice: false));
    }

    /// <summary>One whole frame of dt seconds with the controllers at rest.</summary>
    public void Frame(float dt)
    {
        Game.Step(dt, default(EmulatedControllers));
        frame.Clear();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Game.Fill(frame, (float)Math.Max(1, w) / Math.Max(1, h));
        Host.DrawOnly(frame);
    }

    public void Dispose()
    {
        Game.Dispose();
        Host.Dispose();
        session.Dispose();
    }
}
