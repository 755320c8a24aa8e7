using System.Text.Json;
using Manor.Engine.Platform;

namespace Manor.Desktop;

/// <summary>The window's remembered size and mode, kept as a small JSON file in the data folder.</summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>Largest settings file read: the game's own are a few dozen bytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the settings; a missing file gives defaults, a corrupt one is kept aside and replaced by defaults.</summary>
    public static DesktopSettings Load(string dataDir, Action<string>? warn = null)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new DesktopSettings();
        if (SafeFile.KindOf(path) != FileKind.Regular)
        {
            // A pipe or a device in its place would block or never end: not ours to read or move.
            warn?.Invoke($"Desktop settings '{path}' are not a regular file; using defaults");
            return new DesktopSettings();
        }
        try
        {
            var s = JsonSerializer.Deserialize<DesktopSettings>(SafeFile.ReadAllBytes(path, MaxFileBytes)) ?? new DesktopSettings();
            s.Sanitize();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            try { File.Move(path, path + ".corrupt", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            warn?.Invoke($"Desktop settings '{path}' were unreadable ({e.Message}); kept aside as {FileName}.corrupt, using defaults");
            return new DesktopSettings();
        }
    }

    public void Save(string dataDir)
    {
        Sanitize();
        DataFolder.WriteAtomic(Path.Combine(dataDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    void Sanitize()
    {
        if (Width < 320 || Width > 16384) Width = DefaultWidth;
        if (Height < 200 || Height > 16384) Height = DefaultHeight;
    }
}
