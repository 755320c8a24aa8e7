using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Manor.Engine.Scenes;

public enum DataKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// An immutable JSON value that remembers the line it starts on, so that every error can point at its line.
/// Built by <see cref="DataReader"/>; safe to share between threads once built.
/// </summary>
public sealed class DataNode
{
    static readonly DataNode[] noItems = Array.Empty<DataNode>();
    static readonly KeyValuePair<string, DataNode>[] noProps = Array.Empty<KeyValuePair<string, DataNode>>();

    DataNode(DataKind kind, int line) { Kind = kind; Line = line; }

    public DataKind Kind { get; }
    public int Line { get; }
    public bool Bool { get; private init; }
    public double Number { get; private init; }
    /// <summary>The exact value of a whole number that fits 64 bits (doubles lose precision past 2^53).</summary>
    public long? Integer { get; private init; }
    /// <summary>The number as text, for messages and exact decimal parsing.</summary>
    public string? NumberText => Kind != DataKind.Number ? null
        : Integer is { } i ? i.ToString(CultureInfo.InvariantCulture) : Number.ToString("R", CultureInfo.InvariantCulture);
    public string? String { get; private init; }
    public IReadOnlyList<DataNode> Items { get; private init; } = noItems;
    /// <summary>Object members in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, DataNode>> Properties { get; private init; } = noProps;

    public bool IsNull => Kind == DataKind.Null;

    public DataNode? this[string key]
    {
        get
        {
            var ps = Properties;
            for (int i = 0; i < ps.Count; i++) if (ps[i].Key == key) return ps[i].Value;
            return null;
        }
    }

    /// <summary>"a number", "a string"... for messages.</summary>
    public string Describe() => Kind switch
    {
        DataKind.Null => "null",
        DataKind.Bool => Bool ? "true" : "false",
        DataKind.Number => $"the number {NumberText}",
        DataKind.String => String!.Length <= 40 ? $"the string \"{String}\"" : "a string",
        DataKind.Array => $"an array of {Items.Count}",
        _ => "an object",
    };

    internal static DataNode MakeNull(int line) => new(DataKind.Null, line);
    internal static DataNode MakeBool(bool b, int line) => new(DataKind.Bool, line) { Bool = b };
    internal static DataNode MakeNumber(double d, long? integer, int line) => new(DataKind.Number, line) { Number = d, Integer = integer };
    internal static DataNode MakeString(string s, int line) => new(DataKind.String, line) { String = s };
    internal static DataNode MakeArray(DataNode[] items, int line) => new(DataKind.Array, line) { Items = items };
    internal static DataNode MakeObject(KeyValuePair<string, DataNode>[] props, int line) => new(DataKind.Object, line) { Properties = props };
}

/// <summary>
/// Reads JSON text into <see cref="DataNode"/> trees with Utf8JsonReader, noting each value's line. Comments and
/// trailing commas are allowed, since these files are written by hand; a duplicate key is an error.
/// Scene data is JSON read with System.Text.Json because it ships with .NET (no extra package), its forward-only
/// Utf8JsonReader is fast and allocates little, and it reports the line of a syntax error; the token offsets it
/// gives let every later error (unknown field, wrong type) name its line too.
/// </summary>
public static class DataReader
{
    static readonly JsonReaderOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Parses the bytes of a file; null with an error added when the text is not valid JSON.</summary>
    internal static DataNode? Parse(ReadOnlySpan<byte> utf8, string file, ErrorSink errors)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var lines = LineTable(utf8);
        var reader = new Utf8JsonReader(utf8, options);
        var names = new NameCache();
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, null, null, "the file is empty");
                return null;
            }
            var root = ReadValue(ref reader, lines, file, errors, names);
            if (reader.Read())
                errors.Add(file, LineOf(lines, reader.TokenStartIndex), null, null, "unexpected text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            errors.Add(file, line, null, null, "invalid JSON: " + TrimReaderMessage(e.Message));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The reader checks the bytes of a string only when its text is taken: a string that is not UTF-8.
            errors.Add(file, LineOf(lines, reader.TokenStartIndex), null, null, "invalid JSON: a string is not valid UTF-8 text");
            return null;
        }
    }

    public static DataNode? Parse(string text, string file, out IReadOnlyList<SceneError> errors)
    {
        var sink = new ErrorSink();
        var node = Parse(Encoding.UTF8.GetBytes(text), file, sink);
        errors = sink.Errors;
        return node;
    }

    static string TrimReaderMessage(string m)
    {
        int i = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.', ' ');
    }

    static DataNode ReadValue(ref Utf8JsonReader r, int[] lines, string file, ErrorSink errors, NameCache names)
    {
        int line = LineOf(lines, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return DataNode.MakeNull(line);
            case JsonTokenType.True: return DataNode.MakeBool(true, line);
            case JsonTokenType.False: return DataNode.MakeBool(false, line);
            case JsonTokenType.String: return DataNode.MakeString(r.GetString()!, line);
            case JsonTokenType.Number:
                {
                    // Most numbers in scenes are small integers or short decimals: no text is kept for them.
                    if (r.TryGetInt64(out long l)) return DataNode.MakeNumber(l, l, line);
                    return DataNode.MakeNumber(r.GetDouble(), null, line);
                }
            case JsonTokenType.StartArray:
                {
                    var items = names.RentItems(r.CurrentDepth);
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        items.Add(ReadValue(ref r, lines, file, errors, names));
                    var arr = items.ToArray();
                    items.Clear();
                    return DataNode.MakeArray(arr, line);
                }
            case JsonTokenType.StartObject:
                {
                    var props = names.RentProps(r.CurrentDepth);
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        int keyLine = LineOf(lines, r.TokenStartIndex);
                        var key = names.Get(ref r);
                        r.Read();
                        var value = ReadValue(ref r, lines, file, errors, names);
                        bool dup = false;
                        foreach (var p in props) if (p.Key == key) { dup = true; break; }
                        if (dup) errors.Add(file, keyLine, null, null, $"the key \"{key}\" appears twice in one object");
                        else props.Add(new(key, value));
                    }
                    var result = props.ToArray();
                    props.Clear();
                    return DataNode.MakeObject(result, line);
                }
            default:
                throw new JsonException($"unexpected token {r.TokenType}");
        }
    }

    /// <summary>Per-parse scratch: property names repeat on every object ("name", "position"...), so one string per distinct name.</summary>
    sealed class NameCache
    {
        // Scratch lists per nesting depth, reused for every array and object at that depth.
        readonly List<List<DataNode>> items = new();
        readonly List<List<KeyValuePair<string, DataNode>>> props = new();

        public List<DataNode> RentItems(int depth)
        {
            while (items.Count <= depth) items.Add(new List<DataNode>());
            return items[depth];
        }

        public List<KeyValuePair<string, DataNode>> RentProps(int depth)
        {
            while (props.Count <= depth) props.Add(new List<KeyValuePair<string, DataNode>>());
            return props[depth];
        }

        readonly Dictionary<int, List<(byte[] utf8, string text)>> byHash = new();

        public string Get(ref Utf8JsonReader r)
        {
            if (r.ValueIsEscaped || r.HasValueSequence || r.ValueSpan.Length > 64) return r.GetString()!;
            var span = r.ValueSpan;
            var hc = new HashCode();
            hc.AddBytes(span);
            int h = hc.ToHashCode();
            if (byHash.TryGetValue(h, out var list))
            {
                foreach (var (utf8, text) in list) if (span.SequenceEqual(utf8)) return text;
            }
            else byHash[h] = list = new List<(byte[], string)>(1);
            var s = r.GetString()!;
            list.Add((span.ToArray(), s));
            return s;
        }
    }

    static int[] LineTable(ReadOnlySpan<byte> text)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') starts.Add(i + 1);
        return starts.ToArray();
    }

    static int LineOf(int[] starts, long offset)
    {
        int i = Array.BinarySearch(starts, (int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
