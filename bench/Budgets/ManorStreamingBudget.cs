using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Manor.Engine.Scenes;

namespace Manor.Bench.Budgets;

/// <summary>
/// The main-thread work streaming adds to a frame, timed around that work itself (the scene manager's own timer:
/// taking a parsed file over, build slices, waking the built scene, unloads, the unused-asset sweep's slices), over
/// the whole night's walk through the real manor with real-time loading at the streaming volumes' low priority.
/// The worst frame's streaming work stays within 2 ms (15% of a 72 Hz frame). On Linux the work is timed by the
/// main thread's own processor time (a shared, overloaded machine otherwise charges it with the time the thread
/// was not running); <c>--wall</c> times it by the wall clock. The whole-frame ratio (worst streaming frame against
/// the median frame, wall clock) is printed as a second figure.
/// </summary>
public static class ManorStreamingBudget
{
    const double BudgetMs = 2.0;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int ThreadCpuClock = 3;

    /// <summary>The calling thread's processor time in stopwatch ticks.</summary>
    static long ThreadCpuTicks()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return (long)((t.Seconds * 1_000_000_000.0 + t.Nanoseconds) * Stopwatch.Frequency / 1e9);
    }

    static bool CpuClockWorks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static int Run(string[] args)
    {
        int walks = BudgetRun.IntOption(args, "--walks", 3);
        bool cpu = !args.Contains("--wall") && CpuClockWorks();
        var worstByKind = new double[5];
        string[] kinds = { "parse hand-off", "build slices", "wake-up", "unload", "asset-release slices" };
        double worst = 0;
        StreamingCost worstCost = default;
        var steady = new List<double>();
        var streamingFrames = new List<double>();
        var late = new Dictionary<int, int>();
        var work = new List<double>();
        double worstNoGc = 0;
        // bytes the main thread allocated in each frame, streaming frames and steady frames apart
        var streamingAlloc = new List<long>();
        var steadyAlloc = new List<long>();
        long worstAllocFrame = 0;
        StreamingCost worstAllocCost = default;
        int collections = 0;
        int sceneChanges = 0, firstFrames = 0;
        long firstFrameAlloc = 0;
        double firstFrameMs = 0;
        long sceneChangeAlloc = 0;
        double sceneChangeMs = 0;
        int frames = 0;
        bool reached = true;
        // The first walk is untimed: the first load of each part pays for code no frame ran before.
        for (int w = 0; w <= walks; w++)
        {
            using var game = new BudgetGame(deterministic: false);
            game.Load(3);
            var scenes = game.Host.Scenes;
            if (cpu) scenes.CostClock = ThreadCpuTicks;
            var sw = new Stopwatch();
            bool measure = w > 0;
            int frameNo = 0, busySince = -1;
            bool woke = true; // the story was loaded just before the walk: its first frame is a woken scene's
            var wall = Stopwatch.StartNew();
            var pace = Stopwatch.StartNew();
            double busyWall = 0;
            if (args.Contains("--verbose"))
                scenes.SceneLoaded += (s, _) => Console.WriteLine($"    walk {w}: {s.Name} in after {frameNo - busySince} frames, {(wall.Elapsed.TotalMilliseconds - busyWall).ToString("0", CultureInfo.InvariantCulture)} ms");
            var walk = new ManorWalk(game.World, () =>
            {
                if (busySince < 0 || !scenes.IsBusy) { busySince = frameNo; busyWall = wall.Elapsed.TotalMilliseconds; }
                // While a part streams in, frames keep a 72 Hz pace, so that the file's reading on its worker
                // takes as many frames as it would in the window (headless frames are a hundred times shorter).
                if (scenes.IsBusy)
                {
                    double wait = 1000.0 / 72 - pace.Elapsed.TotalMilliseconds;
                    if (wait > 0.5) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                }
                pace.Restart();
                frameNo++;
                int gcs = GC.CollectionCount(0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                game.Host.Step();
                sw.Stop();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                if (!measure) return;
                var c = scenes.LastFrameCost;
                collections += GC.CollectionCount(0) - gcs;
                if (c.SingleLoad > 0)
                {
                    // a scene change (the whole menu built in one frame at the end of the night): loading, but no streaming
                    sceneChanges++;
                    sceneChangeAlloc = Math.Max(sceneChangeAlloc, allocated);
                    sceneChangeMs = Math.Max(sceneChangeMs, StreamingCost.Milliseconds(c.SingleLoad));
                }
                else if (c.Total > 0)
                {
                    streamingAlloc.Add(allocated);
                    if (allocated > worstAllocFrame) { worstAllocFrame = allocated; worstAllocCost = c; }
                }
                else if (woke)
                {
                    // the first frame of a woken scene: its Starts, and its bodies made in the physics step
                    firstFrames++;
                    firstFrameAlloc = Math.Max(firstFrameAlloc, allocated);
                    firstFrameMs = Math.Max(firstFrameMs, sw.Elapsed.TotalMilliseconds);
                }
                else steadyAlloc.Add(allocated);
                bool wokeNow = c.WakeUp > 0 || c.SingleLoad > 0;
                double ms = c.TotalMilliseconds;
                if (c.Total > 0) work.Add(ms);
                if (GC.CollectionCount(0) == gcs) worstNoGc = Math.Max(worstNoGc, ms);
                if (c.Total > 0) streamingFrames.Add(sw.Elapsed.TotalMilliseconds); else if (c.SingleLoad == 0 && !woke) steady.Add(sw.Elapsed.TotalMilliseconds);
                woke = wokeNow;
                if (ms > worst) { worst = ms; worstCost = c; }
                long[] parts = { c.HandOff, c.Build, c.WakeUp, c.Unload, c.Sweep };
                for (int k = 0; k < 5; k++) worstByKind[k] = Math.Max(worstByKind[k], StreamingCost.Milliseconds(parts[k]));
            });
            reached &= walk.Run();
            if (!measure) continue;
            frames += walk.Frames;
            foreach (var (k, v) in walk.Late) late[k] = late.GetValueOrDefault(k) + v;
        }
        bool ok = worst <= BudgetMs && reached;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"manor streaming: the whole night walked {walks} times at {ManorWalk.Pace.ToString(inv)} m/s with real-time loading ({frames} frames, {streamingFrames.Count} with streaming work; " +
                          $"work timed by {(cpu ? "the main thread's processor time" : "the wall clock")})");
        Console.WriteLine($"  worst frame's streaming work {BudgetRun.Ms(worst)} (budget {BudgetRun.Ms(BudgetMs)}): {BudgetRun.Verdict(ok)}" + (reached ? "" : "; the walk did NOT reach the menu"));
        Console.WriteLine($"    that frame: hand-off {BudgetRun.Ms(StreamingCost.Milliseconds(worstCost.HandOff))}, build {BudgetRun.Ms(StreamingCost.Milliseconds(worstCost.Build))}, " +
                          $"wake-up {BudgetRun.Ms(StreamingCost.Milliseconds(worstCost.WakeUp))}, unload {BudgetRun.Ms(StreamingCost.Milliseconds(worstCost.Unload))}, sweep {BudgetRun.Ms(StreamingCost.Milliseconds(worstCost.Sweep))}");
        var sorted = work.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"  streaming work per frame: median {BudgetRun.Ms(P(0.5))}, 99th percentile {BudgetRun.Ms(P(0.99))}, 99.9th {BudgetRun.Ms(P(0.999))}, " +
                          $"{work.Count(x => x > BudgetMs)} of {work.Count} frames over {BudgetRun.Ms(BudgetMs)}; worst frame without a garbage collection {BudgetRun.Ms(worstNoGc)}");
        Console.WriteLine("  heaviest contributors (worst single frame of each kind): " +
                          string.Join(", ", Enumerable.Range(0, 5).OrderByDescending(k => worstByKind[k]).Take(3).Select(k => $"{kinds[k]} {BudgetRun.Ms(worstByKind[k])}")));
        double median = BudgetRun.Median(steady), maxWhole = streamingFrames.Count > 0 ? streamingFrames.Max() : 0;
        Console.WriteLine($"  whole frames: median {BudgetRun.Ms(median)}, worst streaming frame {BudgetRun.Ms(maxWhole)} ({(median > 0 ? maxWhole / median : 0).ToString("0.0", inv)}x), worst steady frame {BudgetRun.Ms(steady.Count > 0 ? steady.Max() : 0)}");
        long AllocAt(List<long> l, double q) { if (l.Count == 0) return 0; l.Sort(); return l[Math.Min(l.Count - 1, (int)(q * l.Count))]; }
        Console.WriteLine($"  main-thread allocation per frame: steady frames median {AllocAt(steadyAlloc, 0.5)} B, worst {AllocAt(steadyAlloc, 1)} B; " +
                          $"streaming frames median {AllocAt(streamingAlloc, 0.5)} B, 99th percentile {AllocAt(streamingAlloc, 0.99)} B, worst {worstAllocFrame} B " +
                          $"(that frame: hand-off {BudgetRun.Ms(StreamingCost.Milliseconds(worstAllocCost.HandOff))}, build {BudgetRun.Ms(StreamingCost.Milliseconds(worstAllocCost.Build))}, " +
                          $"wake-up {BudgetRun.Ms(StreamingCost.Milliseconds(worstAllocCost.WakeUp))}, unload {BudgetRun.Ms(StreamingCost.Milliseconds(worstAllocCost.Unload))}, sweep {BudgetRun.Ms(StreamingCost.Milliseconds(worstAllocCost.Sweep))}); " +
                          $"{collections} gen-0 collections in the measured walks");
        Console.WriteLine($"  scene changes (a single-mode load, kept apart from the steady and the streaming frames): {sceneChanges}, the worst {BudgetRun.Ms(sceneChangeMs)} of loading, {sceneChangeAlloc} B allocated");
        Console.WriteLine($"  first frames of woken scenes (no streaming work of their own, kept apart from the steady frames): {firstFrames}, the worst {BudgetRun.Ms(firstFrameMs)} whole, {firstFrameAlloc} B allocated");
        Console.WriteLine("  waiting at doors for a part still streaming in: " + (late.Count == 0 ? "never" :
            string.Join(", ", late.OrderBy(p => p.Key).Select(p => $"build index {p.Key}: {(p.Value / 72.0 / walks).ToString("0.0", inv)} s per walk"))));
        return ok ? 0 : 1;
    }
}
