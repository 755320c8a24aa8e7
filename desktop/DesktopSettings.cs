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
    /// <summary>The board server to share leaderboards and achievements through (null: local boards only).</summary>
    public string? StoreUrl { get; set; }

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
        if (StoreUrl != null && StoreAddress.Parse(StoreUrl, out _) != null) StoreUrl = null;
    }
}

/// <summary>The board server's address, as the command line or the settings give it.</summary>
public static class StoreAddress
{
    /// <summary>
    /// Null when the address can be used, else why not. The player's secret is handed over once, at registration,
    /// so a server on another machine must be reached over https; plain http is for a server on this machine.
    /// </summary>
    public static string? Parse(string text, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            return $"'{text}' is not an http:// or https:// address";
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback)
            return $"'{text}' is not on this machine: a board server elsewhere must be reached over https://";
        if (!string.IsNullOrEmpty(u.UserInfo)) return $"'{text}' must not carry a user name or password";
        uri = u;
        return null;
    }
}
