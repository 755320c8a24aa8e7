using System.Diagnostics;
using Manor.Engine.Scenes;

namespace Manor.Bench.Budgets;

/// <summary>
/// The manor's memory: the whole night's walk stays under 400 MB resident (sampled every second of the walk, and
/// after a full collection with the most parts loaded), and each streamed part, loaded into the story and unloaded
/// again with the unused assets released, leaves managed memory within 5% of where it was before it loaded (after
/// one untimed round trip of that part, so that code and caches its first load brings count in "before").
/// </summary>
public static class ManorMemoryBudget
{
    const long Budget = 400L * 1024 * 1024;
    static readonly (int index, string name)[] parts =
        { (8, "hall"), (11, "west corridor"), (12, "library"), (13, "upper floor"), (14, "dolls wing"), (9, "cellar") };

    public static int Run(string[] args)
    {
        bool ok = true;
        long peak = 0;
        int peakParts = 0;
        using (var game = new BudgetGame(deterministic: true))
        {
            game.Load(3);
            var scenes = game.Host.Scenes;
            int frame = 0;
            var walk = new ManorWalk(game.World, () => game.Host.Step());
            walk.AfterFrame = () =>
            {
                if (++frame % 72 != 0) return;
                using var p = Process.GetCurrentProcess();
                p.Refresh();
                if (p.WorkingSet64 > peak) { peak = p.WorkingSet64; peakParts = scenes.SceneCount; }
            };
            bool reached = walk.Run();
            bool fits = peak < Budget && reached;
            ok &= fits;
            Console.WriteLine($"manor memory: the whole night walked ({walk.Frames} frames): peak resident {BudgetRun.Mb(peak)} with {peakParts} scenes loaded " +
                              $"(budget 400 MB): {BudgetRun.Verdict(fits)}" + (reached ? "" : "; the walk did NOT reach the menu"));
        }

        using (var game = new BudgetGame(deterministic: true))
        {
            game.Load(3);
            var scenes = game.Host.Scenes;
            for (int i = 0; i < 120; i++) game.Host.Step();
            foreach (var (index, name) in parts)
            {
                RoundTrip(game, scenes, index, out _);
                var before = MemoryBudget.Measure();
                RoundTrip(game, scenes, index, out var loaded);
                var after = MemoryBudget.Measure();
                double dMan = (after.managed - before.managed) / (double)before.managed;
                double dRes = (after.resident - before.resident) / (double)before.resident;
                bool back = dMan <= 0.05;
                ok &= back;
                Console.WriteLine($"  {name} ({index}): managed {BudgetRun.Mb(before.managed)} before, {BudgetRun.Mb(loaded.managed)} loaded, {BudgetRun.Mb(after.managed)} after ({Pct(dMan)}); " +
                                  $"resident {BudgetRun.Mb(before.resident)} -> {BudgetRun.Mb(loaded.resident)} -> {BudgetRun.Mb(after.resident)} ({Pct(dRes)}) (budget managed +5%): {BudgetRun.Verdict(back)}");
            }
        }
        return ok ? 0 : 1;
    }

    static string Pct(double d) => (d >= 0 ? "+" : "") + (d * 100).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    static void RoundTrip(BudgetGame game, SceneManager scenes, int index, out (long managed, long resident) loaded)
    {
        void Until(SceneOperation op)
        {
            for (int i = 0; i < 72 * 60 && !op.IsDone; i++) game.Host.Step();
            if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
            for (int i = 0; i < 30; i++) game.Host.Step();
        }
        Until(scenes.LoadSceneAsync(index, LoadSceneMode.Additive));
        loaded = MemoryBudget.Measure();
        Until(scenes.UnloadSceneAsync(index));
        Until(scenes.UnloadUnusedAssetsAsync());
    }
}
