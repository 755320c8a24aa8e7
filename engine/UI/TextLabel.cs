using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text drawn in its element's rectangle. <see cref="Runs"/> is what the desktop draws: the text split into
/// styled runs (rich-text tags applied when <see cref="RichText"/> is on), rebuilt only when the text or the base
/// style changes. Font sizes are in the element's local units (canvas units on a canvas).
/// </summary>
public abstract class TextGraphic : UIGraphic, IHasText
{
    string text = "";
    readonly List<TextRun> runs = new();
    string displayText = "";
    string parsedText = "";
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
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Grows when the text changes.</summary>
    public int Version { get; private set; }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs { get { Refresh(); return runs; } }
    /// <summary>The text as shown: tags removed when rich text is on.</summary>
    public string DisplayText { get { Refresh(); return displayText; } }

    void Refresh()
    {
        if (ReferenceEquals(parsedText, text) && parsedColor == Color && parsedSize == FontSize && parsedRich == RichText) return;
        parsedText = text; parsedColor = Color; parsedSize = FontSize; parsedRich = RichText;
        if (RichText)
        {
            displayText = UI.RichText.Parse(text, Color, FontSize, runs);
        }
        else
        {
            runs.Clear();
            if (text.Length > 0) runs.Add(new TextRun(text, false, false, Color, FontSize));
            displayText = text;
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
