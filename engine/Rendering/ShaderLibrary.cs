using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>Where a material draws and how its colour meets what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Writes depth, no blending.</summary>
    Opaque,
    /// <summary>Opaque with pixels below alpha 0.5 discarded.</summary>
    Cutout,
    /// <summary>Alpha blending, drawn back to front after the opaque queue, no depth writes.</summary>
    Transparent,
    /// <summary>Added to what is behind (flames, beams, glows), drawn with the transparent queue.</summary>
    Additive,
}

/// <summary>Standard render queue values: lower queues draw first; above 2500 is the transparent pass.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>A property a shader reads, with the value new materials of that shader start with.</summary>
public readonly record struct ShaderPropertyInfo(string Name, PropertyKind Kind, Vector4 Default);

/// <summary>What a named shader is: its default queue and blend, the properties it reads, and its keywords.</summary>
public sealed class ShaderInfo
{
    public required string Name { get; init; }
    public int Queue { get; init; } = RenderQueue.Geometry;
    public BlendMode Blend { get; init; } = BlendMode.Opaque;
    public bool Lit { get; init; } = true;
    public required ShaderPropertyInfo[] Properties { get; init; }
    public string[] Keywords { get; init; } = Array.Empty<string>();
    public string Description { get; init; } = "";
}

/// <summary>
/// The shaders the desktop draws with. Materials name one; scene content sets their properties and keywords by the
/// names listed here (a contract with the content). Common to every lit shader: the colour "_Color" multiplies the
/// texture "_MainTex"; "_EmissionColor" and "_Emissive_Color" add light of their own (the first only while the
/// keyword "_EMISSION" is on, the second always). A material may carry further properties; shaders ignore them.
/// </summary>
public static class ShaderLibrary
{
    public const string DefaultShader = "standard";

    static ShaderPropertyInfo F(string n, float v) => new(n, PropertyKind.Float, new Vector4(v, 0, 0, 0));
    static ShaderPropertyInfo C(string n, float r, float g, float b, float a = 1f) => new(n, PropertyKind.Color, new Vector4(r, g, b, a));
    static ShaderPropertyInfo V(string n, float x, float y, float z, float w) => new(n, PropertyKind.Vector, new Vector4(x, y, z, w));
    static ShaderPropertyInfo T(string n) => new(n, PropertyKind.Texture, Vector4.Zero);

    static readonly ShaderPropertyInfo[] Lit =
        { C("_Color", 1, 1, 1), T("_MainTex"), C("_EmissionColor", 0, 0, 0), C("_Emissive_Color", 0, 0, 0), F("_Glossiness", 0.3f), F("_Metallic", 0f) };

    static ShaderPropertyInfo[] LitPlus(params ShaderPropertyInfo[] more) => Lit.Concat(more).ToArray();

    static readonly Dictionary<string, ShaderInfo> shaders = new ShaderInfo[]
    {
        new() { Name = "standard", Properties = Lit, Keywords = new[] { "_EMISSION" }, Description = "lit, textured, optional emission" },
        new() { Name = "unlit", Lit = false, Properties = new[] { C("_Color", 1, 1, 1), T("_MainTex") }, Description = "colour times texture, no lighting" },
        new() { Name = "transparent", Queue = RenderQueue.Transparent, Blend = BlendMode.Transparent, Properties = LitPlus(F("_Opacity", 1f)), Keywords = new[] { "_EMISSION" },
            Description = "lit and alpha blended; alpha = _Color.a x texture alpha x _Opacity (0 invisible, 1 shown)" },
        new() { Name = "cutout", Queue = RenderQueue.AlphaTest, Blend = BlendMode.Cutout, Properties = LitPlus(F("_Cutoff", 0.5f)), Description = "lit, pixels below _Cutoff alpha discarded" },
        new() { Name = "additive", Lit = false, Queue = RenderQueue.Transparent, Blend = BlendMode.Additive, Properties = new[] { C("_TintColor", 0.5f, 0.5f, 0.5f, 0.5f), T("_MainTex") },
            Description = "adds 2 x _TintColor x texture (flames, beams, glows, particles)" },
        new() { Name = "glass", Queue = RenderQueue.Transparent, Blend = BlendMode.Transparent, Properties = new[] { C("_Color", 0.8f, 0.85f, 0.9f, 0.25f), T("_MainTex"), F("_smooth", 1f), F("_Reflection", 1f) },
            Description = "alpha-blended pane; _smooth sharpens the highlight, _Reflection scales the reflected sky/ambient (0 = matte)" },
        new() { Name = "ivy", Queue = RenderQueue.AlphaTest, Blend = BlendMode.Cutout, Properties = LitPlus(F("_SHRINK", 0f)),
            Description = "leaves grow along v; _SHRINK in -1..1 cuts away leaves with v above 0.5 - _SHRINK / 2" },
        new() { Name = "candle", Properties = LitPlus(F("_LighIntencity", 1f)), Description = "wax; glows with _LighIntencity x (1, 0.6, 0.3)" },
        new() { Name = "flame", Lit = false, Queue = RenderQueue.Transparent, Blend = BlendMode.Additive,
            Properties = new[] { C("_TintColor", 1f, 0.6f, 0.2f, 1f), T("_MainTex"), V("_Candle_Pos", 0, 0, 0, 0) },
            Description = "additive flame; _Candle_Pos is the candle's world position, the flame sways around it" },
        new() { Name = "meter", Lit = false, Properties = new[] { C("_Color", 1, 1, 1), T("_MainTex"), F("_metter", 0f), F("_Eye_Meter", 0f) },
            Description = "filled bar: u below _metter (or _Eye_Meter for the face) is lit, the rest dark" },
        new() { Name = "hand", Properties = LitPlus(C("_ColorInt", 0, 0, 0, 1)), Description = "hand skin: colour from the global Skin_color (0..1 light to dark), _ColorInt added as a glow" },
        new() { Name = "flag", Properties = LitPlus(T("_UI1")), Description = "lit, shows the texture _UI1 in place of _MainTex" },
        new() { Name = "line", Lit = false, Queue = RenderQueue.Transparent, Blend = BlendMode.Transparent, Properties = new[] { C("_Color", 1, 1, 1), T("_MainTex") },
            Description = "unlit, vertex colour times _Color (line renderers, laser pointers)" },
        new() { Name = "ui", Lit = false, Queue = RenderQueue.Transparent, Blend = BlendMode.Transparent, Properties = new[] { C("_Color", 1, 1, 1), T("_MainTex") },
            Description = "unlit, alpha blended (panels, images, text)" },
        new() { Name = "grading", Lit = false, Queue = RenderQueue.Overlay,
            Properties = new[]
            {
                C("_Color", 1, 1, 1), F("_HueCos", 1f), F("_HueSin", 0f), V("_HueVector", 0, 0, 0, 0), F("_Contrast", 1f), F("_Brightness", 0.5f),
                F("_Saturation", 1f), F("_CentralFactor", 1f), F("_SideFactor", 0f), F("_Blur", 0f), C("_VignetteColor", 0, 0, 0),
                F("_VignetteAmount", 1f), F("_VignetteSoftness", 0.999f),
            },
            Keywords = new[] { "BLUR", "SHARPEN", "VIGNETTE" },
            Description = "full-screen colour grading of a camera's image; blur is masked by the global texture _MaskTex" },
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    public static IEnumerable<ShaderInfo> All => shaders.Values;

    public static bool TryGet(string name, out ShaderInfo info) => shaders.TryGetValue(name ?? "", out info!);

    /// <summary>The shader of that name, or the standard shader for an unknown one.</summary>
    public static ShaderInfo Get(string name) => TryGet(name, out var s) ? s : shaders[DefaultShader];
}
