using System.Numerics;
using Manor.Desktop.Rendering;
using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Tests.Desktop;

public class LabelGeometryTests
{
    const float Eps = 1e-4f;

    static TextLabel Label(World w, string text, float fontSize, GameObject? parent, Vector3 localPos, Vector3 localScale,
        TextAlignment align = TextAlignment.MiddleCenter, Vector2? rect = null)
    {
        var go = new GameObject(w, "Label");
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = localScale;
        var t = go.AddComponent<TextLabel>();
        t.Text = text; t.FontSize = fontSize; t.Alignment = align;
        if (rect is { } r) { var rs = go.AddComponent<RectSize>(); rs.Width = r.X; rs.Height = r.Y; }
        return t;
    }

    const int M = TextRenderer.WorldMargin;

    /// <summary>The quad of a label whose texture holds one line of text this many line heights wide.</summary>
    static (Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01) Quad(TextLabel t, float widthInLines)
    {
        Assert.True(RenderModelWalker.TryLabelText(t, t.LocalToWorld, out var wt));
        int tw = (int)(widthInLines * TextRenderer.WorldPixelsPerLine) + 2 * M, th = (int)TextRenderer.WorldPixelsPerLine + 2 * M;
        TextRenderer.Corners(wt, tw, th, out var p00, out var p10, out var p11, out var p01);
        return (p00, p10, p11, p01);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");

    [Fact]
    public void MenuLabel_UnderANonUniformlyScaledParent_IsSizedByItsWorldScaleAndFacesTheViewer()
    {
        // The main menu's shape: a box scaled (0.34, 0.44, 0.12) with a child label whose scale undoes it to 0.0025.
        using var world = new World();
        var box = new GameObject(world, "Menu_Tutorial");
        box.Transform.Position = new Vector3(-0.85f, 1f, 1.6f);
        box.Transform.LocalScale = new Vector3(0.34f, 0.44f, 0.12f);
        var label = Label(world, "Tutorial", 80f, box, new Vector3(0f, 0.72727f, -0.66667f),
            new Vector3(0.0025f / 0.34f, 0.0025f / 0.44f, 0.0025f / 0.12f), rect: new Vector2(500f, 110f));

        var (p00, p10, p11, p01) = Quad(label, widthInLines: 4f);

        // 80 units at 0.0025 m: a 0.2 m line, 0.8 m wide (plus the texture's clear margins), centred on the label
        // just above and in front of the box.
        float margin = 2 * M * 0.2f / TextRenderer.WorldPixelsPerLine;
        Near(new Vector3(-0.85f, 1.32f, 1.52f), (p00 + p11) * 0.5f);
        Assert.Equal(0.2f + margin, Vector3.Distance(p00, p01), 4);
        Assert.Equal(0.8f + margin, Vector3.Distance(p00, p10), 4);
        // Text runs along +x and up +y, so a viewer on the -z side reads it the right way round.
        Assert.True(Vector3.Dot(Vector3.Normalize(p10 - p00), Vector3.UnitX) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(p01 - p00), Vector3.UnitY) > 0.9999f);
    }

    [Theory]
    // A free-standing sign: font units times its own scale; its lines wrap at the rectangle's width in line heights.
    [InlineData(0f, 0.002f, 44f, 700f, 0.088f, 700f / 44f)]
    // A canvas of 600 units a metre: a 64-unit font is 64/600 m.
    [InlineData(600f, 1f, 64f, 420f, 64f / 600f, 420f / 64f)]
    // Without a rectangle nothing wraps.
    [InlineData(0f, 0.0016f, 44f, 0f, 0.0704f, 0f)]
    public void LineHeight_IsFontUnitsTimesWorldScale_OnACanvasOrOff(float pixelsPerUnit, float scale, float fontSize, float rectWidth, float metres, float wrap)
    {
        using var world = new World();
        GameObject? parent = null;
        if (pixelsPerUnit > 0f)
        {
            parent = new GameObject(world, "Panel");
            parent.AddComponent<Canvas>().PixelsPerUnit = pixelsPerUnit;
        }
        var label = Label(world, "SIGN", fontSize, parent, Vector3.Zero, new Vector3(scale), rect: rectWidth > 0f ? new Vector2(rectWidth, 100f) : null);

        Assert.True(RenderModelWalker.TryLabelText(label, label.LocalToWorld, out var wt));
        Assert.Equal(metres, wt.LineHeight, 5);
        Assert.Equal(wrap, wt.WrapWidth, 4);
    }

    [Theory]
    // Widths measured in characters; lines break between words, at the text's own breaks, and never inside a word.
    [InlineData("Hold the grip to take it", 10f, "Hold the|grip to|take it")]
    [InlineData("SWITCH\nPush it sideways", 10f, "SWITCH|Push it|sideways")]
    [InlineData("fits as written", 40f, "fits as written")]
    [InlineData("a fingertips b", 5f, "a|fingertips|b")]
    [InlineData("no wrap width keeps one line", 0f, "no wrap width keeps one line")]
    public void WrapLines_BreaksBetweenWordsAtTheWidth(string text, float width, string expected)
    {
        var lines = new List<string>();
        TextRenderer.WrapLines(text, width, s => s.Length, lines);
        Assert.Equal(expected, string.Join("|", lines));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, -0.5f, 0.1f, 0f, 1f)]
    [InlineData(TextAlignment.MiddleCenter, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 0.5f, -0.1f, 1f, 0f)]
    public void Alignment_PutsTheTextBoxAtThatPointOfTheRectangle(TextAlignment align, float anchorX, float anchorY, float boxX, float boxY)
    {
        // A sign turned to face +z, 1 m by 0.2 m (1000 x 200 units at 0.001).
        using var world = new World();
        var label = Label(world, "EXIT", 50f, null, new Vector3(0f, 1.5f, 4f), new Vector3(0.001f), align, new Vector2(1000f, 200f));
        label.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var (p00, p10, p11, _) = Quad(label, widthInLines: 2f);

        // The sign's right axis is world -x after the half turn.
        var anchor = new Vector3(-anchorX, 1.5f + anchorY, 4f);
        // The lines' box: the quad less its margins, one 5 cm line two line heights wide.
        var right = Vector3.Normalize(p10 - p00); var up = Vector3.Normalize(p11 - p10);
        float margin = M * 0.05f / TextRenderer.WorldPixelsPerLine;
        var boxMin = p00 + (right + up) * margin;
        var boxPoint = boxMin + right * (0.1f * boxX) + up * (0.05f * boxY);
        Near(anchor, boxPoint);
        Assert.True(Vector3.Dot(Vector3.Normalize(p10 - p00), -Vector3.UnitX) > 0.9999f);
    }

    [Fact]
    public void EmptyOrCollapsedLabels_AreSkipped()
    {
        using var world = new World();
        var empty = Label(world, "", 40f, null, Vector3.Zero, Vector3.One);
        var flat = Label(world, "flat", 40f, null, Vector3.Zero, new Vector3(0f, 0f, 1f));

        Assert.False(RenderModelWalker.TryLabelText(empty, empty.LocalToWorld, out _));
        Assert.False(RenderModelWalker.TryLabelText(flat, flat.LocalToWorld, out _));
    }
}
