using System.Diagnostics;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Host;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>
/// --bench-streaming: the streaming budget as the player meets it. The story runs in the window, stepped and drawn
/// every frame (no v-sync), while a streaming volume's own routines stream the hall and then the cellar in, and the
/// cellar and then the hall out again (releasing the unused assets, as the volumes do), several times. Every
/// frame is timed whole (the game step, the render model walk, the drawing and the swap); a frame counts as a
/// streaming frame as <see cref="StreamingProbe"/> tells. Prints the median steady frame,
/// the worst streaming frame and their ratio (budget 1.5); exit code 1 when the budget is missed.
/// </summary>
public static class StreamingBench
{
    public const int Cycles = 4, WarmupFrames = 240, GapFrames = 60;

    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        using var bench = BenchWindow.Open(o, StreamingProbe.Story, stderr, out int exitCode);
        if (bench == null) return exitCode;
        var world = bench.World;
        var host = bench.Host;

        var probe = new StreamingProbe(world, "BenchStreamer");

        var sw = new Stopwatch();
        var steady = new List<double>();
        var streaming = new List<double>();
        var worst = (ms: 0.0, what: "", frame: 0);
        float dt = 1f / 60f;

        void Frame(bool measure)
        {
            probe.BeginFrame();
            sw.Restart();
            bench.Frame(dt);
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds;
            // The next frame steps by the time this one took, as the window's own loop does.
            dt = Math.Clamp((float)sw.Elapsed.TotalSeconds, 1f / 1000f, 0.1f);
            bool streamingFrame = probe.EndFrame();
            if (!measure) return;
            if (streamingFrame)
            {
                streaming.Add(ms);
                if (ms > worst.ms) worst = (ms, probe.Phase, probe.SinceRequest);
            }
            else steady.Add(ms);
        }

        for (int i = 0; i < WarmupFrames; i++) Frame(false);
        // One untimed round trip first: the first load of each scene pays for code no frame ran before.
        for (int c = 0; c <= Cycles; c++)
        {
            foreach (var (load, scene) in StreamingProbe.Round)
            {
                probe.Request(load, scene);
                int guard = 0;
                while (probe.Busy && guard++ < 60 * 60) Frame(c > 0);
                for (int i = 0; i < GapFrames; i++) Frame(c > 0);
                if (probe.IsLoaded(scene) != load)
                {
                    stderr.WriteLine($"error: {probe.Phase} did not happen");
                    return 1;
                }
            }
        }

        double median = Median(steady), max = streaming.Count > 0 ? streaming.Max() : 0;
        double ratio = median > 0 ? max / median : 0;
        bool ok = ratio <= 1.5;
        int over = streaming.Count(s => s > 1.5 * median);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"streaming (window, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}): story with the hall and the cellar streamed in and out {Cycles} times " +
            $"({steady.Count} steady frames, {streaming.Count} streaming frames, {host.LastStats.DrawCalls} draw calls in the last frame)"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  median frame {median:0.000} ms, max streaming frame {max:0.000} ms ({worst.what}, frame {worst.frame} after the request), " +
            $"max/median {ratio:0.00} (budget 1.5): {(ok ? "within budget" : "OVER BUDGET")}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  streaming frames: median {Median(streaming):0.000} ms, over 1.5x median: {over} of {streaming.Count}; " +
            $"steady max {(steady.Count > 0 ? steady.Max() : 0):0.000} ms, steady frames over 1.5x median: {steady.Count(s => s > 1.5 * median)} of {steady.Count}"));
        return ok ? 0 : 1;
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
