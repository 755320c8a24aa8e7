/*
 * Checks how MaterialTranslator turns an engine material into the DrawMaterial values that drawing
 * uses: colour, emission, texture transform, pass flags and the meter's fill. Tests build a
 * material in memory, run it through the Translate helper and read the resulting fields. Overrides
 * come in beside the material, per renderer as a property block or per world as shader globals, so
 * a test that uses them hands in the renderer or world it has set up.
 */
using System.Numerics;
using Manor.Desktop.Rendering;
using Manor.Engine;
using Manor.Engine.Rendering;
using E = Manor.Engine.Rendering;

namespace Manor.Tests.Desktop;

public class MaterialTranslatorTests
{
    static DrawMaterial Translate(E.Material m, World? world = null, Renderer? r = null)
    {
        // Without a world the globals are those of a new one, so values set by another test cannot
        // leak in.
        world ??= new World();
        var d = new DrawMaterial();
        // The lambda replaces the texture lookup: no texture gives id 0 and any texture gives 7,
        // so TextureId alone shows whether one was passed on.
        MaterialTranslator.Translate(m, d, r, 0, world.GetModule<RenderSystem>(), t => t == null ? 0u : 7u);
        return d;
    }

    [Fact]
    public void Standard_EmissionColorNeedsItsKeyword_EmissiveColorDoesNot()
    {
        var m = new E.Material("standard");
        m.Color = new Manor.Engine.Color(0.5f, 0.25f, 1f, 0.8f);
        m.SetColor("_EmissionColor", new Manor.Engine.Color(1, 0, 0));
        var d = Translate(m);
        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 0.8f), d.Color);
        // The red _EmissionColor is already set, but adds nothing while _EMISSION is off.
        Assert.Equal(Vector3.Zero, d.Emission);
        m.EnableKeyword("_EMISSION");
        m.SetColor("_Emissive_Color", new Manor.Engine.Color(0, 0, 0.5f));
        // Both emission colours add up: (1, 0, 0) + (0, 0, 0.5) = (1, 0, 0.5).
        Assert.Equal(new Vector3(1, 0, 0.5f), Translate(m).Emission);
        Assert.False(Translate(m).Transparent);
    }

    [Fact]
    public void Transparent_FadesWithOpacity_AndTextureKeepsScaleAndOffset()
    {
        var m = new E.Material("transparent");
        m.Color = new Manor.Engine.Color(1, 1, 1, 0.5f);
        m.SetFloat("_Opacity", 0.5f);
        m.MainTexture = new E.Texture(2, 2);
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        var d = Translate(m);
        Assert.True(d.Transparent);
        // The colour's alpha and _Opacity multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, d.Color.W, 5);
        Assert.Equal(7u, d.TextureId);
        Assert.Equal(new Vector2(2, 3), d.TextureScale);
        Assert.Equal(new Vector2(0.25f, 0.5f), d.TextureOffset);
    }

    [Fact]
    public void Meter_BarFillsToItsLevel_FaceBrightens_AndOtherMaterialsHaveNoFill()
    {
        var bar = new E.Material("meter");
        bar.SetFloat("_metter", 0.3f);
        var d = new DrawMaterial();
        var rs = new World().GetModule<RenderSystem>();
        MaterialTranslator.Translate(bar, d, null, 0, rs, _ => 0u);
        Assert.Equal(0.3f, d.Fill, 5);
        Assert.Equal(Vector4.One, d.Color); // the bar's lit part keeps its colour

        bar.SetFloat("_metter", 4f);
        Assert.Equal(1f, Translate(bar).Fill); // a level past the top is a full bar

        var face = new E.Material("meter");
        face.SetFloat("_Eye_Meter", 1f);
        var f = Translate(face);
        // A negative Fill means the material has no bar, which keeps it apart from real levels
        // such as 0.3 or 1.
        Assert.True(f.Fill < 0f);
        Assert.Equal(1f, f.Color.X, 5);

        // A reused draw material loses the fill when it is translated from another shader.
        MaterialTranslator.Translate(new E.Material("standard"), d, null, 0, rs, _ => 0u);
        Assert.True(d.Fill < 0f);
    }

    /// <summary>
    /// The flags are additive, alpha clip and unlit, in that order. Both additive shaders are unlit
    /// too, while cutout stays lit.
    /// </summary>
    [Theory]
    [InlineData("additive", true, false, true)]
    [InlineData("flame", true, false, true)]
    [InlineData("cutout", false, true, false)]
    [InlineData("unlit", false, false, true)]
    [InlineData("standard", false, false, false)]
    public void Shaders_PickTheirPass(string shader, bool additive, bool clip, bool unlit)
    {
        var d = Translate(new E.Material(shader));
        Assert.Equal((additive, clip, unlit), (d.Additive, d.AlphaClip, d.Unlit));
    }

    [Fact]
    public void PropertyBlock_OverridesTheSharedMaterial_ForThatRendererOnly()
    {
        var world = new World();
        var m = new E.Material("standard") { Color = Manor.Engine.Color.White };
        var go = new GameObject(world, "Candle");
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Manor.Engine.Color(0.2f, 0.2f, 0.2f));
        r.SetPropertyBlock(block);
        Assert.Equal(0.2f, Translate(m, world, r).Color.X, 5);
        // Translated last and without the renderer, this also fails if the block's 0.2 was written
        // into the shared material.
        Assert.Equal(1f, Translate(m, world).Color.X, 5);
    }

    [Fact]
    public void HandSkin_FollowsTheGlobalSkinColour()
    {
        var world = new World();
        var m = new E.Material("hand");
        world.GetModule<RenderSystem>().Globals.SetGlobalFloat("Skin_color", 0f);
        float light = Translate(m, world).Color.X;
        world.GetModule<RenderSystem>().Globals.SetGlobalFloat("Skin_color", 1f);
        float dark = Translate(m, world).Color.X;
        // The material sets no colour itself, so the gap in red comes from the global alone.
        Assert.True(light > dark + 0.3f);
    }
}
