namespace Manor.Desktop;

/// <summary>Tells whether a window can be opened, before anything calls into the native window library.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "No display found: run with --headless, or under a desktop session";

    /// <summary>On Linux and other Unix systems a window needs DISPLAY or WAYLAND_DISPLAY; Windows and macOS always have one.</summary>
    public static bool HasDisplay(Func<string, string?> getEnv, bool isUnixDesktop)
    {
        if (!isUnixDesktop) return true;
        return !string.IsNullOrWhiteSpace(getEnv("DISPLAY")) || !string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"));
    }

    public static bool HasDisplay() =>
        HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
