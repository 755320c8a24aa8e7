/*
 * Turns JSON descriptions of meshes into Mesh objects. Load resolves a key to a path under the
 * content root, reads the text and hands it to Parse, which checks the root object and sends each
 * element of "parts" through ReadPart. That picks the one shape, has MeshBuilder build it and
 * pairs it with a placement matrix, and MeshBuilder.Combine then merges the pairs. The small
 * readers at the end check JSON kinds and lengths before taking values, so that bad content is
 * reported with the source and part index. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Manor.Engine.Rendering;

/// <summary>
/// A mesh described as data (content/meshes/NAME.json, loaded by the key "meshes/NAME.json"): procedural parts,
/// each placed by an optional position, rotation (Euler degrees) and scale, combined into one mesh. Furniture is
/// made this way, so that a room reads as a room and a change to one file changes every chair.
/// <code>
/// { "comment": "...", "parts": [
///   { "lathe": [[0.02, 0], [0.03, 0.2], ...], "segments": 12, "position": [0.2, 0, 0.2] },
///   { "box": [0.45, 0.04, 0.45], "position": [0, 0.45, 0] },
///   { "extrude": [[x, y], ...], "depth": 0.05 },
///   { "cylinder": [radius, height] }, { "cone": [radius, height] }, { "sphere": radius }, { "torus": [major, minor] }
/// ] }
/// </code>
/// </summary>
public static class MeshFile
{
    /// <summary>
    /// Stays part of the key: Load resolves the whole key, prefix included, against the content
    /// root.
    /// </summary>
    public const string Folder = "meshes/";

    /// <summary>
    /// A new shape needs an entry here, one in partKeys and an arm in ReadPart's switch; without
    /// the arm it would fall through to the torus.
    /// </summary>
    static readonly string[] shapes = { "lathe", "box", "extrude", "cylinder", "cone", "sphere", "torus" };
    static readonly string[] partKeys = { "lathe", "box", "extrude", "cylinder", "cone", "sphere", "torus", "segments", "depth", "position", "rotation", "scale", "comment" };

    /// <summary>
    /// The folder must match in case but the extension need not: "meshes/chair.JSON" is a key,
    /// "Meshes/chair.json" is not.
    /// </summary>
    public static bool IsKey(string key) =>
        key.StartsWith(Folder, StringComparison.Ordinal) && key.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads and builds the mesh file of key under the content root; a fault throws a FormatException naming the file.</summary>
    public static Mesh Load(string contentRoot, string key)
    {
        if (!RenderAssets.TryResolve(contentRoot, key, out var path)) throw new ArgumentException($"mesh path '{key}' leaves the content folder");
        if (!File.Exists(path)) throw new FileNotFoundException($"no mesh file '{key}'");
        var mesh = Parse(File.ReadAllText(path), key);
        mesh.Name = key;
        mesh.IsReadOnly = true;
        return mesh;
    }

    /// <summary>
    /// Touches no file: source only labels error messages and names the mesh.
    /// </summary>
    public static Mesh Parse(string json, string source)
    {
        JsonDocument doc;
        // JsonException counts lines from zero, hence the 1 added for the message.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}"); }
        // Elements are readable only until doc is disposed, so all reading happens inside this
        // block.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Other root keys are ignored, unlike unknown keys in a part.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("parts", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{source}: a mesh file is an object with a \"parts\" array");
            var parts = new List<MeshBuilder.Part>();
            int index = 0;
            foreach (var part in list.EnumerateArray())
            {
                parts.Add(ReadPart(part, $"{source}: part {index}"));
                index++;
            }
            if (parts.Count == 0) throw new FormatException($"{source}: the mesh has no parts");
            return MeshBuilder.Combine(parts, name: source);
        }
    }

    static MeshBuilder.Part ReadPart(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a part is an object");
        string? shape = null;
        // Checks every key, so a misspelt "postion" fails instead of being silently dropped.
        // Repeating the same shape key also counts as two shapes.
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(partKeys, p.Name) < 0) throw new FormatException($"{where}: unknown key \"{p.Name}\" (expected {string.Join(", ", partKeys)})");
            if (Array.IndexOf(shapes, p.Name) >= 0)
            {
                if (shape != null) throw new FormatException($"{where}: one shape per part, not both {shape} and {p.Name}");
                shape = p.Name;
            }
        }
        if (shape == null) throw new FormatException($"{where}: no shape (one of {string.Join(", ", shapes)})");
        // Out-of-range counts are clamped (1 gives 3, 200 gives 128); an absent or fractional one
        // gives 16.
        int segments = e.TryGetProperty("segments", out var sg) && sg.TryGetInt32(out var sgv) ? Math.Clamp(sgv, 3, 128) : 16;
        var v = e.GetProperty(shape);
        // The second count of sphere and torus derives from segments, with a floor of 4: 16 gives
        // 8 for a sphere and 5 for a torus.
        Mesh mesh = shape switch
        {
            "lathe" => MeshBuilder.Lathe(Points(v, where, 2), segments),
            "extrude" => MeshBuilder.Extrude(Points(v, where, 3), e.TryGetProperty("depth", out var d) ? Number(d, where) : 0.05f),
            "box" => MeshBuilder.Box(Vec3(v, where), uvInMetres: true),
            "cylinder" => MeshBuilder.Cylinder(Numbers(v, where, 2)[0], Numbers(v, where, 2)[1], segments),
            "cone" => MeshBuilder.Cone(Numbers(v, where, 2)[0], Numbers(v, where, 2)[1], segments),
            "sphere" => MeshBuilder.Sphere(Number(v, where), segments, Math.Max(4, segments / 2)),
            _ => MeshBuilder.Torus(Numbers(v, where, 2)[0], Numbers(v, where, 2)[1], segments, Math.Max(4, segments / 3)),
        };
        var pos = e.TryGetProperty("position", out var pe) ? Vec3(pe, where) : Vector3.Zero;
        var rot = e.TryGetProperty("rotation", out var re) ? Mathx.Euler(Vec3(re, where)) : Quaternion.Identity;
        var scale = e.TryGetProperty("scale", out var se) ? Vec3(se, where) : Vector3.One;
        // Row vectors apply the left matrix first: x = 1 with scale 2 and position 5 lands at 7.
        // Translating first would scale the offset too, giving 12.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        return new MeshBuilder.Part(mesh, m);
    }

    /// <summary>
    /// The finite test rejects numbers too large for a float, such as 1e39, which GetSingle can
    /// return as infinity.
    /// </summary>
    static float Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new FormatException($"{where}: expected a number");

    /// <summary>
    /// The length must match exactly, so the fill below cannot overrun r.
    /// </summary>
    static float[] Numbers(JsonElement e, string where, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new FormatException($"{where}: expected {count} numbers");
        var r = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = Number(x, where);
        return r;
    }

    static Vector3 Vec3(JsonElement e, string where)
    {
        var n = Numbers(e, where, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// min is only a lower bound on the points, but each point must hold exactly two numbers.
    /// </summary>
    static List<Vector2> Points(JsonElement e, string where, int min)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min) throw new FormatException($"{where}: expected at least {min} points [a, b]");
        var list = new List<Vector2>();
        foreach (var p in e.EnumerateArray())
        {
            var n = Numbers(p, where, 2);
            list.Add(new Vector2(n[0], n[1]));
        }
        return list;
    }
}
