using System.Buffers;
using System.Text.Json;

namespace Manor.Engine.Platform;

/// <summary>
/// The preference store: int, float and string values by key, the game's only save data. Keys are kept verbatim
/// (case and spelling are part of the save format).
/// <para>Reading with another type than the one stored: an int read as a float gives its value as a float (the
/// widening is exact for the values the game stores); a float read as an int, and any number read as a string or
/// a string read as a number, gives the caller's default. Setting a key replaces its value and its type.</para>
/// <para>Writes go to memory and reach the file "prefs.json" in the data folder at safe points: an explicit
/// <see cref="Save"/>, a scene change (<see cref="FlushForSceneChange"/>, and whenever a scene unloads), the end of
/// the world, and at most every <see cref="AutoSaveInterval"/> unscaled seconds while there are unsaved changes.
/// The file is written atomically; a file that cannot be read is renamed to "prefs.json.corrupt-&lt;time&gt;" and
/// replaced by defaults, with a warning in the log. Without a configured data folder the values live in memory.</para>
/// </summary>
public sealed class Preferences : EngineModule
{
    public const string FileName = "prefs.json";
    /// <summary>Largest preferences file read: the game's own are a few hundred bytes.</summary>
    public const long MaxFileBytes = 16L << 20;
    const int FormatVersion = 1;

    enum Kind : byte { Int, Float, String }

    readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        Value(Kind k, int i, float f, string? s) { Kind = k; I = i; F = f; S = s; }
        public static Value Of(int i) => new(Kind.Int, i, 0f, null);
        public static Value Of(float f) => new(Kind.Float, 0, f, null);
        public static Value Of(string s) => new(Kind.String, 0, 0f, s);
    }

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    bool loaded;
    bool dirty;
    bool saveFailureReported;
    double lastSaveAttempt;
    string? filePath;

    /// <summary>Most unscaled seconds between automatic saves while there are unsaved changes.</summary>
    public float AutoSaveInterval { get; set; } = 3f;

    /// <summary>Runs last in the frame's end so values set by this frame's callbacks are counted (see <see cref="ModuleOrder"/>).</summary>
    public override int Order => ModuleOrder.Preferences;

    /// <summary>True while some change has not reached the file.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>The file the values are saved to, or null in memory-only mode.</summary>
    public string? FilePath { get { EnsureLoaded(); return filePath; } }

    // ------------------------------------------------------------------ reading

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind == Kind.Int ? v.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind switch
        {
            Kind.Float => v.F,
            Kind.Int => v.I,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out var v)) return defaultValue;
        return v.Kind == Kind.String ? v.S! : defaultValue;
    }

    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>The keys currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys { get { EnsureLoaded(); return values.Keys; } }

    bool TryGet(string key, out Value v)
    {
        if (key == null) { World.Log.Error("Preferences: a key must not be null"); v = default; return false; }
        EnsureLoaded();
        return values.TryGetValue(key, out v);
    }

    // ------------------------------------------------------------------ writing

    public void SetInt(string key, int value) => Set(key, Value.Of(value));
    public void SetFloat(string key, float value) => Set(key, Value.Of(value));

    public void SetString(string key, string value)
    {
        if (value == null) { World.Log.Error($"Preferences: the value of '{key}' must not be null; not set"); return; }
        Set(key, Value.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (key == null) { World.Log.Error("Preferences: a key must not be null"); return; }
        EnsureLoaded();
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    void Set(string key, Value v)
    {
        if (key == null) { World.Log.Error("Preferences: a key must not be null; not set"); return; }
        EnsureLoaded();
        if (values.TryGetValue(key, out var old) && old.Kind == v.Kind && old.I == v.I && old.S == v.S &&
            old.F.Equals(v.F))
            return;
        values[key] = v;
        dirty = true;
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Writes unsaved changes to the file now. False only when the file could not be written (the
    /// changes stay in memory and are retried later); memory-only mode always succeeds.</summary>
    public bool Save()
    {
        EnsureLoaded();
        if (!dirty) return true;
        lastSaveAttempt = World.Time.UnscaledTimeAsDouble;
        if (filePath == null) { dirty = false; return true; }
        try
        {
            DataFolder.WriteAtomic(filePath, Serialize());
            dirty = false;
            saveFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported)
            {
                World.Log.Warning($"Preferences could not be saved to '{filePath}': {e.Message}");
                saveFailureReported = true;
            }
            return false;
        }
    }

    /// <summary>Called by the scene manager when it changes scenes: unsaved changes are written.</summary>
    public void FlushForSceneChange() => SaveIfDirty();

    void SaveIfDirty()
    {
        if (dirty) Save();
    }

    protected internal override void EndFrame()
    {
        if (!dirty) return;
        if (World.Time.UnscaledTimeAsDouble - lastSaveAttempt >= AutoSaveInterval) Save();
    }

    protected internal override void OnSceneUnloading(Scene scene) => SaveIfDirty();

    protected internal override void OnWorldDisposed() => SaveIfDirty();

    // ------------------------------------------------------------------ file format

    byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            var keys = new List<string>(values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = values[k];
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; those are kept as their names.
                        if (float.IsFinite(v.F)) w.WriteNumber("float", v.F);
                        else w.WriteString("float", float.IsNaN(v.F) ? "NaN" : v.F > 0 ? "Infinity" : "-Infinity");
                        break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        filePath = PlatformServices.Of(World).FilePath(FileName);
        if (filePath == null || SafeFile.KindOf(filePath) == FileKind.Missing) return;
        switch (SafeFile.KindOf(filePath))
        {
            case FileKind.Regular when new FileInfo(filePath).Length > MaxFileBytes:
                // No game writes a file this size: it is damage, kept aside like any other corrupt file.
                var big = SaveFiles.KeepAside(filePath, World.Log.Warning);
                World.Log.Warning($"Preferences file '{filePath}' is {new FileInfo(big ?? filePath).Length} bytes, more than {MaxFileBytes}; " +
                                  (big != null ? $"kept aside as '{Path.GetFileName(big)}', " : "") + "using defaults");
                return;
            case FileKind.Regular:
                break;
            case FileKind.Directory:
                return; // nothing to read; saving fails, is warned once and retried, as for any write that fails
            default:
                // A folder, a pipe or a device in its place is not ours to read or replace.
                World.Log.Warning($"Preferences '{filePath}' is not a regular file; using defaults, kept in memory this session");
                filePath = null;
                return;
        }
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(filePath, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable (locked, permissions): never overwrite what it may hold; this session keeps its values in memory.
            World.Log.Warning($"Preferences could not be read from '{filePath}': {e.Message}; using defaults, kept in memory this session");
            filePath = null;
            return;
        }
        try { Parse(bytes, values); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            var aside = SaveFiles.KeepAside(filePath, World.Log.Warning);
            World.Log.Warning($"Preferences file '{filePath}' is corrupt ({e.Message}); " +
                              (aside != null ? $"kept aside as '{Path.GetFileName(aside)}', " : "") + "using defaults");
        }
    }

    static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out int version))
            throw new FormatException("no format version");
        if (version > FormatVersion) throw new FormatException($"format version {version} is newer than this game knows");
        if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");
        foreach (var p in vals.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"value of '{p.Name}' is not an object");
            Value? v = null;
            foreach (var t in p.Value.EnumerateObject())
            {
                if (v != null) throw new FormatException($"value of '{p.Name}' has more than one type");
                v = t.Name switch
                {
                    "int" when t.Value.ValueKind == JsonValueKind.Number && t.Value.TryGetInt32(out int i) => Value.Of(i),
                    "float" when t.Value.ValueKind == JsonValueKind.Number && t.Value.TryGetSingle(out float f) && float.IsFinite(f) => Value.Of(f),
                    "float" when t.Value.ValueKind == JsonValueKind.String => Value.Of(ParseSpecialFloat(t.Value.GetString()!, p.Name)),
                    "string" when t.Value.ValueKind == JsonValueKind.String => Value.Of(t.Value.GetString()!),
                    _ => throw new FormatException($"value of '{p.Name}' has an unknown or bad type '{t.Name}'"),
                };
            }
            into[p.Name] = v ?? throw new FormatException($"value of '{p.Name}' is empty");
        }
    }

    static float ParseSpecialFloat(string s, string key) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => throw new FormatException($"value of '{key}' is not a number"),
    };
}
