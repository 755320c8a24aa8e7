using System.Diagnostics;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Flow;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>
/// --bench-startup: the story's first frames in the window, through the start-up loader's two additive loads (its
/// 500th frame requests one, then the other when that is in). Every frame is timed whole (the game step, the render
/// model walk, the drawing and the swap) and its loading work apart (the scene manager's own timer, by the main
/// thread's processor time on Linux), with the bytes the main thread allocated and the garbage collections. Prints
/// the frames from the first request until both scenes are in, the worst of each, and whether any frame's loading
/// work is over 2 ms (exit code 1 when it is).
/// </summary>
public static class StartupBench
{
    const double BudgetMs = 2.0;
    const int MaxFrames = 60 * 60;

    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        using var bench = BenchWindow.Open(o, 3, stderr, out int exitCode);
        if (bench == null) return exitCode;
        var world = bench.World;
        var scenes = world.GetModule<SceneManager>();
        if (ThreadClock.Works)
        {
            ThreadClock.Ticks(); // its first call makes the call's stub: not the game's work
            scenes.CostClock = ThreadClock.Ticks;
        }

        var sw = new Stopwatch();
        float dt = 1f / 60f;
        var rows = new List<(int frame, double whole, double loading, long bytes, int gcs, string kinds)>();
        bool Loaded(int index) => scenes.GetSceneByBuildIndex(index) != null;
        int first = -1, n = 0, done = -1;
        while (n++ < MaxFrames)
        {
            int gc0 = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            bench.Frame(dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            dt = Math.Clamp((float)sw.Elapsed.TotalSeconds, 1f / 1000f, 0.1f);
            if (first < 0 && (scenes.IsBusy || Loaded(Vey_Start_Load_Async.FirstScene))) first = n;
            if (first >= 0)
                rows.Add((n, sw.Elapsed.TotalMilliseconds, scenes.LastFrameCost.TotalMilliseconds, bytes, GC.CollectionCount(0) - gc0, Kinds(scenes.LastFrameCost)));
            // three frames past the second scene's arrival: the Starts of its objects run there
            if (done < 0 && Loaded(Vey_Start_Load_Async.SecondScene) && !scenes.IsBusy) done = n;
            if (done >= 0 && n >= done + 3) break;
        }
        if (!Loaded(Vey_Start_Load_Async.SecondScene))
        {
            stderr.WriteLine($"error: the start-up loader's scenes were not both in after {MaxFrames} frames");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Create(inv, $"start-up (window, {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}): the start-up loader's scenes {Vey_Start_Load_Async.FirstScene} and {Vey_Start_Load_Async.SecondScene} requested at frame {first}, both in at frame {rows[^1].frame}; loading work timed by {(ThreadClock.Works ? "the main thread's processor time" : "the wall clock")}"));
        foreach (var r in rows)
            stdout.WriteLine(string.Create(inv, $"  frame {r.frame}: whole {r.whole:0.000} ms, loading work {r.loading:0.000} ms{r.kinds}, {r.bytes} B, {r.gcs} gen-0 collections"));
        double worstLoading = rows.Max(r => r.loading);
        var worstWhole = rows.MaxBy(r => r.whole);
        bool ok = worstLoading <= BudgetMs;
        stdout.WriteLine(string.Create(inv, $"  worst frame's loading work {worstLoading:0.000} ms (budget {BudgetMs:0.000} ms): {(ok ? "within budget" : "OVER BUDGET")}; " +
            $"worst whole frame {worstWhole.whole:0.000} ms (frame {worstWhole.frame}, loading {worstWhole.loading:0.000} ms, {worstWhole.bytes} B); " +
            $"{rows.Sum(r => r.gcs)} gen-0 collections, {rows.Sum(r => r.bytes)} B in all"));
        return ok ? 0 : 1;
    }

    static string Kinds(StreamingCost c)
    {
        var parts = new List<string>();
        void Add(string what, long ticks) { if (ticks > 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {StreamingCost.Milliseconds(ticks):0.000}")); }
        Add("hand-off", c.HandOff); Add("build", c.Build); Add("wake-up", c.WakeUp); Add("unload", c.Unload); Add("sweep", c.Sweep);
        return parts.Count == 0 ? "" : " (" + string.Join(", ", parts) + ")";
    }
}
