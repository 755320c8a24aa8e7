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
    /// <summary>The number as written (for exact integers beyond double precision).</summary>
    public string? NumberText { get; private init; }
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
    internal static DataNode MakeNumber(double d, string text, int line) => new(DataKind.Number, line) { Number = d, NumberText = text };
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
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, null, null, "the file is empty");
                return null;
            }
            var root = ReadValue(ref reader, lines, file, errors);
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

    static DataNode ReadValue(ref Utf8JsonReader r, int[] lines, string file, ErrorSink errors)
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
                    var text = Encoding.UTF8.GetString(r.ValueSpan); // one contiguous buffer: never a value sequence
                    double d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    return DataNode.MakeNumber(d, text, line);
                }
            case JsonTokenType.StartArray:
                {
                    var items = new List<DataNode>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        items.Add(ReadValue(ref r, lines, file, errors));
                    return DataNode.MakeArray(items.ToArray(), line);
                }
            case JsonTokenType.StartObject:
                {
                    var props = new List<KeyValuePair<string, DataNode>>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        int keyLine = LineOf(lines, r.TokenStartIndex);
                        var key = r.GetString()!;
                        r.Read();
                        var value = ReadValue(ref r, lines, file, errors);
                        bool dup = false;
                        foreach (var p in props) if (p.Key == key) { dup = true; break; }
                        if (dup) errors.Add(file, keyLine, null, null, $"the key \"{key}\" appears twice in one object");
                        else props.Add(new(key, value));
                    }
                    return DataNode.MakeObject(props.ToArray(), line);
                }
            default:
                throw new JsonException($"unexpected token {r.TokenType}");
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
