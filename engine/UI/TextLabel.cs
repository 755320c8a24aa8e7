using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text drawn in its element's rectangle. <see cref="Runs"/> is what the desktop draws: the text split into
/// styled runs (rich-text tags applied when <see cref="RichText"/> is on), rebuilt only when the text or the base
/// style changes. Font sizes are in the element's local units (canvas units on a canvas).
/// The characters live in a reused buffer: <see cref="SetText(ReadOnlySpan{char})"/> copies new characters in
/// without allocating (a run clock changes every frame), and the string form (<see cref="Text"/>,
/// <see cref="DisplayText"/>, <see cref="Runs"/>) is made only when something reads it. Drawing reads
/// <see cref="DisplayChars"/>, which needs no string for text without markup.
/// </summary>
public abstract class TextGraphic : UIGraphic, IHasText
{
    char[] chars = Array.Empty<char>();
    int length;
    string? text = ""; // the string form of the buffer; null until something asks for it after a SetText
    readonly List<TextRun> runs = new();
    string displayText = "";
    int parsedVersion = -1;
    Color parsedColor;
    float parsedSize = float.NaN;
    bool parsedRich;

    public float FontSize = 14f;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    /// <summary>Font name; "default" is the desktop's own font.</summary>
    public string Font = "default";
    public bool RichText;
    public float LineSpacing = 1f;
    public bool WordWrap = true;

    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (value.AsSpan().SequenceEqual(TextChars)) return;
            Store(value);
            text = value;
        }
    }

    /// <summary>Sets the text from characters, copying them into the label's buffer; no string is made.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextChars)) return;
        Store(value);
        text = null;
    }

    void Store(ReadOnlySpan<char> value)
    {
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        value.CopyTo(chars);
        length = value.Length;
        Version++;
    }

    /// <summary>The current text's characters (valid until the text changes).</summary>
    public ReadOnlySpan<char> TextChars => chars.AsSpan(0, length);

    /// <summary>Grows when the text changes.</summary>
    public int Version { get; private set; }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs { get { Refresh(); return runs; } }
    /// <summary>The text as shown: tags removed when rich text is on.</summary>
    public string DisplayText { get { Refresh(); return displayText; } }

    /// <summary>The characters as shown. Text without markup is shown as written, straight from the buffer;
    /// only text with tags goes through <see cref="DisplayText"/>.</summary>
    public ReadOnlySpan<char> DisplayChars => RichText && TextChars.Contains('<') ? DisplayText.AsSpan() : TextChars;

    void Refresh()
    {
        if (parsedVersion == Version && parsedColor == Color && parsedSize == FontSize && parsedRich == RichText) return;
        parsedVersion = Version; parsedColor = Color; parsedSize = FontSize; parsedRich = RichText;
        var current = Text;
        if (RichText)
        {
            displayText = UI.RichText.Parse(current, Color, FontSize, runs);
        }
        else
        {
            runs.Clear();
            if (current.Length > 0) runs.Add(new TextRun(current, false, false, Color, FontSize));
            displayText = current;
        }
    }
}

/// <summary>A label of the rich-text kind: markup is on by default.</summary>
public sealed class TextLabel : TextGraphic
{
    public TextLabel() { RichText = true; FontSize = 36f; }
}

/// <summary>A plain label: the text is shown as written unless <see cref="TextGraphic.RichText"/> is set.</summary>
public sealed class UIText : TextGraphic { }
