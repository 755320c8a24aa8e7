using System.Text.Json;
using Manor.Engine.Platform;

namespace Manor.Desktop;

/// <summary>
/// The player's settings, kept as a small JSON file in the data folder ("desktop.json"), written atomically: the
/// window, the controls and their bindings, the volumes, the microphone's gain per device, and the comfort and
/// accessibility choices. Unknown keys are ignored and values out of range are clamped; a file that cannot be read
/// (corrupt, or written by a newer game) is kept aside and defaults are used, with one warning. A file of the first
/// version (the window's size alone) is read and upgraded, keeping what it holds.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";
    public const int CurrentVersion = 2;
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const float DefaultFieldOfView = 75f;

    /// <summary>The file's format; 1 when the file has none (the first version).</summary>
    public int Version { get; set; } = CurrentVersion;

    // Display
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Frames per second at most; 0 leaves the rate to v-sync (or uncapped without it).</summary>
    public int FrameCap { get; set; }
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    // Controls
    /// <summary>Mouse look speed, as a multiple of the standard 0.12 degrees per pixel.</summary>
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertLook { get; set; }
    /// <summary>Action name to binding text (see <see cref="Input.InputBindings"/>); missing actions keep their default.</summary>
    public Dictionary<string, string> Bindings { get; set; } = new();

    // Sound, 0..1 each, on top of the game's own mix
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public float VoiceVolume { get; set; } = 1f;

    // Microphone
    /// <summary>Gain between each capture device and the game's loudness measure, set by calibration.</summary>
    public Dictionary<string, float> MicGains { get; set; } = new();

    // Accessibility and comfort
    public bool Captions { get; set; } = true;
    /// <summary>Darkens the edge of the view while the player turns or walks (eases motion sickness).</summary>
    public bool ComfortVignette { get; set; }
    /// <summary>Metres added to the eye height, for a player who sits.</summary>
    public float SeatedHeightOffset { get; set; }
    /// <summary>Softens flickering lights and flashes.</summary>
    public bool ReducedFlicker { get; set; }

    /// <summary>The board server to share leaderboards and achievements through (null: local boards only).</summary>
    public string? StoreUrl { get; set; }

    /// <summary>Largest settings file read: the game's own are a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the settings; a missing file gives defaults, one that cannot be read is kept aside and replaced by defaults.</summary>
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
        string? problem;
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(SafeFile.ReadAllBytes(path, MaxFileBytes));
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            int version = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Version", out var v) && v.TryGetInt32(out int n) ? n : 1;
            if (version > CurrentVersion || version < 1) problem = $"written by another version of the game (format {version})";
            else
            {
                var s = JsonSerializer.Deserialize<DesktopSettings>(text, Json) ?? new DesktopSettings();
                s.Version = CurrentVersion;
                s.Sanitize();
                return s;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
        }
        try { File.Move(path, path + ".corrupt", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        warn?.Invoke($"Desktop settings '{path}' were unreadable ({problem}); kept aside as {FileName}.corrupt, using defaults");
        return new DesktopSettings();
    }

    public void Save(string dataDir)
    {
        Sanitize();
        DataFolder.WriteAtomic(Path.Combine(dataDir, FileName), JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    void Sanitize()
    {
        if (Width < 320 || Width > 16384) Width = DefaultWidth;
        if (Height < 200 || Height > 16384) Height = DefaultHeight;
        if (FrameCap != 0) FrameCap = Math.Clamp(FrameCap, 30, 360);
        FieldOfView = Clamp(FieldOfView, 50f, 110f, DefaultFieldOfView);
        MouseSensitivity = Clamp(MouseSensitivity, 0.1f, 5f, 1f);
        MasterVolume = Clamp(MasterVolume, 0f, 1f, 1f);
        MusicVolume = Clamp(MusicVolume, 0f, 1f, 1f);
        EffectsVolume = Clamp(EffectsVolume, 0f, 1f, 1f);
        VoiceVolume = Clamp(VoiceVolume, 0f, 1f, 1f);
        SeatedHeightOffset = Clamp(SeatedHeightOffset, -0.8f, 0.8f, 0f);
        Bindings ??= new();
        MicGains ??= new();
        foreach (var key in MicGains.Keys.ToList())
        {
            float g = MicGains[key];
            if (!float.IsFinite(g) || key.Length > 256) MicGains.Remove(key);
            else MicGains[key] = Math.Clamp(g, Input.MicCalibration.MinGain, Input.MicCalibration.MaxGain);
        }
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
