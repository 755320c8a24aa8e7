using System.Runtime.InteropServices;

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

    /// <summary>
    /// Null when the display named in the environment answers, else a line saying which does not. The window
    /// library does not stop when its display is missing: it carries on and crashes on the first draw, so the
    /// display is tried first. An X display is opened and closed again through the X library; a Wayland display
    /// must have its socket. Where neither can be tried, the display is assumed to work.
    /// </summary>
    public static string? Unreachable(Func<string, string?> getEnv)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var x = getEnv("DISPLAY");
        var wayland = getEnv("WAYLAND_DISPLAY");
        string? problem = null;
        if (!string.IsNullOrWhiteSpace(x))
        {
            if (XDisplayAnswers(x) != false) return null;
            problem = $"the X display '{x}' does not answer";
        }
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(getEnv("XDG_RUNTIME_DIR") ?? "", wayland);
            if (File.Exists(socket)) return null;
            problem = problem == null ? $"the Wayland display '{wayland}' has no socket" : problem + $" and the Wayland display '{wayland}' has no socket";
        }
        return problem == null ? null : $"No display: {problem}; run with --headless, or under a desktop session";
    }

    public static string? Unreachable() => Unreachable(Environment.GetEnvironmentVariable);

    delegate IntPtr XOpenDisplayFn(IntPtr name);
    delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>True or false when the X library could be asked; null when it is not installed.</summary>
    internal static bool? XDisplayAnswers(string name)
    {
        // The library stays loaded: the window library will use it next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var openFn = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
            var closeFn = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close);
            var nameBytes = Marshal.StringToCoTaskMemUTF8(name);
            try
            {
                var display = openFn(nameBytes);
                if (display == IntPtr.Zero) return false;
                closeFn(display);
                return true;
            }
            finally { Marshal.FreeCoTaskMem(nameBytes); }
        }
    }
}
