/*
 * Checks generated surface patterns, the colour wheel, the "tex:" asset keys and pixel access on a
 * plain Texture. Pattern tests call ProceduralTextures.Generate directly, while key tests go
 * through a World, whose log counts the failed loads.
 */
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class ProceduralTextureTests
{
    [Theory]
    [InlineData("wood")]
    [InlineData("plaster")]
    [InlineData("wallpaper")]
    [InlineData("stone")]
    [InlineData("cloth")]
    [InlineData("metal")]
    public void SurfaceTexture_IsDeterministic_Sized_NotFlat_AndTiles(string kind)
    {
        const int n = 128;
        var a = ProceduralTextures.Generate(kind, n)!;
        var b = ProceduralTextures.Generate(kind, n)!;
        Assert.Equal(n, a.Width);
        Assert.Equal(n * n * 4, a.Pixels.Length);
        // The arrays are compared byte by byte, so two runs must agree exactly.
        Assert.Equal(a.Pixels, b.Pixels);

        // The limits start at the wrong ends, so the first pixel sets both. The value measured is
        // the brightest channel of each pixel.
        float lo = 1f, hi = 0f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++) { var c = a.GetPixel(x, y); float m = MathF.Max(c.R, MathF.Max(c.G, c.B)); lo = MathF.Min(lo, m); hi = MathF.Max(hi, m); }
        Assert.True(hi - lo > 0.1f, $"{kind} is flat");
        // Reads the alpha byte of the first pixel in each row, for example byte 515 for row 1.
        Assert.All(Enumerable.Range(0, n), y => Assert.Equal(255, a.Pixels[(y * n) * 4 + 3]));

        // Across the wrap the step is no larger than the biggest step inside the texture.
        float Step(int x0, int x1)
        {
            // Adds up the colour difference between two columns over all rows, leaving alpha out.
            float s = 0;
            for (int y = 0; y < n; y++) { var p = a.GetPixel(x0, y); var q = a.GetPixel(x1, y); s += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B); }
            return s;
        }
        // Column 127 meets column 0 when the texture repeats.
        float wrap = Step(n - 1, 0);
        float inner = Enumerable.Range(0, n - 1).Max(x => Step(x, x + 1));
        Assert.True(wrap <= inner + 1e-3f, $"{kind}: seam {wrap} > {inner}");
    }

    [Fact]
    public void Kinds_DifferFromEachOther()
    {
        var wood = ProceduralTextures.Generate("wood", 32)!;
        var stone = ProceduralTextures.Generate("stone", 32)!;
        Assert.NotEqual(wood.Pixels, stone.Pixels);
    }

    [Fact]
    public void ColorWheel_IsWhiteAtTheCentre_SaturatedAtTheRim_AndClearOutside()
    {
        var w = ProceduralTextures.Generate("colorwheel", 128)!;
        var centre = w.GetPixel(64, 64);
        Assert.True(centre.R > 0.95f && centre.G > 0.95f && centre.B > 0.95f);
        var right = w.GetPixel(126, 64); // hue 0 at +u: red
        Assert.True(right.R > 0.95f && right.G < 0.1f && right.B < 0.1f, right.ToString());
        // The corner lies about 90 pixels from the centre, beyond any circle that fits in 128
        // pixels.
        Assert.Equal(0f, w.GetPixel(0, 0).A);
    }

    /// <summary>
    /// A key without a size gives 256 pixels; a third part sets the size.
    /// </summary>
    [Theory]
    [InlineData("tex:wood", 256)]
    [InlineData("tex:metal:32", 32)]
    public void TextureKey_LoadsTheKindAtTheSize(string key, int size)
    {
        using var world = new World();
        var t = world.Assets.Load<Texture>(key);
        Assert.NotNull(t);
        Assert.Equal(size, t.Height);
        Assert.True(t.IsReadOnly);
    }

    /// <summary>
    /// An unknown kind, a zero size, one that is too large and one that is not a number each give
    /// null and a single error.
    /// </summary>
    [Theory]
    [InlineData("tex:marble")]
    [InlineData("tex:wood:0")]
    [InlineData("tex:wood:5000")]
    [InlineData("tex:wood:big")]
    public void BadTextureKey_LoadsNothing_WithAnError(string key)
    {
        using var world = new World();
        Assert.Null(world.Assets.Load<Texture>(key));
        Assert.Equal(1, world.Log.ErrorCount);
    }

    [Fact]
    public void Texture_SetPixelAndBilinearSample()
    {
        var t = new Texture(2, 1) { Wrap = TextureWrap.Clamp };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(5, 5, Color.Red); // ignored
        // The texel centres lie at u 0.25 and 0.75, so u 0.5 blends black and white equally.
        var mid = t.GetPixelBilinear(0.5f, 0.5f);
        Assert.InRange(mid.R, 0.49f, 0.51f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }
}
