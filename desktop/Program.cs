using Manor.Desktop.Sound;
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = DesktopOptions.Parse(args);
        if (o.Error != null)
        {
            Console.Error.WriteLine("error: " + o.Error);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        string dataDir;
        try { dataDir = DataFolder.Ensure(DataFolder.Resolve(o.DataDir)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder: {e.Message}");
            return 2;
        }
        if (o.Headless) return RunHeadless(o, dataDir);
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        if (o.BenchDraw) return DrawBench.Run(o, dataDir);
        return RunWindow(o, dataDir);
    }

    static int RunHeadless(DesktopOptions o, string dataDir)
    {
        var log = new Log();
        using var sink = new DesktopLog(dataDir);
        sink.Attach(log);
        using var world = new World(o.Seed);
        world.Log.Written += sink.Write;
        int frames = o.Frames > 0 ? o.Frames : 1;
        world.Step(frames, world.Time.FixedDeltaTime);
        Console.WriteLine($"headless: {frames} frames, {world.Log.WarningCount} warnings, {world.Log.ErrorCount} errors");
        return 0;
    }

    static int RunWindow(DesktopOptions o, string dataDir)
    {
        var log = new Log();
        using var sink = new DesktopLog(dataDir);
        sink.Attach(log);
        using var host = new WindowHost(o, dataDir, log);
        if (!host.Open()) return 1;
        host.OpenAudio();
        using var mic = new DesktopMicrophone(Sound.AudioOutput.SampleRate, log.Warning);
        mic.Start(o.Mic, o.MicFile);
        using var game = new TestRoomGame();
        return host.Run(game, mic);
    }
}
