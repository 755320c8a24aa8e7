/*
 * Checks how markup becomes styled text runs and how text components store, show and compare their
 * text. The parser is tested alone by flattening its runs into a string; the component tests set
 * text through IHasText, as a string or as characters, and then read the displayed text, runs and
 * version back. PlainText stands for a component that offers only a string property.
 */
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Tests.Engine.UI;

public class RichTextTests
{
    // Each run written as text|b|i|#hex|size.
    [Theory]
    [InlineData("plain", "plain|||FFFFFF|10")]
    [InlineData("a<b>bold</b>c", "a|||FFFFFF|10;bold|b||FFFFFF|10;c|||FFFFFF|10")]
    [InlineData("<i>x<b>y</b></i>", "x||i|FFFFFF|10;y|b|i|FFFFFF|10")]
    [InlineData("<color=#FF0000>red <color=blue>blue</color> red</color>", "red |||FF0000|10;blue|||0000FF|10; red|||FF0000|10")]
    [InlineData("<size=20>big</size><size=50%>small", "big|||FFFFFF|20;small|||FFFFFF|5")]
    [InlineData("<color=\"#00FF00\">open to the end", "open to the end|||00FF00|10")]
    [InlineData("1 < 2 </b> <u>x</u> <color=nope>", "1 < 2 </b> <u>x</u> <color=nope>|||FFFFFF|10")]
    [InlineData("<b></b>", "")]
    public void Parse_SplitsMarkupIntoStyledRuns(string markup, string expected)
    {
        var runs = new List<TextRun>();
        // The base style is white at size 10, so a size of 50% gives 5. Tags that are unknown,
        // invalid or closed without being opened stay in the text as written, and an unclosed tag
        // lasts to the end.
        RichText.Parse(markup, Color.White, 10f, runs);
        var got = string.Join(";", runs.Select(r => $"{r.Text}|{(r.Bold ? "b" : "")}|{(r.Italic ? "i" : "")}|{r.Color.ToHex()}|{r.Size:0.##}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Labels_ShowTheTextWithoutTags_OnlyWhenRichTextIsOn()
    {
        using var world = new World();
        var rich = new GameObject(world).AddComponent<TextLabel>();
        var plain = new GameObject(world).AddComponent<UIText>();
        // Neither component has its rich text setting touched, so the test relies on the defaults:
        // on for TextLabel, off for UIText.
        IHasText a = rich, b = plain;
        a.Text = "<b>Gauntlet</b> 01:02:03";
        b.Text = "<b>Gauntlet</b>";

        Assert.Equal("Gauntlet 01:02:03", rich.DisplayText);
        Assert.Equal(2, rich.Runs.Count);
        Assert.Equal("<b>Gauntlet</b>", plain.DisplayText);
        Assert.False(Assert.Single(plain.Runs).Bold);

        rich.Color = Color.Red;
        // The second run is the untagged tail. It takes its color from the label, so changing that
        // color has to refresh runs that were already built.
        Assert.Equal(Color.Red, rich.Runs[1].Color);
        a.Text = null!;
        Assert.Equal("", rich.Text);
        Assert.Empty(rich.Runs);
    }

    [Fact]
    public void SetText_TakesCharacters_KeepsTheVersionForTheSameText_AndMakesTheStringOnRead()
    {
        using var world = new World();
        var label = new GameObject(world).AddComponent<TextLabel>();
        IHasText face = label;
        face.SetText("Time:00:01:02".AsSpan());
        int version = label.Version;
        Assert.Equal("Time:00:01:02", label.TextChars.ToString());
        Assert.Equal("Time:00:01:02", label.DisplayChars.ToString()); // no markup: straight from the buffer
        Assert.Equal("Time:00:01:02", label.Text);

        // The same 13 characters in a different buffer, so the unchanged version shows that
        // content is compared and not the reference.
        Span<char> same = stackalloc char[13];
        "Time:00:01:02".CopyTo(same);
        label.SetText(same);
        label.Text = "Time:00:01:02";
        Assert.Equal(version, label.Version);

        // A longer text grows the buffer; a shorter one after it leaves no old characters behind.
        label.SetText("<b>Scream</b>:00:00:00 and a good deal more".AsSpan());
        Assert.Equal("Scream:00:00:00 and a good deal more", label.DisplayChars.ToString());
        Assert.Equal(2, label.Runs.Count);
        label.SetText("x".AsSpan());
        Assert.Equal("x", label.Text);
        Assert.Equal("x", Assert.Single(label.Runs).Text);
        Assert.True(label.Version > version);
    }

    /// <summary>
    /// Has no character buffer and no SetText of its own, so calls through IHasText end in the Text
    /// setter, which counts them.
    /// </summary>
    sealed class PlainText : Component, IHasText
    {
        public int Sets;
        string text = "";
        public string Text { get => text; set { text = value; Sets++; } }
    }

    [Fact]
    public void SetText_OnAnyTextComponent_SetsTheStringOnlyWhenTheTextChanges()
    {
        using var world = new World();
        IHasText t = new GameObject(world).AddComponent<PlainText>();
        t.SetText("Loudness : 25".AsSpan());
        // Equal characters must not reach the setter again, so Sets stays at 1.
        t.SetText("Loudness : 25".AsSpan());
        Assert.Equal("Loudness : 25", t.Text);
        Assert.Equal(1, ((PlainText)t).Sets);
    }
}
