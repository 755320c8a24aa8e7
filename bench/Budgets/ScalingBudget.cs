using System.Diagnostics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench.Budgets;

/// <summary>
/// How the engine's cost grows with the work: the core frame of <see cref="CoreFrameBench"/> and the busy physics
/// room of <see cref="PhysicsStepBench"/> tiled 1, 2, 4, 8 and 16 times. A physics step is split by the physics
/// world's own stopwatch into the solver's part and the engine's part (sync, write-back, trigger pass, contacts,
/// callbacks), and the trigger pass is shown on its own; a second table gives every stage of the step at every
/// size, to show where the growth is. Every figure is the median frame of a round, and the median of the rounds. The budget: 16 times the work within 20 times the cost of one tile for the core frame,
/// the trigger pass and the engine's share of the step.
/// </summary>
public static class ScalingBudget
{
    static readonly int[] TileCounts = { 1, 2, 4, 8, 16 };
    const double Limit = 20.0;

    public static int Run(string[] args)
    {
        int rounds = BudgetRun.IntOption(args, "--rounds", 3);
        int frames = BudgetRun.IntOption(args, "--frames", 200);
        bool verbose = args.Contains("--verbose");
        int pi = Array.IndexOf(args, "--profile");
        if (pi >= 0 && pi + 1 < args.Length)
            return Profile(args[pi + 1], BudgetRun.IntOption(args, "--tiles", 16), BudgetRun.IntOption(args, "--frames", 2000), args.Contains("--cold"));
        var core = new List<double>[TileCounts.Length];
        var step = new List<double>[TileCounts.Length];
        var solver = new List<double>[TileCounts.Length];
        var engine = new List<double>[TileCounts.Length];
        var trigger = new List<double>[TileCounts.Length];
        var byStage = new List<double>[TileCounts.Length, Stages.Length];
        for (int i = 0; i < TileCounts.Length; i++)
        {
            core[i] = new(); step[i] = new(); solver[i] = new(); engine[i] = new(); trigger[i] = new();
            for (int p = 0; p < Stages.Length; p++) byStage[i, p] = new();
        }

        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < TileCounts.Length; i++)
            {
                int tiles = TileCounts[i];
                core[i].Add(CoreFrame(tiles, frames));
                var (s, st) = PhysicsStep(tiles, Math.Max(20, frames / Math.Max(1, tiles / 2)));
                double so = st[(int)PhysicsWorld.StepStage.Solver], tr = st[(int)PhysicsWorld.StepStage.Triggers];
                step[i].Add(s); solver[i].Add(so); engine[i].Add(s - so); trigger[i].Add(tr);
                for (int p = 0; p < Stages.Length; p++) byStage[i, p].Add(st[p]);
                if (verbose) Console.WriteLine($"  round {r + 1}, {tiles} tiles: core {core[i][^1]:0.0} us, step {s:0} us (solver {so:0}, engine {s - so:0}, trigger pass {tr:0})");
            }
        }

        Console.WriteLine($"scaling: medians of {rounds} rounds, each the median of its frames (shared box)");
        Console.WriteLine("| Work | Core frame | Physics step | Solver | Engine share | Trigger pass |");
        Console.WriteLine("|---|---|---|---|---|---|");
        double c1 = BudgetRun.Median(core[0]), s1 = BudgetRun.Median(step[0]), so1 = BudgetRun.Median(solver[0]),
            e1 = BudgetRun.Median(engine[0]), t1 = BudgetRun.Median(trigger[0]);
        for (int i = 0; i < TileCounts.Length; i++)
        {
            double c = BudgetRun.Median(core[i]), s = BudgetRun.Median(step[i]), so = BudgetRun.Median(solver[i]),
                e = BudgetRun.Median(engine[i]), t = BudgetRun.Median(trigger[i]);
            Console.WriteLine($"| {TileCounts[i]}x | {Us(c)} ({c / c1:0.0}x) | {Us(s)} ({s / s1:0.0}x) | {Us(so)} ({so / so1:0.0}x) | {Us(e)} ({e / e1:0.0}x, {e / s:P0}) | {Us(t)} ({t / t1:0.0}x) |");
        }
        int last = TileCounts.Length - 1;
        // where the growth is: each stage of the step at every size, against one tile
        Console.WriteLine();
        Console.WriteLine("| Stage of the step | " + string.Join(" | ", TileCounts.Select(t => $"{t}x")) + " |");
        Console.WriteLine("|---|" + string.Concat(TileCounts.Select(_ => "---|")));
        for (int p = 0; p < Stages.Length; p++)
        {
            double one = BudgetRun.Median(byStage[0, p]);
            var cells = Enumerable.Range(0, TileCounts.Length).Select(i =>
            {
                double v = BudgetRun.Median(byStage[i, p]);
                return i == 0 ? Us(v) : $"{Us(v)} ({(one > 0 ? v / one : 0):0.0}x)";
            });
            Console.WriteLine($"| {Stages[p]} | {string.Join(" | ", cells)} |");
        }
        double cr = BudgetRun.Median(core[last]) / c1, er = BudgetRun.Median(engine[last]) / e1, tr16 = BudgetRun.Median(trigger[last]) / t1;
        bool ok = cr <= Limit && er <= Limit && tr16 <= Limit;
        Console.WriteLine($"16x the work: core frame {cr:0.0}x, engine share of the step {er:0.0}x, trigger pass {tr16:0.0}x (budget {Limit:0}x): {BudgetRun.Verdict(ok)}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Steps one world of the given kind and size for a number of frames and nothing else, for a sampling profiler
    /// (<c>--profile core|physics|trigger --tiles 16 --frames 2000</c>). With <c>--cold</c> the physics world's
    /// step starts with the caches emptied, and they are emptied again between the solver and the engine's
    /// passes (inside the solver's stopwatch), so every size finds its data in memory, as sixteen tiles do after
    /// the solver: the engine's share then compares the work at equal cache conditions.
    /// </summary>
    static int Profile(string what, int tiles, int frames, bool cold = false)
    {
        long start = Stopwatch.GetTimestamp();
        if (what == "core")
        {
            var world = new World(seed: 1);
            for (int t = 0; t < tiles; t++) CoreFrameBench.BuildTile(world, t);
            for (int i = 0; i < 300; i++) world.Step();
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) world.Step();
            world.Dispose();
        }
        else if (what is "physics" or "trigger")
        {
            var room = PhysicsStepBench.Room.Build(tiles);
            for (int i = 0; i < 30; i++) room.StepOnce();
            var evictor = cold ? new CacheEvictor() : null;
            if (evictor != null) room.Physics.AfterSolverStep = evictor.Evict;
            var step = new List<double>(); var solver = new List<double>(); var trigger = new List<double>();
            var byStage = Stages.Select(_ => new List<double>()).ToArray();
            var before = new long[Stages.Length];
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                for (int p = 0; p < Stages.Length; p++) before[p] = room.Physics.TicksIn(Stages[p]);
                evictor?.Evict();
                long fs = Stopwatch.GetTimestamp();
                if (what == "physics") room.StepOnce();
                else room.Physics.RepeatTriggerPass();
                step.Add(Stopwatch.GetElapsedTime(fs).TotalMicroseconds);
                for (int p = 0; p < Stages.Length; p++) byStage[p].Add((room.Physics.TicksIn(Stages[p]) - before[p]) * 1e6 / Stopwatch.Frequency);
                solver.Add(byStage[(int)PhysicsWorld.StepStage.Solver][^1]);
                trigger.Add(byStage[(int)PhysicsWorld.StepStage.Triggers][^1]);
            }
            var engine = step.Select((s, i) => s - solver[i]).ToList();
            if (cold) Console.WriteLine("caches emptied before each step and after its solver (the solver's figure includes the second)");
            Console.WriteLine($"medians: step {BudgetRun.Median(step):0} us, solver {BudgetRun.Median(solver):0} us, engine share {BudgetRun.Median(engine):0} us, trigger pass {BudgetRun.Median(trigger):0} us");
            Console.WriteLine("stages' medians: " + string.Join(", ", Stages.Select((p, k) => $"{p} {BudgetRun.Median(byStage[k]):0.0} us")));
            room.World.Dispose();
        }
        else
        {
            Console.Error.WriteLine($"--profile: unknown world '{what}' (core, physics or trigger)");
            return 2;
        }
        Console.WriteLine($"profile {what}, {tiles} tiles: {frames} frames, {Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames:0.000} ms a frame");
        return 0;
    }

    /// <summary>Empties the processor's caches by writing a buffer twice the size of the last-level cache.</summary>
    sealed class CacheEvictor
    {
        readonly byte[] buffer = GC.AllocateUninitializedArray<byte>(64 << 20, pinned: true);
        byte stamp;

        public void Evict()
        {
            stamp++;
            var b = buffer;
            for (int i = 0; i < b.Length; i += 64) b[i] = stamp;
        }
    }

    static string Us(double us) => us >= 1000 ? (us / 1000).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms"
        : us.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us";

    static double CoreFrame(int tiles, int frames)
    {
        var world = new World(seed: 1);
        try
        {
            for (int t = 0; t < tiles; t++) CoreFrameBench.BuildTile(world, t);
            for (int i = 0; i < 300; i++) world.Step();
            var times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long s = Stopwatch.GetTimestamp();
                world.Step();
                times[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
            }
            return BudgetRun.Median(times);
        }
        finally { world.Dispose(); }
    }

    static readonly PhysicsWorld.StepStage[] Stages = Enum.GetValues<PhysicsWorld.StepStage>();

    /// <summary>The median frame of a physics room: the whole step, and each stage of it on its own (the byStage'
    /// medians need not add up to the step's).</summary>
    static (double step, double[] byStage) PhysicsStep(int tiles, int frames)
    {
        var room = PhysicsStepBench.Room.Build(tiles);
        try
        {
            for (int i = 0; i < 30; i++) room.StepOnce();
            var step = new double[frames];
            var byStage = new double[Stages.Length][];
            for (int p = 0; p < byStage.Length; p++) byStage[p] = new double[frames];
            var before = new long[Stages.Length];
            double tickUs = 1e6 / Stopwatch.Frequency;
            for (int i = 0; i < frames; i++)
            {
                for (int p = 0; p < Stages.Length; p++) before[p] = room.Physics.TicksIn(Stages[p]);
                long s = Stopwatch.GetTimestamp();
                room.StepOnce();
                step[i] = Stopwatch.GetElapsedTime(s).TotalMicroseconds;
                for (int p = 0; p < Stages.Length; p++) byStage[p][i] = (room.Physics.TicksIn(Stages[p]) - before[p]) * tickUs;
            }
            return (BudgetRun.Median(step), byStage.Select(BudgetRun.Median).ToArray());
        }
        finally { room.World.Dispose(); }
    }
}
