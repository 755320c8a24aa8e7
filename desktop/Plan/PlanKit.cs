using System.Globalization;
using System.Text.Json.Nodes;

namespace Manor.Desktop.Plan;

/// <summary>
/// The pieces a room plan is written in: objects, components, kit prefab instances, walls split around their
/// openings, floors in tiles (so each tile takes only the lights near it), trigger volumes, lights and occlusion
/// rooms and portals. Everything comes out as the scene file's JSON, with numbers rounded to millimetres.
/// </summary>
internal static class PlanKit
{
    public const double WallThickness = 0.2;
    public const double Tile = 4;

    public static JsonArray V(params double[] v)
    {
        var a = new JsonArray();
        foreach (var x in v) a.Add(JsonValue.Create(Math.Round(x, 3) + 0.0));
        return a;
    }

    public static string F(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    public static JsonObject Comp(string type, params (string name, JsonNode? value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields.Length > 0)
        {
            var f = new JsonObject();
            foreach (var (n, v) in fields) f[n] = v;
            c["fields"] = f;
        }
        return c;
    }

    public static JsonObject Obj(string name, double[]? pos = null, double[]? rot = null, double[]? scale = null,
        string? tag = null, IEnumerable<JsonObject>? comps = null, IEnumerable<JsonObject>? children = null, bool? active = null, string? comment = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (comment != null) o["comment"] = comment;
        if (tag != null) o["tag"] = tag;
        if (active != null) o["active"] = active.Value;
        if (pos != null) o["position"] = V(pos);
        if (rot != null) o["rotation"] = V(rot);
        if (scale != null) o["scale"] = V(scale);
        if (comps != null) { var a = new JsonArray(); foreach (var c in comps) a.Add(c); if (a.Count > 0) o["components"] = a; }
        if (children != null) { var a = new JsonArray(); foreach (var c in children) a.Add(c); if (a.Count > 0) o["children"] = a; }
        return o;
    }

    /// <summary>An empty named place another part of the game fills (a scare's anchor).</summary>
    public static JsonObject Anchor(string name, double x, double y, double z, double yaw = 0, string? comment = null) =>
        Obj(name, new[] { x, y, z }, yaw != 0 ? new[] { 0, yaw, 0 } : null, comment: comment);

    /// <summary>An instance of a kit prefab; overrides are (path below the root, component type, fields).</summary>
    public static JsonObject Inst(string prefab, string name, double x, double y, double z, double yaw = 0,
        double[]? scale = null, string? tag = null, double[]? rot = null, bool? active = null,
        params (string path, string type, (string, JsonNode?)[] fields)[] overrides)
    {
        var o = new JsonObject { ["prefab"] = "prefabs/kit/" + prefab, ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (active != null) o["active"] = active.Value;
        o["position"] = V(x, y, z);
        if (rot != null) o["rotation"] = V(rot);
        else if (yaw != 0) o["rotation"] = V(0, yaw, 0);
        if (scale != null) o["scale"] = V(scale);
        if (overrides.Length > 0)
        {
            var byPath = new Dictionary<string, JsonArray>();
            var list = new JsonArray();
            foreach (var (path, type, fields) in overrides)
            {
                if (!byPath.TryGetValue(path, out var comps))
                {
                    comps = new JsonArray();
                    byPath[path] = comps;
                    list.Add(new JsonObject { ["path"] = path, ["components"] = comps });
                }
                // "+Type" adds a component the prefab's object does not have.
                var c = Comp(type.TrimStart('+'), fields);
                if (type.StartsWith('+')) c["add"] = true;
                comps.Add(c);
            }
            o["overrides"] = list;
        }
        return o;
    }

    /// <summary>A box-shaped piece of the kit (wall, floor, ceiling) sized by its mesh and its collider.</summary>
    public static JsonObject Slab(string kind, string name, double cx, double cy, double cz, double sx, double sy, double sz,
        string? material = null, string? tag = null, bool collider = true)
    {
        var mr = new List<(string, JsonNode?)> { ("Mesh", $"mesh:box:{F(sx)},{F(sy)},{F(sz)}") };
        if (material != null) mr.Add(("SharedMaterial", "mat:" + material));
        var ov = new List<(string, string, (string, JsonNode?)[])> { ("", "MeshRenderer", mr.ToArray()) };
        if (collider) ov.Add(("", "BoxCollider", new (string, JsonNode?)[] { ("Size", V(sx, sy, sz)) }));
        else ov.Add(("", "BoxCollider", new (string, JsonNode?)[] { ("Size", V(sx, sy, sz)), ("IsTrigger", true) }));
        var o = Inst(kind, name, cx, cy, cz, tag: tag, overrides: ov.ToArray());
        return o;
    }

    /// <summary>A floor (top at y) from x0..x1, z0..z1 in tiles of at most <see cref="Tile"/> metres.</summary>
    public static IEnumerable<JsonObject> Floor(string name, double x0, double x1, double z0, double z1, double y, string material, string tag, string kind = "floor", double thickness = 0.1, double tile = Tile)
    {
        int nx = Math.Max(1, (int)Math.Ceiling((x1 - x0) / tile - 1e-6)), nz = Math.Max(1, (int)Math.Ceiling((z1 - z0) / tile - 1e-6));
        double w = (x1 - x0) / nx, d = (z1 - z0) / nz;
        double cy = kind == "ceiling" ? y + thickness / 2 : y - thickness / 2;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                yield return Slab(kind, nx * nz == 1 ? name : $"{name}_{i + 1}_{j + 1}", x0 + w * (i + 0.5), cy, z0 + d * (j + 0.5), w, thickness, d, material, kind == "ceiling" ? null : tag);
    }

    /// <summary>An opening in a wall: its centre along the wall (world x or z), width, and bottom and top above the floor.</summary>
    public readonly record struct Opening(double At, double Width, double Bottom, double Top)
    {
        public static Opening Door(double at, double width = 1.2) => new(at, width, 0, 2.4);
        public static Opening Window(double at, double width = 1.2) => new(at, width, 1.0, 2.6);
    }

    /// <summary>
    /// A wall from (ax, az) to (bx, bz) along x or z, standing on y0 and height tall, set inside the line by half its
    /// thickness towards the side inward (+1 or -1 on the other axis), split around its openings.
    /// </summary>
    public static JsonObject Wall(string name, double ax, double az, double bx, double bz, double y0, double height, int inward,
        string material, params Opening[] openings)
    {
        bool alongX = Math.Abs(az - bz) < 1e-9;
        double from = alongX ? Math.Min(ax, bx) : Math.Min(az, bz), to = alongX ? Math.Max(ax, bx) : Math.Max(az, bz);
        double line = (alongX ? az : ax) + inward * WallThickness / 2;
        var pieces = new List<JsonObject>();
        int n = 0;
        void Piece(double u0, double u1, double v0, double v1)
        {
            if (u1 - u0 < 0.01 || v1 - v0 < 0.01) return;
            n++;
            double cu = (u0 + u1) / 2, cv = y0 + (v0 + v1) / 2;
            pieces.Add(alongX
                ? Slab("wall", $"{name}_{n}", cu, cv, line, u1 - u0, v1 - v0, WallThickness, material)
                : Slab("wall", $"{name}_{n}", line, cv, cu, WallThickness, v1 - v0, u1 - u0, material));
        }
        double cursor = from;
        foreach (var o in openings.OrderBy(o => o.At))
        {
            double l = o.At - o.Width / 2, r = o.At + o.Width / 2;
            Piece(cursor, l, 0, height);
            Piece(l, r, 0, o.Bottom);
            Piece(l, r, o.Top, height);
            cursor = r;
        }
        Piece(cursor, to, 0, height);
        return Obj(name, children: pieces);
    }

    public static JsonObject Trigger(string name, double cx, double cy, double cz, double sx, double sy, double sz, params JsonObject[] comps)
    {
        var all = new List<JsonObject> { Comp("BoxCollider", ("IsTrigger", true), ("Size", V(sx, sy, sz))) };
        all.AddRange(comps);
        return Obj(name, new[] { cx, cy, cz }, comps: all);
    }

    public static JsonObject Stream(string name, bool load, int scene, double cx, double cy, double cz, double sx, double sy, double sz) =>
        Trigger(name, cx, cy, cz, sx, sy, sz, Comp("Vey_Load_Unload_Async", ("Load", load), ("loadScene", scene)));

    public static JsonObject PointLight(string name, double x, double y, double z, string color, double intensity, double range) =>
        Obj(name, new[] { x, y, z }, comps: new[] { Comp("Light", ("Type", "Point"), ("Color", color), ("Intensity", intensity), ("Range", range)) });

    public static JsonObject Area(string name, double x0, double x1, double y0, double y1, double z0, double z1) =>
        Obj(name, new[] { (x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2 }, comps: new[] { Comp("OcclusionArea", ("Size", V(x1 - x0, y1 - y0, z1 - z0))) });

    public static JsonObject Portal(string name, double x, double y, double z, double sx, double sy, double sz) =>
        Obj(name, new[] { x, y, z }, comps: new[] { Comp("OcclusionPortal", ("Size", V(sx, sy, sz))) });

    /// <summary>One listener of a scene event list.</summary>
    public static JsonObject Call(string target, string component, string method, JsonNode? arg = null)
    {
        var l = new JsonObject { ["target"] = target, ["component"] = component, ["method"] = method };
        if (arg != null) l["arg"] = arg;
        return l;
    }

    public static JsonArray List(params JsonNode[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    public static JsonArray Names(params string[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(JsonValue.Create(i));
        return a;
    }

    public static JsonArray Ints(params int[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(JsonValue.Create(i));
        return a;
    }
}
