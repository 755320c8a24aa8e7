namespace Manor.Engine;

/// <summary>A component that shows a text (labels of every kind); localization writes through this.</summary>
public interface IHasText
{
    string Text { get; set; }

    /// <summary>
    /// Sets the text from characters (a clock written into a stack buffer, say). Labels that keep their own
    /// character buffer take them without making a string; this fallback makes one only when the text changed.
    /// </summary>
    void SetText(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(Text.AsSpan())) Text = new string(text);
    }
}

/// <summary>
/// A component whose named properties animation curves and timelines can drive beyond its plain fields
/// (material properties of a renderer, for instance: "_EmissionColor", "_Opacity").
/// </summary>
public interface IAnimatablePropertyHost
{
    bool SetAnimatedFloat(string property, float value);
    bool SetAnimatedColor(string property, Color value);
}
