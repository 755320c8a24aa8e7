using System.Diagnostics;
using System.Globalization;

namespace Manor.Engine.Platform;

/// <summary>Where the game keeps what it saves: preferences, the store database, analytics events and the log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "vey-manor";
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The override when given, else $XDG_DATA_HOME/vey-manor, ~/.local/share/vey-manor, or %APPDATA%\vey-manor.</summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Creates the folder if needed and returns it. A folder the game makes is the owner's only (0700 on Unix); a
    /// folder that was there already keeps its mode: it is the player's, not ours.
    /// </summary>
    public static string Ensure(string path)
    {
        if (Directory.Exists(path)) return path;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnly);
        return path;
    }

    /// <summary>
    /// Null when the folder exists (or could be made) and the game can write in it, else why not. Writes and
    /// removes one small temporary file to find out.
    /// </summary>
    public static string? Problem(string path)
    {
        if (File.Exists(path) && !Directory.Exists(path)) return "it is a file, not a folder";
        try { Ensure(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "it cannot be made: " + e.Message;
        }
        var probe = Path.Combine(path, TempName("write-check"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be written: " + e.Message;
        }
    }

    /// <summary>The name of this process's temporary file for a file name: ".name.pid.tmp".</summary>
    public static string TempName(string fileName) =>
        "." + fileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Removes temporary files ".name.pid.tmp" (and "name.pid.tmp") left in the folder by runs of the game that were
    /// killed while writing (their process is gone); returns how many. Files of a process that still runs, and
    /// files not named so, are left alone.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path)
    {
        int removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(path, "*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            int end = name.Length - ".tmp".Length;
            int dot = name.LastIndexOf('.', end - 1);
            if (dot <= 0 || !int.TryParse(name.AsSpan(dot + 1, end - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue; // ours, or a running game's, being written
            try { File.Delete(f); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Writes a file atomically: a temporary file beside it, flushed, then renamed over the old one.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempName(Path.GetFileName(path)));
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
