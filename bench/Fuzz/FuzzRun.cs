using Manor.Game.Host;
using Manor.Engine.Scenes;

namespace Manor.Fuzz;

/// <summary>
/// bench --fuzz [--cases N] [--seed S] [--reader R]: the readers' fuzz harness at full size (10,000 cases a reader by
/// default), each case on its own thread with a 10 s watchdog; prints one line per reader and the first failures.
/// Exit code 1 when any case crashed or hung.
/// </summary>
public static class FuzzRun
{
    public static int Run(string[] args)
    {
        int cases = Arg(args, "--cases", 10_000), seed = Arg(args, "--seed", 24);
        int r = Array.IndexOf(args, "--reader");
        var readers = r >= 0 && r + 1 < args.Length ? new[] { args[r + 1] } : ReaderFuzz.Readers;
        var root = ContentPaths.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder found");
        using var fuzz = new ReaderFuzz(root, GameHost.CreateRegistry());
        int bad = 0;
        foreach (var reader in readers)
        {
            var report = fuzz.Run(reader, cases, seed, TimeSpan.FromSeconds(10));
            Console.WriteLine(report);
            foreach (var f in report.Failures) Console.WriteLine("  " + f);
            bad += report.Crashes + report.Hangs;
        }
        return bad == 0 ? 0 : 1;
    }

    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
