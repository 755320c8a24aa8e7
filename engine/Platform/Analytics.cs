using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Manor.Engine.Platform;

/// <summary>One analytics event as sent: when (UTC), its name and its entries.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, object?> Entries);

/// <summary>
/// The analytics service: custom events with key-value entries, appended as JSON lines to "analytics.jsonl" in
/// the data folder, one object per line: {"time": "...Z", "event": name, "entries": {...}}. Numbers, booleans,
/// strings and null keep their JSON types; other values are written as their invariant text. A file that cannot
/// be written is reported once in the log and never stops the game. The last events are also kept in memory
/// (<see cref="RecentEvents"/>), which is all there is without a data folder.
/// </summary>
public sealed class Analytics : EngineModule
{
    public const string FileName = "analytics.jsonl";
    public const int MaxRecentEvents = 256;

    readonly List<AnalyticsEvent> recent = new();
    bool resolved;
    bool failureReported;
    string? filePath;

    public static Analytics Of(World world) => world.GetModule<Analytics>();

    /// <summary>The last events sent (at most <see cref="MaxRecentEvents"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents => recent;

    /// <summary>Events sent since the world started.</summary>
    public int EventCount { get; private set; }

    /// <summary>The file events go to, or null in memory-only mode.</summary>
    public string? FilePath { get { Resolve(); return filePath; } }

    /// <summary>Sends a custom event. False when the name is empty or the event could not be written to the file
    /// (it is still counted and kept in memory).</summary>
    public bool CustomEvent(string eventName, IDictionary<string, object>? entries = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            World.Log.Error("Analytics: an event needs a name; not sent");
            return false;
        }
        Resolve();
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (entries != null) foreach (var kv in entries) copy[kv.Key] = kv.Value;
        var e = new AnalyticsEvent(DateTimeOffset.UtcNow, eventName, copy);
        EventCount++;
        if (recent.Count >= MaxRecentEvents) recent.RemoveAt(0);
        recent.Add(e);
        if (filePath == null) return true;
        try
        {
            using var fs = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(ToJsonLine(e));
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            if (!failureReported)
            {
                failureReported = true;
                World.Log.Warning($"Analytics events could not be written to '{filePath}': {x.Message}");
            }
            return false;
        }
    }

    void Resolve()
    {
        if (resolved) return;
        resolved = true;
        filePath = PlatformServices.Of(World).FilePath(FileName);
    }

    /// <summary>The event as one JSON object followed by a newline.</summary>
    public static byte[] ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            w.WriteStartObject("entries");
            foreach (var kv in e.Entries)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case DateTime t: w.WriteStringValue(t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            case DateTimeOffset t: w.WriteStringValue(t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture)); break;
            case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
