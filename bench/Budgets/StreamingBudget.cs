using System.Collections;
using System.Diagnostics;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Host;

namespace Manor.Bench.Budgets;

/// <summary>
/// Streaming a scene in never makes a frame take more than 1.5 times the median frame. The story runs headless
/// with real (not frame-pinned) asynchronous loading; after a warm-up, a streaming volume's own routines stream
/// the hall and then the cellar in, and the cellar and then the hall out again (with the unused assets released,
/// as the volumes do), several times. Every frame's <c>World.Step</c> is timed; <see cref="StreamingProbe"/> tells
/// the streaming frames from the steady ones.
/// </summary>
public static class StreamingBudget
{
    public static int Run(string[] args)
    {
        int cycles = BudgetRun.IntOption(args, "--cycles", 8);
        int warmup = BudgetRun.IntOption(args, "--warmup", 600);
        int gap = BudgetRun.IntOption(args, "--gap", 60);

        using var game = new BudgetGame(deterministic: false);
        game.Load(StreamingProbe.Story);
        var world = game.World;
        var probe = new StreamingProbe(world, "BudgetStreamer");
        var scenes = game.Host.Scenes;

        var sw = new Stopwatch();
        var steady = new List<double>();
        var streaming = new List<double>();
        var worst = (ms: 0.0, what: "");
        var top = new List<(double ms, string what, int frame, int gcs)>();
        bool verbose = args.Contains("--verbose");

        void Frame(bool measure)
        {
            probe.BeginFrame();
            int gc0 = GC.CollectionCount(0);
            sw.Restart();
            game.Host.Step();
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds;
            bool streamingFrame = probe.EndFrame();
            if (!measure) return;
            if (streamingFrame)
            {
                streaming.Add(ms);
                if (verbose) top.Add((ms, probe.Phase, probe.SinceRequest, GC.CollectionCount(0) - gc0));
                if (ms > worst.ms) worst = (ms, probe.Phase);
            }
            else steady.Add(ms);
        }

        for (int i = 0; i < warmup; i++) Frame(false);
        // One untimed round trip: the first load of each scene pays for the JIT of code no frame ran before.
        for (int c = 0; c <= cycles; c++)
        {
            bool measure = c > 0;
            foreach (var (load, scene) in StreamingProbe.Round)
            {
                probe.Request(load, scene);
                int guard = 0;
                while (probe.Busy && guard++ < 72 * 60) Frame(measure);
                for (int i = 0; i < gap; i++) Frame(measure);
                if (probe.IsLoaded(scene) != load) throw new InvalidOperationException($"{probe.Phase} did not happen");
            }
        }

        double median = BudgetRun.Median(steady);
        double max = streaming.Count > 0 ? streaming.Max() : 0;
        double ratio = median > 0 ? max / median : 0;
        bool ok = ratio <= 1.5;
        Console.WriteLine($"streaming: story with the hall and the cellar streamed in and out {cycles} times " +
                          $"({steady.Count} steady frames, {streaming.Count} streaming frames, priority {scenes.BackgroundLoadingPriority})");
        Console.WriteLine($"  median frame {BudgetRun.Ms(median)}, max streaming frame {BudgetRun.Ms(max)} ({worst.what}), " +
                          $"max/median {ratio.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} " +
                          $"(budget 1.5): {BudgetRun.Verdict(ok)}");
        Console.WriteLine($"  streaming frames: median {BudgetRun.Ms(BudgetRun.Median(streaming))}, " +
                          $"over 1.5x median: {streaming.Count(s => s > 1.5 * median)}; steady max {BudgetRun.Ms(steady.Count > 0 ? steady.Max() : 0)}");
        if (verbose)
        {
            // Where an unload's time goes, outside any frame.
            for (int i = 0; i < 3; i++)
            {
                scenes.LoadSceneNow(StreamingProbe.Hall, LoadSceneMode.Additive);
                for (int f = 0; f < 5; f++) game.Host.Step();
                var t = Stopwatch.StartNew();
                scenes.UnloadSceneAsync(StreamingProbe.Hall);
                double unload = t.Elapsed.TotalMilliseconds;
                t.Restart();
                int released = scenes.UnloadUnusedAssets();
                Console.WriteLine($"    unload the hall {BudgetRun.Ms(unload)}, UnloadUnusedAssets {BudgetRun.Ms(t.Elapsed.TotalMilliseconds)} ({released} released, {world.FindAll<Component>(includeInactive: true).Count()} components)");
            }
        }
        if (verbose)
            foreach (var t in top.OrderByDescending(t => t.ms).Take(25))
                Console.WriteLine($"    {BudgetRun.Ms(t.ms)}  {t.what}, frame {t.frame} after the request{(t.gcs > 0 ? ", gen0 GC" : "")}");
        return ok ? 0 : 1;
    }
}
