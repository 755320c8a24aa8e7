using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Manor.Engine.Rendering;

/// <summary>One shader with a set of keywords switched on: what the desktop compiles ahead of use.</summary>
public readonly record struct ShaderVariant(string Shader, string[] Keywords);

/// <summary>
/// A list of shader variants to compile before they are first drawn, so a scene's first frames do not stall.
/// Content file (under content/, loaded by key "resources/NAME" or "NAME.json"):
/// <code>{ "variants": [ { "shader": "standard", "keywords": ["_EMISSION"] }, { "shader": "flame" } ] }</code>
/// <see cref="WarmUp"/> marks the variants wanted; the desktop compiles what <see cref="RenderSystem.WarmedVariants"/>
/// lists (headless runs only record them). A variant of an unknown shader is skipped with a warning.
/// </summary>
public sealed class ShaderVariantCollection
{
    public string Name { get; set; } = "Variants";
    public List<ShaderVariant> Variants { get; } = new();

    /// <summary>Distinct shaders among the variants.</summary>
    public int ShaderCount
    {
        get
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in Variants) set.Add(v.Shader);
            return set.Count;
        }
    }

    public int VariantCount => Variants.Count;
    public bool IsWarmedUp { get; private set; }

    /// <summary>Hands every known variant to the world's render system; returns how many were accepted.</summary>
    public int WarmUp(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var rs = world.GetModule<RenderSystem>();
        int n = 0;
        foreach (var v in Variants)
        {
            if (!ShaderLibrary.TryGet(v.Shader, out _))
            {
                world.Log.Warning($"Shader variants '{Name}': no shader '{v.Shader}', skipped");
                continue;
            }
            rs.AddWarmedVariant(v);
            n++;
        }
        IsWarmedUp = true;
        return n;
    }

    [ModuleInitializer]
    internal static void RegisterLoaders() => AssetStore.RegisterLoader<ShaderVariantCollection>(Load);

    /// <summary>Loads "resources/KEY.json" (or KEY itself when it ends with ".json"); a missing file gives null.</summary>
    static ShaderVariantCollection? Load(World world, string key)
    {
        var rel = key.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? key : "resources/" + key + ".json";
        if (!RenderAssets.TryResolve(world.Assets.ContentRoot, rel, out var path))
            throw new ArgumentException($"shader variant path '{rel}' leaves the content folder");
        if (!File.Exists(path)) return null;
        return Parse(File.ReadAllText(path), rel);
    }

    public static ShaderVariantCollection Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("variants", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{source}: a shader variant file is an object with a \"variants\" array");
            var c = new ShaderVariantCollection { Name = Path.GetFileNameWithoutExtension(source) };
            foreach (var v in list.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("shader", out var sh) || sh.ValueKind != JsonValueKind.String)
                    throw new FormatException($"{source}: every variant needs \"shader\": a shader name");
                var kw = new List<string>();
                if (v.TryGetProperty("keywords", out var k) && k.ValueKind == JsonValueKind.Array)
                    foreach (var w in k.EnumerateArray())
                        if (w.ValueKind == JsonValueKind.String && w.GetString() is { Length: > 0 } s) kw.Add(s);
                c.Variants.Add(new ShaderVariant(sh.GetString()!, kw.ToArray()));
            }
            return c;
        }
    }
}
