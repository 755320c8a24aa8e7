using System.Diagnostics;

namespace Manor.Tests.Desktop;

/// <summary>A fact that is reported as skipped, with the reason, when xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window test runs under Xvfb on Linux";
        else if (XvfbRun.Path == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
    }
}

/// <summary>A fact that only applies on Linux (where a window needs a display server).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux needs DISPLAY or WAYLAND_DISPLAY";
    }
}

public static class XvfbRun
{
    public static readonly string? Path = Find();

    static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = System.IO.Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs the built desktop program under a virtual display and returns its exit code and output.</summary>
    public static (int code, string output) RunProgram(TimeSpan timeout, params string[] args)
    {
        var dll = System.IO.Path.Combine(AppContext.BaseDirectory, "Manor.Desktop.dll");
        var psi = new ProcessStartInfo(Path!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + so.Result + se.Result);
        }
        return (p.ExitCode, so.Result + se.Result);
    }
}

/// <summary>A theory that only applies on Linux (pipes, device files, /proc).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "uses Linux device files and pipes";
    }
}
