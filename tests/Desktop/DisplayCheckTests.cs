/*
 * Checks the display test twice: as a function given a fake environment lookup, then through the
 * built program, started as a child process that must stop with one message. A blank variable
 * counts as unset, and off Unix a display is assumed without one.
 */
using System.Diagnostics;
using Manor.Desktop;

namespace Manor.Tests.Desktop;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", "  ", true, false)]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)]
    public void HasDisplay_FollowsTheEnvironment(string? display, string? wayland, bool unix, bool expected)
    {
        string? Env(string n) => n == "DISPLAY" ? display : n == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env, unix));
    }

    [LinuxFact]
    public void Program_PrintsMessageAndExits2_WithoutADisplay()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Manor.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Directory.CreateTempSubdirectory("manor-nodisplay").FullName);
        // Only the child's copy of the environment loses both variables, so the result is the same
        // on a machine with a desktop.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Equal(DisplayCheck.NoDisplayMessage, err.Trim());
    }
}
