using System.Diagnostics;

namespace Manor.Bench.Budgets;

/// <summary>
/// From launch to the first main-menu frame: under 2 seconds. Starts the built program (the desktop project's
/// output next to this one) with <c>--headless --frames 1</c> several times and times each run from process start
/// to its exit after the first frame of the main menu (so the figure includes shutting down: an upper bound).
/// </summary>
public static class LaunchBudget
{
    public static int Run(string[] args)
    {
        int runs = BudgetRun.IntOption(args, "--runs", 7);
        var program = FindProgram();
        if (program == null)
        {
            Console.Error.WriteLine("launch: the desktop program was not found next to the benchmarks; build it first (dotnet build -c Release desktop)");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "manor-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var times = new List<double>();
        try
        {
            for (int i = 0; i <= runs; i++)
            {
                var psi = new ProcessStartInfo(program.Value.file)
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                foreach (var a in program.Value.prefix) psi.ArgumentList.Add(a);
                foreach (var a in new[] { "--headless", "--frames", "1", "--scene", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException("the program did not finish within 60 s"); }
                sw.Stop();
                if (p.ExitCode != 0) throw new InvalidOperationException($"the program failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
                if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first run warms the disk cache
                if (i == runs) Console.WriteLine($"  last run said: {stdout.Result.Trim()}");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double median = BudgetRun.Median(times);
        bool ok = median < 2000;
        Console.WriteLine($"launch: {Path.GetFileName(program.Value.file)} {string.Join(' ', program.Value.prefix)} --headless --frames 1, {runs} runs: " +
                          $"median {BudgetRun.Ms(median)}, min {BudgetRun.Ms(times.Min())}, max {BudgetRun.Ms(times.Max())} (budget 2 s): {BudgetRun.Verdict(ok)}");
        return ok ? 0 : 1;
    }

    /// <summary>The program's apphost, else its dll run by dotnet, in the bench output folder (the project reference copies it).</summary>
    internal static (string file, string[] prefix)? FindProgram()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Manor.Desktop.exe" : "Manor.Desktop");
        if (File.Exists(host)) return (host, Array.Empty<string>());
        var dll = Path.Combine(dir, "Manor.Desktop.dll");
        if (File.Exists(dll)) return ("dotnet", new[] { dll });
        return null;
    }
}
