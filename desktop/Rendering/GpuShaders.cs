/*
 * Builds shader variants from embedded GLSL sources and caches them by feature set. Lit and Post
 * each turn their flags into an array index, return the cached program if there is one, and
 * otherwise insert the #define lines, compile, look up the uniform locations and store the result.
 * WarmUp fills both caches by calling them for each combination, and Dispose unloads what they
 * hold. Compiling and unloading need a current OpenGL context.
 */
using System.Reflection;
using System.Text;
using Raylib_cs;

namespace Manor.Desktop.Rendering;

/// <summary>Feature switches of the lit shader; each combination is one compiled variant.</summary>
[Flags]
public enum LitFeatures
{
    None = 0,
    Textured = 1,
    Emission = 2,
    AlphaClip = 4,
    Instanced = 8,
    /// <summary>
    /// The union of the flags above, 1 + 2 + 4 + 8. It sizes the cache and bounds the warm-up loop,
    /// so a new flag of 16 must raise it to 31 or its variants would index past the array.
    /// </summary>
    All = 15,
}

/// <summary>
/// Feature switches of the post-processing shader, combined and cached in the same way: three bits
/// give eight variants, and All must stay their union.
/// </summary>
[Flags]
public enum PostFeatures
{
    None = 0,
    Blur = 1,
    Sharpen = 2,
    Vignette = 4,
    All = 7,
}

/// <summary>Uniform locations of one lit variant, looked up once.</summary>
public sealed class LitProgram
{
    public Shader Shader;
    public Material Material;
    public LitFeatures Features;
    /// <summary>
    /// A location is -1 when the variant's compiled code does not use that uniform; OpenGL ignores
    /// values set at -1.
    /// </summary>
    public int Tint, Emission, TexST, Fill, Ambient, ViewPos, LightCount, LightMask, LightPosType, LightDirRange, LightColorSpot, LightSpotInner;
    public int FogMode, FogColor, FogParams;
    /// <summary>Frame whose shared uniforms (lights, fog) were last uploaded to this program.</summary>
    public long UploadedFrame = -1;
    public int LastMask = int.MinValue;
    /// <summary>The frame's light set whose lights this program's uniforms hold (-1: none yet this frame).</summary>
    public int LastLightSet = -1;
}

public sealed class PostProgram
{
    public Shader Shader;
    public int TexelSize, GradeColor, Hue, ToneParams, SharpenFactors, Blur, VignetteColor, VignetteParams, MaskTex;
}

/// <summary>
/// Our own GLSL 330 shaders, kept as embedded files and compiled once per #define set at start (the warm-up), so
/// that no frame stalls compiling a variant on first use.
/// </summary>
public sealed class GpuShaders : IDisposable
{
    readonly LitProgram?[] lit = new LitProgram?[(int)LitFeatures.All + 1];
    readonly PostProgram?[] post = new PostProgram?[(int)PostFeatures.All + 1];
    public int CompiledCount { get; private set; }

    public static string ReadSource(string name)
    {
        var asm = typeof(GpuShaders).Assembly;
        // Resource names carry a namespace prefix, so only the end is compared. The leading dot
        // makes the whole file name match, not just its tail.
        var res = asm.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith(".Shaders." + name, StringComparison.Ordinal))
            ?? throw new FileNotFoundException($"shader source '{name}' is not embedded");
        using var s = asm.GetManifestResourceStream(res)!;
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>Puts #define lines right after the #version line.</summary>
    public static string WithDefines(string source, IEnumerable<string> defines)
    {
        // GLSL wants #version ahead of other directives, so the defines go in after the first line
        // break: "#version 330", then "#define TEXTURED", then the rest.
        int nl = source.IndexOf('\n');
        var head = nl < 0 ? source : source[..(nl + 1)];
        var tail = nl < 0 ? "" : source[(nl + 1)..];
        var sb = new StringBuilder(head);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(tail);
        return sb.ToString();
    }

    /// <summary>
    /// These names must match the ones the shader sources test. Textured with AlphaClip (1 + 4 = 5)
    /// yields TEXTURED and ALPHA_CLIP.
    /// </summary>
    public static IEnumerable<string> DefinesOf(LitFeatures f)
    {
        if (f.HasFlag(LitFeatures.Textured)) yield return "TEXTURED";
        if (f.HasFlag(LitFeatures.Emission)) yield return "EMISSION";
        if (f.HasFlag(LitFeatures.AlphaClip)) yield return "ALPHA_CLIP";
        if (f.HasFlag(LitFeatures.Instanced)) yield return "INSTANCED";
    }

    public static IEnumerable<string> DefinesOf(PostFeatures f)
    {
        if (f.HasFlag(PostFeatures.Blur)) yield return "BLUR";
        if (f.HasFlag(PostFeatures.Sharpen)) yield return "SHARPEN";
        if (f.HasFlag(PostFeatures.Vignette)) yield return "VIGNETTE";
    }

    /// <summary>Compiles every variant now.</summary>
    public void WarmUp()
    {
        // Counting from 0 to All visits each bit combination: 16 lit variants here and 8 post
        // variants below.
        for (int i = 0; i <= (int)LitFeatures.All; i++) Lit((LitFeatures)i);
        for (int i = 0; i <= (int)PostFeatures.All; i++) Post((PostFeatures)i);
    }

    public unsafe LitProgram Lit(LitFeatures f)
    {
        var p = lit[(int)f];
        if (p != null) return p;
        var defs = DefinesOf(f).ToArray();
        // Both stages get the same defines, so that the outputs of the vertex stage agree with the
        // inputs of the fragment stage.
        var shader = Raylib.LoadShaderFromMemory(WithDefines(ReadSource("lit.vs"), defs), WithDefines(ReadSource("lit.fs"), defs));
        CompiledCount++;
        p = new LitProgram { Shader = shader, Features = f };
        if (f.HasFlag(LitFeatures.Instanced))
        {
            int attr = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            // For instanced drawing this slot holds a vertex attribute location instead of a
            // uniform's. Locs is a pointer, so the write also reaches the Shader copy already
            // stored in p.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attr;
            shader.Locs[31] = attr; // the newer slot for instance transforms, where the library reads it
        }
        int U(string n) => Raylib.GetShaderLocation(shader, n);
        p.Tint = U("tint"); p.Emission = U("emission"); p.TexST = U("texST"); p.Fill = U("fill"); p.Ambient = U("ambient"); p.ViewPos = U("viewPos");
        p.LightCount = U("lightCount"); p.LightMask = U("lightMask");
        p.LightPosType = U("lightPosType"); p.LightDirRange = U("lightDirRange"); p.LightColorSpot = U("lightColorSpot"); p.LightSpotInner = U("lightSpotInner");
        p.FogMode = U("fogMode"); p.FogColor = U("fogColor"); p.FogParams = U("fogParams");
        var mat = Raylib.LoadMaterialDefault();
        // Draws that use this material run this variant; the white albedo leaves the library's own
        // colour multiplier neutral.
        mat.Shader = shader;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        p.Material = mat;
        lit[(int)f] = p;
        return p;
    }

    public PostProgram Post(PostFeatures f)
    {
        var p = post[(int)f];
        if (p != null) return p;
        var defs = DefinesOf(f).ToArray();
        // A null vertex source makes the library use its default vertex shader, so only the
        // fragment stage varies.
        var shader = Raylib.LoadShaderFromMemory(null, WithDefines(ReadSource("post.fs"), defs));
        CompiledCount++;
        int U(string n) => Raylib.GetShaderLocation(shader, n);
        p = new PostProgram
        {
            Shader = shader, TexelSize = U("texelSize"), GradeColor = U("gradeColor"), Hue = U("hue"), ToneParams = U("toneParams"),
            SharpenFactors = U("sharpenFactors"), Blur = U("blurAmount"), VignetteColor = U("vignetteColor"),
            VignetteParams = U("vignetteParams"), MaskTex = U("maskTex"),
        };
        post[(int)f] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in lit) if (p != null) Raylib.UnloadShader(p.Shader);
        foreach (var p in post) if (p != null) Raylib.UnloadShader(p.Shader);
        // Emptying the caches keeps a second Dispose from unloading the same shaders again.
        Array.Clear(lit);
        Array.Clear(post);
    }
}
