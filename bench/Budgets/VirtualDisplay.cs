using System.Diagnostics;

namespace Manor.Bench.Budgets;

/// <summary>
/// A virtual X display for the window runs on a machine without one: an Xvfb server started here, which picks a
/// free display number itself (<c>-displayfd</c>) and is stopped, and waited for, when this is disposed. The
/// xvfb-run script is not used: on a busy machine its display-number retries can start a second server and
/// lose track of the first, and it does not wait for the server it kills, so servers outlived the runs.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    public string Display { get; }

    VirtualDisplay(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    /// <summary>Starts Xvfb with one 1280x720 screen; null (with the reason in error) when it cannot.</summary>
    public static VirtualDisplay? Start(out string error)
    {
        error = "";
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { error = $"could not start Xvfb: {e.Message}"; return null; }
        _ = p.StandardError.ReadToEndAsync(); // keep its log from filling the pipe
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            Stop(p);
            error = "Xvfb did not report a display within 20 s";
            return null;
        }
        return new VirtualDisplay(p, ":" + number);
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                if (!p.WaitForExit(10_000)) Console.Error.WriteLine($"virtual display: Xvfb (pid {p.Id}) did not stop within 10 s");
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose() => Stop(server);
}
