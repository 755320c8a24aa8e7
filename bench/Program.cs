using BenchmarkDotNet.Running;

namespace Manor.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // --sfx-out <folder>: write the synthesised sounds as WAV files and print their analysis.
        int i = Array.IndexOf(args, "--sfx-out");
        if (i >= 0)
        {
            var folder = i + 1 < args.Length ? args[i + 1] : Path.Combine(Path.GetTempPath(), "vey-manor-sfx");
            foreach (var line in Manor.Engine.Audio.Synth.SoundAnalysis.ExportEffects(folder)) Console.WriteLine(line);
            Console.WriteLine($"written to {folder}");
            return;
        }
        // --budget streaming|streaming-window|memory|launch|all: the measured budget runs (see Budgets/).
        int b = Array.IndexOf(args, "--budget");
        if (b >= 0)
        {
            Environment.ExitCode = Budgets.BudgetRun.Run(args, b);
            return;
        }
        // --record-gauntlet <folder> [--stop-z Z]: record a gauntlet run (whole, or to z = Z) for a replay in the window.
        i = Array.IndexOf(args, "--record-gauntlet");
        if (i >= 0)
        {
            var folder = i + 1 < args.Length ? args[i + 1] : Path.Combine(Path.GetTempPath(), "vey-manor-run");
            int s = Array.IndexOf(args, "--stop-z");
            float? stopZ = s >= 0 && s + 1 < args.Length && float.TryParse(args[s + 1], System.Globalization.CultureInfo.InvariantCulture, out var z) ? z : null;
            Environment.ExitCode = Tools.GauntletRunRecording.Run(folder, Console.Out, Console.Error, stopZ);
            return;
        }
        // --fuzz [--cases N] [--seed S] [--reader R]: the readers' fuzz harness at 10,000 cases a reader.
        if (args.Contains("--fuzz")) { Environment.ExitCode = Manor.Fuzz.FuzzRun.Run(args); return; }
        // --kill-test [--kills N]: kill a writer of preferences and board entries 1,000 times, check what it left.
        if (args.Contains("--kill-test")) { Environment.ExitCode = Manor.Fuzz.KillTest.Run(args); return; }
        i = Array.IndexOf(args, "--kill-child");
        if (i >= 0) { Environment.ExitCode = Manor.Fuzz.KillTest.Child(args[i + 1], long.Parse(args[i + 2], System.Globalization.CultureInfo.InvariantCulture)); return; }
        // --load-boards [--players N] [--seconds S] [--db CONNECTION]: simulated players against the board server.
        if (Array.IndexOf(args, "--load-boards") >= 0)
        {
            Environment.ExitCode = Online.BoardLoadTest.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
