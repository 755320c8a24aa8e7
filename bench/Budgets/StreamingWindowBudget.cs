using System.Diagnostics;

namespace Manor.Bench.Budgets;

/// <summary>
/// The streaming budget as the player meets it: starts the built desktop program with <c>--bench-streaming</c>
/// (the story in the window, stepped and drawn every frame while the hall and the cellar stream in and out) and
/// passes on its figures. Without a display it runs on a virtual display of its own (<see cref="VirtualDisplay"/>) with software drawing
/// (<c>LIBGL_ALWAYS_SOFTWARE=1</c>), so the figures there are a software renderer's, not a graphics card's.
/// </summary>
public static class StreamingWindowBudget
{
    public static int Run(string[] args)
    {
        var program = LaunchBudget.FindProgram();
        if (program == null)
        {
            Console.Error.WriteLine("streaming-window: the desktop program was not found next to the benchmarks; build it first (dotnet build -c Release desktop)");
            return 2;
        }
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                          || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool virtualDisplay = args.Contains("--xvfb") || (!hasDisplay && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS());
        var data = Path.Combine(Path.GetTempPath(), "manor-streaming-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        VirtualDisplay? display = null;
        try
        {
            if (virtualDisplay)
            {
                display = VirtualDisplay.Start(out var why);
                if (display == null) { Console.Error.WriteLine($"streaming-window: {why} (without a display the run needs Xvfb)"); return 2; }
            }
            var psi = new ProcessStartInfo(program.Value.file)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            if (display != null)
            {
                psi.Environment["DISPLAY"] = display.Display;
                psi.Environment.Remove("WAYLAND_DISPLAY");
                psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            }
            foreach (var a in program.Value.prefix) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--bench-streaming", "--data-dir", data }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                Console.Error.WriteLine($"streaming-window: could not start {psi.FileName}: {e.Message}");
                return 2;
            }
            using (p)
            {
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(300_000)) { p.Kill(true); Console.Error.WriteLine("streaming-window: the program did not finish within 300 s"); return 1; }
                var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToArray();
                var figures = lines.SkipWhile(l => !l.StartsWith("streaming (window", StringComparison.Ordinal)).ToList();
                if (figures.Count == 0)
                {
                    Console.Error.WriteLine($"streaming-window: the program printed no figures (exit code {p.ExitCode}):\n{stderr.Result}{stdout.Result}");
                    return 1;
                }
                foreach (var l in figures) Console.WriteLine(virtualDisplay && l == figures[0] ? l + " [virtual display, software drawing]" : l);
                return figures.Any(l => l.Contains("OVER BUDGET", StringComparison.Ordinal)) ? 1 : 0;
            }
        }
        finally
        {
            display?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
