/*
 * Turns a string with inline markup into plain text plus a list of styled runs in one
 * left-to-right scan. Parse owns the state: bold and italic depths, stacks of outer colours and
 * sizes, and a buffer of characters not yet emitted. At each '<' it offers the text up to the next
 * '>' to TryApply, which either changes that state and consumes the tag or refuses it, leaving the
 * '<' as ordinary text. Buffered characters must become a run before the style changes, so
 * TryApply calls the flush callback ahead of every change.
 */
using System.Globalization;
using System.Text;

namespace Manor.Engine.UI;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextRun(string Text, bool Bold, bool Italic, Color Color, float Size);

/// <summary>
/// Turns rich-text markup into styled runs. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; (or a colour
/// name, quotes allowed), &lt;size=N&gt; (units, or N% of the size around it) and their closing tags. Tags nest;
/// a tag left open runs to the end. Anything that is not a well-formed known tag, a closing tag with nothing open
/// included, stays in the text as written.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["orange"] = new Color(1, 0.65f, 0),
        ["purple"] = new Color(0.5f, 0, 0.5f), ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["brown"] = new Color(0.65f, 0.16f, 0.16f),
    };

    /// <summary>Parses markup into runs (adjacent runs of one style merged, empty ones dropped); returns the text without tags.</summary>
    public static string Parse(string? markup, Color baseColor, float baseSize, List<TextRun> runs)
    {
        // The caller's list is reused, so its earlier contents are lost; null markup gives an
        // empty string and no runs.
        runs.Clear();
        markup ??= "";
        var plain = new StringBuilder(markup.Length);
        var current = new StringBuilder();
        // Depths rather than flags: in <b><b>x</b>y</b> the y is still bold.
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        Color color = baseColor;
        float size = baseSize;

        // Reads the style variables as they stand now, the same ones TryApply changes by
        // reference.
        void Flush()
        {
            if (current.Length == 0) return;
            var text = current.ToString();
            current.Clear();
            var run = new TextRun(text, bold > 0, italic > 0, color, size);
            if (runs.Count > 0)
            {
                // Merging is needed when tags cancel out: "a<b></b>c" flushes "a", then "c" in the
                // same style, and ends as one run "ac".
                var last = runs[^1];
                if (last.Bold == run.Bold && last.Italic == run.Italic && last.Color == run.Color && last.Size == run.Size)
                {
                    runs[^1] = last with { Text = last.Text + text };
                    return;
                }
            }
            runs.Add(run);
        }

        int i = 0;
        while (i < markup.Length)
        {
            char ch = markup[i];
            if (ch == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = markup.AsSpan(i + 1, close - i - 1).Trim();
                    if (TryApply(tag, ref bold, ref italic, colors, sizes, ref color, ref size, baseColor, baseSize, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only this one character is taken as text, so a tag further on is still found: in "1
            // < 2 <i>x</i>" the first '<' pairs with the '>' of <i>, is refused, and the scan
            // reaches <i> later.
            current.Append(ch);
            plain.Append(ch);
            i++;
        }
        Flush();
        return plain.ToString();
    }

    /// <summary>
    /// Returns false before flushing or changing anything, so a refused tag leaves no trace in the
    /// style. Each style has its own depth or stack, so closing tags may cross, as in
    /// &lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;.
    /// </summary>
    static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, Stack<Color> colors, Stack<float> sizes,
        ref Color color, ref float size, Color baseColor, float baseSize, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { flush(); italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            flush(); bold--; return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italic == 0) return false;
            flush(); italic--; return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); color = colors.Pop(); return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush(); size = sizes.Pop(); return true;
        }
        if (StartsWithValue(tag, "color", out var cv))
        {
            if (!TryParseColor(cv, out var c)) return false;
            // The outer colour is pushed, not the new one, so the closing tag can restore it by
            // popping.
            flush(); colors.Push(color); color = c; return true;
        }
        if (StartsWithValue(tag, "size", out var sv))
        {
            if (!TryParseSize(sv, size, out var s)) return false;
            flush(); sizes.Push(size); size = s; return true;
        }
        return false;
    }

    /// <summary>
    /// Spaces around '=' and the value are allowed. An empty value is refused, which TryParseColor
    /// relies on when it reads the first character.
    /// </summary>
    static bool StartsWithValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim().Trim('"').Trim('\'');
        return value.Length > 0;
    }

    static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v[0] == '#') return Color.TryParseHex(v.ToString(), out c);
        return names.TryGetValue(v.ToString(), out c);
    }

    /// <summary>
    /// A percentage applies to the enclosing size, so it compounds: 50% inside 50% of 36 gives 18,
    /// then 9. Zero is accepted; negative and non-finite numbers are refused.
    /// </summary>
    static bool TryParseSize(ReadOnlySpan<char> v, float around, out float size)
    {
        size = around;
        bool percent = v.EndsWith("%");
        if (percent) v = v[..^1];
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n < 0f) return false;
        size = percent ? around * n / 100f : n;
        return true;
    }
}
