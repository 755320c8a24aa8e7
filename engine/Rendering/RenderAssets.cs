/*
 * Turns asset keys into meshes, textures and materials. When the module loads, RegisterLoaders
 * hands the asset store a loader for each of the three types plus Prepare, which runs without a
 * World and builds meshes and textures before the main thread asks for them. LoadMesh and
 * LoadTexture give back named, read-only objects. LoadMaterial finds a JSON file or falls back to
 * a bare shader, and ParseMaterial fills a mutable Material, fetching its textures back through
 * the world's asset store so that they are shared. A loader returns null for a key of a foreign
 * form, while a malformed texture key or material file throws.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Manor.Engine.Rendering;

/// <summary>
/// Asset keys of the render model, cached per world by the asset store:
/// <list type="bullet">
/// <item>Meshes: "mesh:cube", "mesh:sphere", "mesh:capsule", "mesh:cylinder", "mesh:plane", "mesh:quad",
/// "mesh:cone", "mesh:torus", "mesh:ring", and "mesh:box:X,Y,Z" for a box of that size with unstretched UVs;
/// "meshes/NAME.json" for a mesh file of procedural parts (<see cref="MeshFile"/>). Meshes are shared and read-only.</item>
/// <item>Textures: "tex:KIND" (256 x 256) or "tex:KIND:SIZE" with a kind of <see cref="ProceduralTextures"/>.</item>
/// <item>Materials: "materials/NAME.json" (a content file, format below), "mat:NAME" for the same file, or, when
/// no such file exists, "mat:SHADER" for a fresh material of a shader of <see cref="ShaderLibrary"/>.</item>
/// </list>
/// A material file is one JSON object; every field is optional:
/// <code>
/// { "shader": "standard", "name": "Floor boards", "queue": 2000, "blend": "Opaque", "doubleSided": false,
///   "color": "#8A6A4A" or [r, g, b, a], "texture": "tex:wood", "tiling": [4, 4], "offset": [0, 0],
///   "emission": "#000000" (sets "_EmissionColor" and, unless black, the keyword "_EMISSION"),
///   "floats": { "_Glossiness": 0.2 }, "colors": { "_Emissive_Color": "#FFFFFF" }, "vectors": { "_Candle_Pos": [0, 0, 0, 0] },
///   "textures": { "_UI1": "tex:checker" or { "texture": "tex:checker", "tiling": [1, 1], "offset": [0, 0] } },
///   "keywords": ["_EMISSION"] }
/// </code>
/// </summary>
public static class RenderAssets
{
    /// <summary>
    /// Used only to warn about unknown names. A new material field has to be read in ParseMaterial
    /// and listed here too, or a file using it logs a false warning.
    /// </summary>
    static readonly string[] knownFields =
        { "shader", "name", "queue", "blend", "doubleSided", "color", "texture", "tiling", "offset", "emission", "floats", "colors", "vectors", "textures", "keywords" };

    /// <summary>
    /// The runtime calls this when the module is initialised, before other code in it runs, so no
    /// start-up code has to call it.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterLoaders()
    {
        AssetStore.RegisterLoader<Mesh>(LoadMesh);
        AssetStore.RegisterLoader<Texture>(LoadTexture);
        AssetStore.RegisterLoader<Material>(LoadMaterial);
        AssetStore.RegisterPreparer(Prepare);
    }

    /// <summary>
    /// Off the main thread, for a scene being streamed in: builds the meshes and generated textures a key names,
    /// and the textures a material file names, so that building the scene on the main thread only looks them up.
    /// Materials themselves are made on the main thread (they are mutable and cheap).
    /// </summary>
    static void Prepare(string contentRoot, string key, Func<Type, string, bool> skip, List<PreparedAsset> output)
    {
        // The world is passed as null because LoadMesh reads it only for mesh files. A use of the
        // world added to its procedural branch would fail here, off the main thread.
        if (key.StartsWith("mesh:", StringComparison.Ordinal))
        {
            if (!skip(typeof(Mesh), key) && LoadMesh(null!, key) is { } mesh) output.Add(new(typeof(Mesh), key, mesh));
            return;
        }
        // There is no World here to ask for the content folder, so the file is loaded with the
        // contentRoot argument instead of going through LoadMesh.
        if (MeshFile.IsKey(key))
        {
            // A broken mesh file is reported when the scene builds it on the main thread.
            if (!skip(typeof(Mesh), key))
                try { output.Add(new(typeof(Mesh), key, MeshFile.Load(contentRoot, key))); }
                catch (Exception e) when (e is FormatException or IOException or ArgumentException or UnauthorizedAccessException) { }
            return;
        }
        if (key.StartsWith("tex:", StringComparison.Ordinal))
        {
            PrepareTexture(key, skip, output);
            return;
        }
        // Maps both material key forms to one file: "mat:floor" becomes "materials/floor.json",
        // and "materials/floor.json" stays as it is. Other keys give null and prepare nothing.
        string? rel = key.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && key.StartsWith("materials/", StringComparison.Ordinal) ? key
            : key.StartsWith("mat:", StringComparison.Ordinal) ? "materials/" + key.Substring(4) + ".json" : null;
        if (rel == null || skip(typeof(Material), key)) return;
        // A missing file is no error at this point: a key such as "mat:standard" may name only a
        // shader, which has no textures to build. LoadMaterial does the reporting.
        if (!TryResolve(contentRoot, rel, out var path) || !File.Exists(path)) return;
        // The options match those in ParseMaterial, so that comments and trailing commas accepted
        // there are accepted here as well.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return;
        // GetString throws on numbers, objects and arrays, so the kind is tested first and other
        // values are passed over.
        if (root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String) PrepareTexture(t.GetString()!, skip, output);
        if (root.TryGetProperty("textures", out var ts) && ts.ValueKind == JsonValueKind.Object)
            foreach (var p in ts.EnumerateObject())
            {
                // An entry is either the key itself or an object holding it under "texture". An
                // object without that field stays an object and is dropped by the string test
                // below.
                var v = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("texture", out var tk) ? tk : p.Value;
                if (v.ValueKind == JsonValueKind.String) PrepareTexture(v.GetString()!, skip, output);
            }
    }

    /// <summary>
    /// Adds one generated texture to the output unless the key is of another form, the caller skips
    /// it, or it is already there.
    /// </summary>
    static void PrepareTexture(string key, Func<Type, string, bool> skip, List<PreparedAsset> output)
    {
        if (!key.StartsWith("tex:", StringComparison.Ordinal) || skip(typeof(Texture), key)) return;
        // A material may name the same texture several times, and this keeps it from being
        // generated again. Keys are compared as text, so "tex:wood" and "tex:wood:256" count as
        // two textures although their pixels are equal.
        foreach (var o in output) if (o.Type == typeof(Texture) && o.Key == key) return;
        // LoadTexture makes no use of its world argument, which is what allows null here.
        if (LoadTexture(null!, key) is { } tex) output.Add(new(typeof(Texture), key, tex));
    }

    // ------------------------------------------------------------------ meshes

    public static Mesh? LoadMesh(World world, string key)
    {
        if (MeshFile.IsKey(key)) return MeshFile.Load(world.Assets.ContentRoot, key);
        // Null tells the caller that the key is not a mesh key. An unknown shape name or a
        // malformed box size also ends in null, not in an exception.
        if (!key.StartsWith("mesh:", StringComparison.Ordinal)) return null;
        var spec = key.Substring(5);
        Mesh? mesh = spec switch
        {
            "cube" => MeshBuilder.Cube(),
            "sphere" => MeshBuilder.Sphere(),
            "capsule" => MeshBuilder.Capsule(),
            "cylinder" => MeshBuilder.Cylinder(),
            "plane" => MeshBuilder.Plane(),
            "quad" => MeshBuilder.Quad(),
            "cone" => MeshBuilder.Cone(),
            "torus" => MeshBuilder.Torus(),
            "ring" => MeshBuilder.Ring(),
            _ when spec.StartsWith("box:", StringComparison.Ordinal) && TryParseFloats(spec.AsSpan(4), 3, out var s) => MeshBuilder.Box(new Vector3(s[0], s[1], s[2]), "Box", uvInMetres: true),
            _ => null,
        };
        if (mesh == null) return null;
        // The full key replaces the builder's name, so "mesh:box:1,2,0.5" can be told from other
        // boxes. Read-only is set last because the cached mesh is shared by its users.
        mesh.Name = key;
        mesh.IsReadOnly = true;
        return mesh;
    }

    /// <summary>n positive numbers separated by commas.</summary>
    static bool TryParseFloats(ReadOnlySpan<char> text, int n, out float[] values)
    {
        // The array is allocated even when parsing fails, and may then be partly filled, so
        // callers must look at the result first.
        values = new float[n];
        int i = 0;
        foreach (var part in text.ToString().Split(','))
        {
            // The count is tested before values[i] is written, so a fourth number in "1,2,3,4"
            // with n = 3 returns false instead of running past the array. The invariant culture
            // keeps "0.5" readable on systems with a decimal comma.
            if (i >= n || !float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] <= 0f) return false;
            i++;
        }
        // Catches too few numbers: "1,2" with n = 3 leaves i at 2.
        return i == n;
    }

    // ------------------------------------------------------------------ textures

    public static Texture? LoadTexture(World world, string key)
    {
        if (!key.StartsWith("tex:", StringComparison.Ordinal)) return null;
        var spec = key.Substring(4);
        int size = ProceduralTextures.DefaultSize;
        // Splits at the first colon: "tex:wood:64" gives kind "wood" and size 64, while
        // "tex:wood:64:2" leaves "64:2", which fails as a size.
        int colon = spec.IndexOf(':');
        if (colon >= 0)
        {
            // NumberStyles.None takes digits only, so signs, spaces and an empty size are
            // rejected, as is a number too large for an int.
            if (!int.TryParse(spec.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out size))
                throw new FormatException($"'{spec.Substring(colon + 1)}' is not a texture size");
            spec = spec.Substring(0, colon);
        }
        // Generate returns null for an unknown kind and for a bad size alike. Ruling out the kind
        // first means that a null below can only be the size, for example 0 or 4096, so each
        // message is accurate.
        if (!ProceduralTextures.IsKnown(spec)) throw new FormatException($"no texture kind '{spec}' (kinds: {string.Join(", ", ProceduralTextures.Kinds)})");
        var tex = ProceduralTextures.Generate(spec, size) ?? throw new FormatException($"texture size {size} is outside 1..{ProceduralTextures.MaxSize}");
        // Generate names the texture by kind alone; the full key adds the size.
        tex.Name = key;
        tex.IsReadOnly = true;
        return tex;
    }

    // ------------------------------------------------------------------ materials

    public static Material? LoadMaterial(World world, string key)
    {
        // Stays null for a key that is neither a .json path nor "mat:", which makes the method
        // return null.
        string? rel = null;
        if (key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) rel = key;
        else if (key.StartsWith("mat:", StringComparison.Ordinal))
        {
            var name = key.Substring(4);
            var candidate = "materials/" + name + ".json";
            // A content file wins over a shader of the same name, so adding
            // "materials/standard.json" changes what "mat:standard" means. The shader branch
            // returns at once, since there is nothing to parse.
            if (TryResolve(world.Assets.ContentRoot, candidate, out var p) && File.Exists(p)) rel = candidate;
            else if (ShaderLibrary.TryGet(name, out _)) return new Material(name, key);
            else throw new FileNotFoundException($"no material file '{candidate}' and no shader '{name}'");
        }
        if (rel == null) return null;
        // Needed for keys given directly as a .json path, which have not been resolved yet; a
        // "mat:" key passes through here a second time.
        if (!TryResolve(world.Assets.ContentRoot, rel, out var path))
            throw new ArgumentException($"material path '{rel}' leaves the content folder");
        if (!File.Exists(path)) throw new FileNotFoundException($"no material file '{rel}'");
        return ParseMaterial(world, File.ReadAllText(path), rel);
    }

    /// <summary>Resolves a content-relative path, refusing rooted paths and any that leave the content folder.</summary>
    internal static bool TryResolve(string root, string relative, out string full)
    {
        full = "";
        // Path.Combine drops the root when its second part is rooted, and GetFullPath throws on a
        // null character, so both are refused beforehand.
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return false;
        var rootFull = Path.GetFullPath(root);
        // GetFullPath folds ".." segments away, so the prefix test below sees the real target:
        // "materials/../../x.json" no longer begins with the content folder.
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        // The closing separator matters: without it, the root "/game/content" would also match
        // "/game/content2/a.json".
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    /// <summary>Builds a material from the JSON text of a material file; the source names the file in messages.</summary>
    public static Material ParseMaterial(World world, string json, string source)
    {
        JsonDocument doc;
        // Parse errors become FormatException, like the other format errors here. JsonException
        // counts lines from zero, hence the + 1.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}"); }
        // The elements read below belong to the document and become invalid once it is disposed,
        // so the material must keep only values copied out of them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a material file holds one JSON object");
            foreach (var prop in root.EnumerateObject())
                if (Array.IndexOf(knownFields, prop.Name) < 0) world.Log.Warning($"{source}: unknown material field '{prop.Name}' ignored");

            string shader = ShaderLibrary.DefaultShader;
            if (root.TryGetProperty("shader", out var sh))
            {
                // A JSON null keeps the default shader. An unknown name is only warned about and
                // is still passed to the material.
                shader = sh.GetString() ?? shader;
                if (!ShaderLibrary.TryGet(shader, out _)) world.Log.Warning($"{source}: unknown shader '{shader}', drawn as '{ShaderLibrary.DefaultShader}'");
            }
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
            var m = new Material(shader, name);
            if (root.TryGetProperty("blend", out var bl))
            {
                if (!Enum.TryParse<BlendMode>(bl.GetString(), true, out var mode)) throw new FormatException($"{source}: blend '{bl}' is not one of {string.Join(", ", Enum.GetNames<BlendMode>())}");
                m.Blend = mode;
                // The queue follows the blend mode only when the file gives none: "Additive" alone
                // selects RenderQueue.Transparent, but together with "queue": 2000 the material
                // ends up at 2000.
                if (!root.TryGetProperty("queue", out _))
                    m.RenderQueue = mode is BlendMode.Transparent or BlendMode.Additive ? RenderQueue.Transparent : mode == BlendMode.Cutout ? RenderQueue.AlphaTest : RenderQueue.Geometry;
            }
            if (root.TryGetProperty("queue", out var q)) m.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("doubleSided", out var ds)) m.DoubleSided = ds.GetBoolean();
            if (root.TryGetProperty("color", out var col)) m.Color = ReadColor(col, source, "color");
            // The texture is set before its tiling and offset because PropertyTable refuses a
            // scale or offset for a name that holds no texture property.
            if (root.TryGetProperty("texture", out var tex)) m.MainTexture = LoadTextureRef(world, tex.GetString(), source);
            if (root.TryGetProperty("tiling", out var til)) m.SetTextureScale(Material.MainTex, ReadVector2(til, source, "tiling"));
            if (root.TryGetProperty("offset", out var off)) m.SetTextureOffset(Material.MainTex, ReadVector2(off, source, "offset"));
            if (root.TryGetProperty("emission", out var em))
            {
                var e = ReadColor(em, source, "emission");
                m.SetColor("_EmissionColor", e);
                // Black sets the colour but leaves the keyword off; alpha plays no part. The
                // "keywords" list can still switch it on.
                if (e.R > 0 || e.G > 0 || e.B > 0) m.EnableKeyword("_EMISSION");
            }
            // The named groups come after the short fields, so the same property given in both
            // takes the later value: "_EmissionColor" under "colors" replaces the colour from
            // "emission" but does not touch the keyword.
            if (root.TryGetProperty("floats", out var fl))
                foreach (var p in Members(fl, source, "floats")) m.SetFloat(p.Name, ReadFloat(p.Value, source, p.Name));
            if (root.TryGetProperty("colors", out var cs))
                foreach (var p in Members(cs, source, "colors")) m.SetColor(p.Name, ReadColor(p.Value, source, p.Name));
            if (root.TryGetProperty("vectors", out var vs))
                foreach (var p in Members(vs, source, "vectors")) m.SetVector(p.Name, ReadVector4(p.Value, source, p.Name));
            if (root.TryGetProperty("textures", out var ts))
            {
                foreach (var p in Members(ts, source, "textures"))
                {
                    if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        // An object may carry tiling alone. The key is then null and a null
                        // texture is set, which in PropertyTable still creates the property that
                        // the scale and offset need.
                        var key = p.Value.TryGetProperty("texture", out var tk) ? tk.GetString() : null;
                        m.SetTexture(p.Name, LoadTextureRef(world, key, source));
                        if (p.Value.TryGetProperty("tiling", out var tt)) m.SetTextureScale(p.Name, ReadVector2(tt, source, p.Name + ".tiling"));
                        if (p.Value.TryGetProperty("offset", out var to)) m.SetTextureOffset(p.Name, ReadVector2(to, source, p.Name + ".offset"));
                    }
                    else m.SetTexture(p.Name, LoadTextureRef(world, p.Value.GetString(), source));
                }
            }
            if (root.TryGetProperty("keywords", out var kw))
            {
                // Enumerating anything but an array would throw an exception that does not name
                // the file, so the kind is checked first.
                if (kw.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: 'keywords' must be an array of names");
                foreach (var k in kw.EnumerateArray()) m.EnableKeyword(k.GetString() ?? "");
            }
            return m;
        }
    }

    static Texture? LoadTextureRef(World world, string? key, string source)
    {
        // No key means deliberately untextured, so there is no warning.
        if (string.IsNullOrEmpty(key)) return null;
        // Loading through the store rather than calling LoadTexture lets materials share one
        // texture per key and lets the store use those that Prepare built.
        var t = world.Assets.Load<Texture>(key);
        if (t == null) world.Log.Warning($"{source}: texture '{key}' not found; drawn untextured");
        return t;
    }

    /// <summary>
    /// Not an iterator method, so the kind check runs at the call and not at the first step of the
    /// caller's loop.
    /// </summary>
    static IEnumerable<JsonProperty> Members(JsonElement e, string source, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: '{field}' must be an object of name: value");
        return e.EnumerateObject();
    }

    static float ReadFloat(JsonElement e, string source, string field) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new FormatException($"{source}: '{field}' must be a number");

    /// <summary>
    /// Accepts a hex string or an array of three or four numbers; [1, 0, 0] becomes opaque red with
    /// alpha 1. Array values are not clamped. A string that fails to parse and an array of another
    /// length both reach the final throw.
    /// </summary>
    static Color ReadColor(JsonElement e, string source, string field)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = ReadNumbers(e, source, field);
            if (v.Length is 3 or 4) return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new FormatException($"{source}: '{field}' must be a colour like \"#RRGGBB\" or [r, g, b, a]");
    }

    static Vector2 ReadVector2(JsonElement e, string source, string field)
    {
        var v = ReadNumbers(e, source, field);
        if (v.Length != 2) throw new FormatException($"{source}: '{field}' must be [x, y]");
        return new Vector2(v[0], v[1]);
    }

    static Vector4 ReadVector4(JsonElement e, string source, string field)
    {
        var v = ReadNumbers(e, source, field);
        // Two or three numbers are accepted as well and the rest is filled with zero: [1, 2]
        // becomes (1, 2, 0, 0).
        if (v.Length is < 2 or > 4) throw new FormatException($"{source}: '{field}' must be [x, y, z, w]");
        return new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 0f);
    }

    /// <summary>
    /// Checks only that the value is an array of numbers. The length is left to the callers, since
    /// each allows a different one.
    /// </summary>
    static float[] ReadNumbers(JsonElement e, string source, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: '{field}' must be an array of numbers");
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new FormatException($"{source}: '{field}' must be an array of numbers");
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }
}
