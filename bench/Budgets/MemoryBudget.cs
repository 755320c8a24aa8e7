using System.Diagnostics;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Bench.Budgets;

/// <summary>
/// Under 400 MB resident in the heaviest scene; after a scene is unloaded, back within 5% of where it was before it
/// loaded. Resident memory is the working set after a full, compacting collection; managed memory is the heap
/// after it. The gauntlet runs a few hundred frames with the player running; then the story streams the hall (and
/// the cellar) in and out several times, measured before the first load, with it loaded, and after each unload
/// plus <c>UnloadUnusedAssets</c>.
/// </summary>
public static class MemoryBudget
{
    const long Budget = 400L * 1024 * 1024;

    public static (long managed, long resident) Measure()
    {
        for (int i = 0; i < 3; i++)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (GC.GetTotalMemory(false), p.WorkingSet64);
    }

    public static int Run(string[] args)
    {
        int frames = BudgetRun.IntOption(args, "--frames", 600);
        int cycles = BudgetRun.IntOption(args, "--cycles", 5);
        bool ok = true;

        // The heaviest scene.
        long peak;
        using (var game = new BudgetGame(deterministic: true))
        {
            game.Load(6);
            game.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
            for (int i = 0; i < frames; i++) game.Host.Step();
            var (managed, resident) = Measure();
            peak = resident;
            bool fits = resident < Budget;
            ok &= fits;
            Console.WriteLine($"memory: gauntlet after {frames} frames: resident {BudgetRun.Mb(resident)}, managed {BudgetRun.Mb(managed)} " +
                              $"(budget 400 MB): {BudgetRun.Verdict(fits)}");
        }

        // Streaming in and out.
        using (var game = new BudgetGame(deterministic: true))
        {
            game.Load(3);
            var scenes = game.Host.Scenes;
            for (int i = 0; i < 300; i++) game.Host.Step();
            // One untimed round trip, so that code and caches the first load brings are counted in "before".
            StreamRoundTrip(game, scenes, out _);
            var before = Measure();
            Console.WriteLine($"  story before streaming: resident {BudgetRun.Mb(before.resident)}, managed {BudgetRun.Mb(before.managed)}");
            for (int c = 1; c <= cycles; c++)
            {
                StreamRoundTrip(game, scenes, out var loaded);
                var after = Measure();
                double dRes = (after.resident - before.resident) / (double)before.resident;
                double dMan = (after.managed - before.managed) / (double)before.managed;
                bool back = dRes <= 0.05 && dMan <= 0.05;
                ok &= back;
                Console.WriteLine($"  cycle {c}: loaded resident {BudgetRun.Mb(loaded.resident)}, managed {BudgetRun.Mb(loaded.managed)}; " +
                                  $"after unload resident {BudgetRun.Mb(after.resident)} ({Pct(dRes)}), managed {BudgetRun.Mb(after.managed)} ({Pct(dMan)}) " +
                                  $"(budget +5%): {BudgetRun.Verdict(back)}");
            }
            Console.WriteLine($"  objects {game.World.ObjectCount}, cached assets {game.World.Assets.Count}");
            if (args.Contains("--verbose")) Survivors(game, scenes);
        }
        return ok ? 0 : 1;
    }

    /// <summary>After one more round trip, names the kinds of the streamed scenes' objects and assets still alive after a collection: leaks.</summary>
    static void Survivors(BudgetGame game, SceneManager scenes)
    {
        var weak = new List<(WeakReference r, string what)>();
        var assetsBefore = new HashSet<object>(game.World.Assets.All, ReferenceEqualityComparer.Instance);
        void Until(SceneOperation op) { for (int i = 0; i < 72 * 60 && !op.IsDone; i++) game.Host.Step(); for (int i = 0; i < 30; i++) game.Host.Step(); }
        Until(scenes.LoadSceneAsync(8, LoadSceneMode.Additive));
        Until(scenes.LoadSceneAsync(9, LoadSceneMode.Additive));
        foreach (var s in new[] { scenes.GetSceneByBuildIndex(8)!, scenes.GetSceneByBuildIndex(9)! })
            foreach (var r in s.RootObjects)
                foreach (var c in r.GetComponentsInChildren<Component>(true))
                    weak.Add((new WeakReference(c), c.GetType().Name + " on " + c.GameObject.Name));
        foreach (var a in game.World.Assets.All)
            if (!assetsBefore.Contains(a)) weak.Add((new WeakReference(a), "asset " + a));
        Until(scenes.UnloadSceneAsync(9));
        Until(scenes.UnloadSceneAsync(8));
        Until(scenes.UnloadUnusedAssetsAsync());
        Measure();
        foreach (var (r, what) in weak) if (r.IsAlive) Console.WriteLine($"    still alive: {what}");
        Console.WriteLine($"    {weak.Count(w => !w.r.IsAlive)} of {weak.Count} collected");
    }

    static string Pct(double d) => (d >= 0 ? "+" : "") + (d * 100).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Streams the hall and the cellar in, measures, and streams them out with the unused assets released.</summary>
    static void StreamRoundTrip(BudgetGame game, SceneManager scenes, out (long managed, long resident) loaded)
    {
        void Until(SceneOperation op)
        {
            for (int i = 0; i < 72 * 60 && !op.IsDone; i++) game.Host.Step();
            if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
            for (int i = 0; i < 30; i++) game.Host.Step();
        }
        Until(scenes.LoadSceneAsync(8, LoadSceneMode.Additive));
        Until(scenes.LoadSceneAsync(9, LoadSceneMode.Additive));
        loaded = Measure();
        Until(scenes.UnloadSceneAsync(9));
        Until(scenes.UnloadSceneAsync(8));
        Until(scenes.UnloadUnusedAssetsAsync());
    }
}
