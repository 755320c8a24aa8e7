/*
 * Pins down who owns a material and where a drawn value comes from. Renderers hold shared
 * materials in slots; reading Material or Materials swaps a private instance into the slot, while
 * property blocks override values without any copy. RenderSystem's Resolve methods combine the
 * layers, asking the block first, then the material, then the globals. The remaining tests use
 * Material alone, for keywords, texture transforms, missing properties and the Version counter
 * that tells whether something changed.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Assigns through SharedMaterial, so the slot holds the caller's own object and no instance
    /// exists until a test reads Material.
    /// </summary>
    static MeshRenderer MakeRenderer(World world, Material shared, string name = "r")
    {
        var go = new GameObject(world, name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Cube();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Material_InstanceEditsStayOnOneRenderer_SharedEditsReachTheOthers()
    {
        using var world = new World();
        var shared = new Material("standard", "lamp");
        var a = MakeRenderer(world, shared, "a");
        var b = MakeRenderer(world, shared, "b");
        var c = MakeRenderer(world, shared, "c");

        // The read itself makes the copy and stores it in a's slot, so the red written next cannot
        // reach b or c.
        var own = a.Material;
        own.SetColor("_EmissionColor", Color.Red);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material); // made once, then kept
        Assert.True(own.IsInstance);
        Assert.Same(shared, own.Source);
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));

        // b has not been read through Material, so this edits the object that c still draws with;
        // a keeps its red because its copy is already separate.
        b.SharedMaterial!.SetColor("_EmissionColor", Color.Blue);
        Assert.Equal(Color.Blue, c.GetDrawMaterial(0)!.GetColor("_EmissionColor"));
        Assert.Equal(Color.Red, a.GetDrawMaterial(0)!.GetColor("_EmissionColor"));
        Assert.Same(own, a.SharedMaterial); // after the copy the slot holds the instance
    }

    [Fact]
    public void Materials_ArrayGetterCopiesEverySlotOnce_SettingAMaterialCopiesItOnNextRead()
    {
        using var world = new World();
        var m0 = new Material("standard", "wax");
        var m1 = new Material("flame", "flame");
        var r = MakeRenderer(world, m0);
        r.SharedMaterials = new Material?[] { m0, m1 };

        // The first read copies both slots and the second returns those same copies; without that,
        // edits made through one read would be lost on the next.
        var first = r.Materials;
        var second = r.Materials;
        Assert.Equal(2, first.Length);
        Assert.Same(first[1], second[1]);
        Assert.NotSame(m1, first[1]);
        Assert.Equal("flame", first[1].Shader);

        var asset = new Material("unlit", "asset");
        // Assigning stores the asset itself, and the following read replaces it with a copy. The
        // value 3 therefore lands on the copy, and the asset never gains "_X".
        r.Material = asset;
        r.Material.SetFloat("_X", 3f);
        Assert.False(asset.HasProperty("_X"));
    }

    [Fact]
    public void Material_OfNullSlot_IsADefaultInstance()
    {
        using var world = new World();
        var r = new GameObject(world).AddComponent<MeshRenderer>();
        // Nothing was assigned, yet the getter does not return null: it makes an instance with the
        // default shader.
        var m = r.Material;
        Assert.True(m.IsInstance);
        Assert.Equal(ShaderLibrary.DefaultShader, m.Shader);
    }

    [Fact]
    public void Instantiate_CloneSharesMaterialsButMakesItsOwnCopyOnRead()
    {
        using var world = new World();
        var shared = new Material();
        var r = MakeRenderer(world, shared);
        var original = r.Material;
        original.Color = Color.Green;

        var copy = world.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!;
        // The clone's slot points at the very instance that r made for itself. That instance
        // belongs to r, so the clone's first read must copy again, or painting the clone red would
        // also recolour r.
        Assert.Same(original, copy.SharedMaterial);
        var copyOwn = copy.Material;
        Assert.NotSame(original, copyOwn);
        copyOwn.Color = Color.Red;
        Assert.Equal(Color.Green, original.Color);
    }

    [Fact]
    public void PropertyBlock_OverridesWithoutCopying_AndIsCopiedWhenSet()
    {
        using var world = new World();
        var shared = new Material();
        var a = MakeRenderer(world, shared, "a");
        var b = MakeRenderer(world, shared, "b");
        var rs = world.Rendering();

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // The values are copied at this call, so the block can be reused for other renderers; the
        // blue set afterwards does not reach a, which still resolves to red.
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Blue); // not applied until set again

        Assert.Same(shared, a.SharedMaterial);
        Assert.False(a.HasOwnMaterial());
        Assert.Equal(Color.Red, rs.ResolveColor(a, 0, "_Color"));
        Assert.Equal(Color.White, rs.ResolveColor(b, 0, "_Color"));

        // GetPropertyBlock fills a block supplied by the caller.
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_Color"));

        // Passing null removes the block, and the colour falls back to the material's white.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
        Assert.Equal(Color.White, rs.ResolveColor(a, 0, "_Color"));
    }

    [Fact]
    public void Resolve_PrefersBlockThenMaterialThenGlobal()
    {
        using var world = new World();
        var r = MakeRenderer(world, new Material("hand"));
        var rs = world.Rendering();
        rs.Globals.SetGlobalFloat("Skin_color", 0.7f);
        rs.Globals.SetGlobalFloat("_Glossiness", 0.9f);

        // The material has no "Skin_color", so the global 0.7 is used. It does have "_Glossiness"
        // at 0.3, so the global 0.9 is ignored.
        Assert.Equal(0.7f, rs.ResolveFloat(r, 0, "Skin_color"));
        Assert.Equal(0.3f, rs.ResolveFloat(r, 0, "_Glossiness")); // the material's own value wins
        r.SetAnimatedFloat("material.Skin_color", 0.1f);
        Assert.Equal(0.7f, rs.ResolveFloat(r, 0, "Skin_color")); // not a material property name: refused
        // An accepted animated value outranks the material's 0.3 because it is stored in the
        // block.
        r.SetAnimatedFloat("material._Glossiness", 0.5f);
        Assert.Equal(0.5f, rs.ResolveFloat(r, 0, "_Glossiness"));
    }

    [Fact]
    public void AnimatedColor_GoesToTheBlock_LeavingTheSharedMaterial()
    {
        using var world = new World();
        var shared = new Material();
        var r = MakeRenderer(world, shared);
        IAnimatablePropertyHost host = r;

        // The return value tells whether the name was taken as a material property. It may come
        // with or without the "material." prefix; "enabled" is not such a property and gives
        // false.
        Assert.True(host.SetAnimatedColor("material._EmissionColor", Color.Yellow));
        Assert.True(host.SetAnimatedColor("_Opacity", Color.Red));
        Assert.False(host.SetAnimatedFloat("enabled", 0f));
        Assert.Equal(Color.Yellow, world.Rendering().ResolveColor(r, 0, "_EmissionColor"));
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Keywords_EnableDisableAndCopy()
    {
        var m = new Material("grading");
        int v0 = m.Version;
        m.EnableKeyword("BLUR");
        // Enabling twice must not list the keyword twice, and disabling SHARPEN, which was never
        // on, must do no harm.
        m.EnableKeyword("BLUR");
        m.EnableKeyword("VIGNETTE");
        m.DisableKeyword("VIGNETTE");
        m.DisableKeyword("SHARPEN");

        Assert.True(m.IsKeywordEnabled("BLUR"));
        Assert.False(m.IsKeywordEnabled("VIGNETTE"));
        Assert.Equal(new[] { "BLUR" }, m.Keywords);
        Assert.True(m.Version > v0);

        var other = new Material("standard");
        // Copies keywords and values, including the "_HueCos" of 1 that the grading material has
        // from the start, but the target keeps its own shader.
        other.CopyPropertiesFrom(m);
        Assert.True(other.IsKeywordEnabled("BLUR"));
        Assert.Equal(1f, other.GetFloat("_HueCos"));
        Assert.Equal("standard", other.Shader);
    }

    [Fact]
    public void TextureOffset_MovesAnExistingTexture_AndIgnoresMissingOrEmptyNames()
    {
        var m = new Material("standard");
        // The offset is accepted although no texture has been assigned: it is enough that the
        // property exists.
        Assert.True(m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0)));
        m.SetTextureScale("_MainTex", new Vector2(4, 2));
        Assert.Equal(new Vector2(0.25f, 0), m.MainTextureOffset);
        Assert.Equal(new Vector2(4, 2), m.MainTextureScale);

        int v = m.Version;
        Assert.False(m.SetTextureOffset("_Missing", Vector2.One));
        Assert.False(m.SetTextureOffset("", Vector2.One));
        m.SetFloat("", 1f);
        // An unchanged Version shows that the three refused calls neither changed a value nor
        // created a property.
        Assert.Equal(v, m.Version);
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_Missing"));
    }

    [Fact]
    public void Getters_OfMissingProperties_GiveZeroes()
    {
        var m = new Material("unlit");
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Equal(Color.Clear, m.GetColor("_Nope"));
        Assert.Null(m.GetTexture("_Nope"));
        // The Color property gives white here, unlike GetColor with an unknown name, which gives
        // Color.Clear.
        Assert.Equal(Color.White, m.Color);
    }

    [Fact]
    public void Version_GrowsOnChange_AndNotOnSameValue()
    {
        var m = new Material();
        m.SetFloat("_Opacity", 0.5f);
        int v = m.Version;
        // Writing the value that is already there must leave Version alone, so that an unchanged
        // number means unchanged content.
        m.SetFloat("_Opacity", 0.5f);
        Assert.Equal(v, m.Version);
        m.SetFloat("_Opacity", 0.6f);
        Assert.True(m.Version > v);
    }
}
