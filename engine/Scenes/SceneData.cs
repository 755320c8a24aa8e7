/*
 * Turns the UTF-8 JSON of a scene or prefab into immutable records, and gathers structural errors
 * in a list beside them instead of throwing at the first. ReadScene and ReadPrefab have DataReader
 * build the node tree, then hand it to a Ctx, where Object recurses through Objects for children
 * and calls Components, Override and Pose for the rest. Parser and Ctx write to the same
 * ErrorSink, so a result may hold partial data, and IsValid must be checked before it is used.
 * Component types and field values are not judged here: fields keep their DataNode. DataValues
 * holds the conversions from nodes to vectors, rotations and colours.
 */
using System.Numerics;

namespace Manor.Engine.Scenes;

/// <summary>
/// A scene or prefab file read into plain immutable data. Parsing (JSON and structure) happens off the main
/// thread; component types and field values are checked when the objects are built, on the main thread.
/// </summary>
public sealed class SceneFile
{
    internal SceneFile(string file, string name, IReadOnlyList<ObjectEntry> objects, IReadOnlyList<SceneError> errors)
    {
        // The lists are kept by reference, not copied, so whoever creates a SceneFile must not
        // change them afterwards.
        File = file; Name = name; Objects = objects; Errors = errors;
    }

    /// <summary>The file name used in messages (content-relative where known).</summary>
    public string File { get; }
    public string Name { get; }
    /// <summary>Top-level objects (a prefab has exactly one).</summary>
    public IReadOnlyList<ObjectEntry> Objects { get; }
    /// <summary>Errors found while reading the file; a file with errors is never built.</summary>
    public IReadOnlyList<SceneError> Errors { get; }
    /// <summary>
    /// Worked out from the error list on each call, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsValid => Errors.Count == 0;

    /// <summary>Objects in the file, prefab instances counted as one.</summary>
    public int CountObjects()
    {
        int n = 0;
        // Each top-level object adds its whole subtree, so nested children count as well as roots.
        foreach (var o in Objects) n += o.CountTree();
        return n;
    }
}

/// <summary>Position, rotation and scale as given in data; null where the file says nothing.</summary>
public readonly record struct PoseData(Vector3? Position, Quaternion? Rotation, Vector3? Scale);

/// <summary>A plain object or, when <see cref="Prefab"/> is set, an instance of a prefab.</summary>
public sealed record ObjectEntry(
    string? Name, int Line, string? Id, string? Tag, int? Layer, bool? Active, PoseData Pose,
    IReadOnlyList<ObjectEntry> Children, IReadOnlyList<ComponentEntry> Components,
    string? Prefab, int PrefabLine, IReadOnlyList<OverrideEntry> Overrides)
{
    /// <summary>
    /// True for an empty string too: the reader stores "" when a "prefab" key is present but
    /// unusable, so the entry still counts as an instance.
    /// </summary>
    public bool IsPrefabInstance => Prefab != null;

    /// <summary>
    /// Counts this object and everything below it. An object with two children, one of which has a
    /// child of its own, gives 1 + 1 + 2 = 4. A well-formed prefab instance has no children in data
    /// and so gives 1.
    /// </summary>
    internal int CountTree()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountTree();
        return n;
    }
}

/// <summary>A component of an object. In a prefab instance's override, <see cref="Add"/> ("add": true) adds a new
/// component of the type to the prefab's object instead of changing the one it has.</summary>
public sealed record ComponentEntry(string TypeName, int Line, bool? Enabled, IReadOnlyList<FieldEntry> Fields, bool Add = false);

/// <summary>
/// One named value of a component. The node stays unconverted because the field's type depends on
/// the component class, which the reader does not look up; the line is kept for later messages.
/// </summary>
public sealed record FieldEntry(string Name, int Line, DataNode Value);

/// <summary>Changes to one object inside a prefab instance, found by its path below the prefab's root ("" is the root).</summary>
public sealed record OverrideEntry(
    string Path, int Line, string? Name, string? Tag, int? Layer, bool? Active, PoseData Pose,
    IReadOnlyList<ComponentEntry> Components);

/// <summary>Turns a JSON tree into <see cref="SceneFile"/> data, collecting every structural error.</summary>
public static class SceneFileReader
{
    /// <summary>
    /// The key lists are both the check and the text of the "expected ..." message, so a new key
    /// must be added here as well as read below. "comment" is accepted but never read, which gives
    /// authors a place for notes.
    /// </summary>
    static readonly string[] sceneKeys = { "name", "objects", "comment" };
    static readonly string[] prefabKeys = { "root", "comment" };
    static readonly string[] objectKeys = { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "children", "components", "comment" };
    /// <summary>
    /// Instances have "overrides" where plain objects have "children" and "components"; using the
    /// wrong one is reported as an unknown key.
    /// </summary>
    static readonly string[] instanceKeys = { "prefab", "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "comment" };
    static readonly string[] overrideKeys = { "path", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "comment" };
    static readonly string[] componentKeys = { "type", "enabled", "add", "fields", "comment" };

    /// <summary>Reads a scene file: { "name": ..., "objects": [ ... ] }.</summary>
    public static SceneFile ReadScene(ReadOnlySpan<byte> utf8, string file)
    {
        var errors = new ErrorSink();
        var root = DataReader.Parse(utf8, file, errors);
        var objects = new List<ObjectEntry>();
        // The name from the file stands unless the data gives a usable one.
        string name = DefaultName(file);
        // Without a root there is nothing to walk; the result then has the default name, no
        // objects and whatever errors the parser added to the sink.
        if (root != null)
        {
            // One Ctx serves one file, because its set of used ids must cover the whole file and
            // must not carry over to the next.
            var ctx = new Ctx(file, errors);
            if (root.Kind != DataKind.Object) ctx.Error(root.Line, null, "a scene file must be a JSON object with \"objects\"");
            else
            {
                ctx.CheckKeys(root, sceneKeys, null, "scene");
                // A name that is not a string is reported by ctx.String, and the default stays so
                // that reading can go on.
                if (root["name"] is { } n) name = ctx.String(n, null, "name") ?? name;
                // The empty parent path marks the top level, so object paths in messages start
                // with the object's own name.
                if (root["objects"] is { } list) objects.AddRange(ctx.Objects(list, ""));
                else ctx.Error(root.Line, null, "the scene has no \"objects\" list");
            }
        }
        // Objects are handed over even when there are errors; IsValid tells the two cases apart.
        return new SceneFile(file, name, objects, errors.Errors);
    }

    /// <summary>Reads a prefab file: { "root": { object } }.</summary>
    public static SceneFile ReadPrefab(ReadOnlySpan<byte> utf8, string file)
    {
        var errors = new ErrorSink();
        var root = DataReader.Parse(utf8, file, errors);
        var objects = new List<ObjectEntry>();
        string name = DefaultName(file);
        if (root != null)
        {
            var ctx = new Ctx(file, errors);
            if (root.Kind != DataKind.Object) ctx.Error(root.Line, null, "a prefab file must be a JSON object with \"root\"");
            else
            {
                ctx.CheckKeys(root, prefabKeys, null, "prefab");
                if (root["root"] is { } r)
                {
                    // Null comes back only when the root is not a JSON object, and that error is
                    // already recorded. The root may itself be an instance of another prefab,
                    // since the same method reads both forms.
                    var o = ctx.Object(r, "");
                    if (o != null)
                    {
                        objects.Add(o);
                        // The root object's name takes over from the file's; an instance root may
                        // have no name, and then the default stays.
                        if (o.Name != null) name = o.Name;
                    }
                }
                else ctx.Error(root.Line, null, "the prefab has no \"root\" object");
            }
        }
        return new SceneFile(file, name, objects, errors.Errors);
    }

    /// <summary>
    /// The text overloads encode to UTF-8 and go through the byte versions, so both forms follow
    /// the same rules.
    /// </summary>
    public static SceneFile ReadScene(string text, string file) => ReadScene(System.Text.Encoding.UTF8.GetBytes(text), file);
    public static SceneFile ReadPrefab(string text, string file) => ReadPrefab(System.Text.Encoding.UTF8.GetBytes(text), file);

    /// <summary>
    /// Cuts at the first dot, not the last, so "scenes/menu.scene.json" gives "menu". A name
    /// without a dot, or with its first dot at the start, is kept whole.
    /// </summary>
    static string DefaultName(string file)
    {
        var n = System.IO.Path.GetFileName(file);
        int dot = n.IndexOf('.');
        return dot > 0 ? n[..dot] : n;
    }

    /// <summary>
    /// Walks the node tree of one file, holding its name, error sink and used ids. Helpers report a
    /// bad value and return null, so callers carry on and find further errors in the same pass.
    /// </summary>
    sealed class Ctx
    {
        readonly string file;
        readonly ErrorSink errors;
        /// <summary>
        /// Ids must be unique across all nesting levels of the file. The comparison is
        /// case-sensitive, so "Door" and "door" are two ids.
        /// </summary>
        readonly HashSet<string> ids = new();
        public Ctx(string file, ErrorSink errors) { this.file = file; this.errors = errors; }

        /// <summary>
        /// The optional field comes last here, while ErrorSink.Add takes it before the message;
        /// both are nullable or plain strings, so a swap would still compile.
        /// </summary>
        public void Error(int line, string? path, string message, string? field = null) => errors.Add(file, line, path, field, message);

        /// <summary>
        /// Reports each key outside the allowed list at the line of its value. Matching is exact,
        /// so "Name" is unknown where "name" is allowed. Callers check that the node is an object
        /// first.
        /// </summary>
        public void CheckKeys(DataNode obj, string[] allowed, string? path, string what)
        {
            foreach (var p in obj.Properties)
                if (Array.IndexOf(allowed, p.Key) < 0)
                    Error(p.Value.Line, path, $"unknown key \"{p.Key}\" in {what} (expected {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Reads a list of objects and leaves out items that are not objects, so one bad item does
        /// not hide errors in its neighbours. A node that is not an array gives an empty list and
        /// an error.
        /// </summary>
        public List<ObjectEntry> Objects(DataNode list, string parentPath)
        {
            var result = new List<ObjectEntry>();
            if (list.Kind != DataKind.Array)
            {
                // An empty parent path becomes null here, so a top-level error is not tied to any
                // object.
                Error(list.Line, parentPath.Length > 0 ? parentPath : null, $"expected an array of objects, got {list.Describe()}");
                return result;
            }
            foreach (var item in list.Items)
            {
                var o = Object(item, parentPath);
                if (o != null) result.Add(o);
            }
            return result;
        }

        /// <summary>
        /// Reads one object and, through Objects, its subtree. Null is returned only for a node
        /// that is not a JSON object; other mistakes are recorded and an entry is still made, so
        /// errors deeper down are found too.
        /// </summary>
        public ObjectEntry? Object(DataNode node, string parentPath)
        {
            if (node.Kind != DataKind.Object)
            {
                Error(node.Line, parentPath.Length > 0 ? parentPath : null, $"expected an object, got {node.Describe()}");
                return null;
            }
            var prefabNode = node["prefab"];
            // The mere presence of "prefab" makes this an instance, even if its value turns out
            // bad; otherwise the wrong key list would be applied and cause misleading errors.
            bool instance = prefabNode != null;
            string? name = node["name"] is { } nn ? String(nn, parentPath, "name") : null;
            string? prefab = null;
            if (instance)
            {
                prefab = String(prefabNode!, parentPath, "prefab");
                if (prefab != null && prefab.Length == 0) { Error(prefabNode!.Line, parentPath, "the prefab key is empty", "prefab"); prefab = null; }
            }
            string display = name ?? (instance ? $"<{prefab}>" : "<unnamed>");
            string path = parentPath.Length > 0 ? parentPath + "/" + display : display;
            CheckKeys(node, instance ? instanceKeys : objectKeys, path, instance ? "prefab instance" : "object");
            // Only plain objects must be named; for an instance the name stays null in the entry.
            if (!instance && name == null) Error(node.Line, path, "the object has no \"name\"");
            // The slash separates the steps of an object path, so a name containing one could not
            // be told from two nested objects.
            if (name != null && name.Contains('/')) Error(node["name"]!.Line, path, "object names cannot contain '/'", "name");

            string? id = null;
            if (node["id"] is { } idn)
            {
                id = String(idn, path, "id");
                // The '#' belongs to references, where it marks an id as opposed to a path: write
                // "door" here and "#door" in an event target. A rejected id becomes null and is
                // not entered in the set of used ids.
                if (id != null && (id.Length == 0 || id.StartsWith('#'))) { Error(idn.Line, path, "an id must be a non-empty name (written without '#')", "id"); id = null; }
                else if (id != null && !ids.Add(id)) Error(idn.Line, path, $"the id \"{id}\" is used twice in this file", "id");
            }
            string? tag = node["tag"] is { } tn ? String(tn, path, "tag") : null;
            int? layer = node["layer"] is { } ln ? Layer(ln, path) : null;
            bool? active = node["active"] is { } an ? Bool(an, path, "active") : null;
            // Optional members stay null when absent, so "not given" remains distinct from a given
            // false, 0 or zero vector.
            var pose = Pose(node, path);

            // Read for instances too; a "children" key there has already been reported by the key
            // check.
            var children = node["children"] is { } ch ? Objects(ch, path) : new List<ObjectEntry>();
            var comps = node["components"] is { } cs ? Components(cs, path) : new List<ComponentEntry>();
            var overrides = new List<OverrideEntry>();
            // On a plain object the key check has already reported "overrides", so it is not read.
            if (instance && node["overrides"] is { } ov)
            {
                if (ov.Kind != DataKind.Array) Error(ov.Line, path, $"expected an array of overrides, got {ov.Describe()}", "overrides");
                else foreach (var o in ov.Items) { var e = Override(o, path); if (e != null) overrides.Add(e); }
            }
            // A bad prefab key is stored as "" and not null, so the entry stays an instance.
            // PrefabLine is 0 for plain objects.
            return new ObjectEntry(name, node.Line, id, tag, layer, active, pose, children, comps,
                instance ? prefab ?? "" : null, prefabNode?.Line ?? 0, overrides);
        }

        /// <summary>
        /// Reads one change to an object inside an instance. The path given to messages joins the
        /// instance's own path and the relative one, so "Arm/Hand" under "Rig" is reported as
        /// "Rig/Arm/Hand".
        /// </summary>
        OverrideEntry? Override(DataNode node, string instancePath)
        {
            if (node.Kind != DataKind.Object)
            {
                Error(node.Line, instancePath, $"expected an override object, got {node.Describe()}", "overrides");
                return null;
            }
            var p = node["path"];
            string? rel = p != null ? String(p, instancePath, "path") : null;
            // Only a missing path is reported here; one of the wrong type has been reported by
            // String already.
            if (p == null) Error(node.Line, instancePath, "the override has no \"path\" (\"\" names the prefab's root)", "overrides");
            // Slashes at the ends are dropped: "/Arm/Hand/" becomes "Arm/Hand", and "/" becomes
            // "", the root.
            rel = rel?.Trim('/');
            string path = string.IsNullOrEmpty(rel) ? instancePath : instancePath + "/" + rel;
            CheckKeys(node, overrideKeys, path, "override");
            string? name = node["name"] is { } nn ? String(nn, path, "name") : null;
            string? tag = node["tag"] is { } tn ? String(tn, path, "tag") : null;
            int? layer = node["layer"] is { } ln ? Layer(ln, path) : null;
            bool? active = node["active"] is { } an ? Bool(an, path, "active") : null;
            var comps = node["components"] is { } cs ? Components(cs, path) : new List<ComponentEntry>();
            // Without a path the override has no object to apply to. It is dropped only now, so
            // that errors in the members above are still reported.
            if (rel == null) return null;
            return new OverrideEntry(rel, node.Line, name, tag, layer, active, Pose(node, path), comps);
        }

        /// <summary>
        /// Reads a component list in order. A bad item is skipped or dropped after its error is
        /// recorded, and the others are still read.
        /// </summary>
        List<ComponentEntry> Components(DataNode list, string path)
        {
            var result = new List<ComponentEntry>();
            if (list.Kind != DataKind.Array)
            {
                Error(list.Line, path, $"expected an array of components, got {list.Describe()}", "components");
                return result;
            }
            foreach (var c in list.Items)
            {
                if (c.Kind != DataKind.Object) { Error(c.Line, path, $"expected a component object, got {c.Describe()}", "components"); continue; }
                var typeNode = c["type"];
                string? type = typeNode != null ? String(typeNode, path, "type") : null;
                if (typeNode == null) Error(c.Line, path, "the component has no \"type\"", "components");
                CheckKeys(c, componentKeys, path, $"component {type}");
                bool? enabled = c["enabled"] is { } en ? Bool(en, path, $"{type}.enabled") : null;
                // Missing, false and wrongly typed values all give false; only an explicit true
                // asks for an added component.
                bool add = c["add"] is { } ad && Bool(ad, path, $"{type}.add") == true;
                var fields = new List<FieldEntry>();
                if (c["fields"] is { } fs)
                {
                    // Field names are taken as they come, since only the component class can tell
                    // which exist.
                    if (fs.Kind != DataKind.Object) Error(fs.Line, path, $"expected an object of field values, got {fs.Describe()}", $"{type}.fields");
                    else foreach (var f in fs.Properties) fields.Add(new FieldEntry(f.Key, f.Value.Line, f.Value));
                }
                // A component without a usable type is left out, but only after its other members
                // have been checked.
                if (type != null) result.Add(new ComponentEntry(type, c.Line, enabled, fields, add));
            }
            return result;
        }

        /// <summary>
        /// Reads the three transform members, each null when absent or rejected. An override can
        /// thus change the position alone and say nothing of rotation and scale.
        /// </summary>
        PoseData Pose(DataNode node, string path)
        {
            Vector3? pos = null, scale = null;
            Quaternion? rot = null;
            if (node["position"] is { } p) pos = Sane(Vec3(p, path, "position"), p, path, "position");
            if (node["scale"] is { } s) scale = Sane(Vec3(s, path, "scale"), s, path, "scale");
            if (node["rotation"] is { } r)
            {
                // The limit is tested first because TryRotation would accept huge angles. It
                // applies to the three-number form only; four numbers fail this TryVector call and
                // go on as a quaternion, which is normalised.
                if (DataValues.TryVector(r, 3, out var euler) && !DataValues.Sane(new Vector3(euler.X, euler.Y, euler.Z)))
                    Error(r.Line, path, $"rotation is beyond {DataValues.MaxTransformMagnitude.ToString("G", System.Globalization.CultureInfo.InvariantCulture)} degrees in some axis", "rotation");
                else if (DataValues.TryRotation(r, out var q)) rot = q;
                else Error(r.Line, path, $"expected Euler degrees [x, y, z] or a quaternion [x, y, z, w], got {r.Describe()}", "rotation");
            }
            return new PoseData(pos, rot, scale);
        }

        /// <summary>The vector when its parts are within <see cref="DataValues.MaxTransformMagnitude"/>, else an error:
        /// nothing in a room is a million metres away or across, and physics cannot hold such sizes.</summary>
        Vector3? Sane(Vector3? v, DataNode n, string path, string field)
        {
            // Null passes straight through: Vec3 has already reported it, and a second error for
            // the same value would be noise.
            if (v is not { } x || DataValues.Sane(x)) return v;
            Error(n.Line, path, $"{field} is beyond {DataValues.MaxTransformMagnitude.ToString("G", System.Globalization.CultureInfo.InvariantCulture)} in some axis", field);
            return null;
        }

        /// <summary>
        /// Takes [x, y, z] or an object with exactly x, y and z, the two forms TryVector knows.
        /// </summary>
        Vector3? Vec3(DataNode n, string path, string field)
        {
            if (DataValues.TryVector(n, 3, out var v)) return new Vector3(v.X, v.Y, v.Z);
            Error(n.Line, path, $"expected [x, y, z], got {n.Describe()}", field);
            return null;
        }

        /// <summary>
        /// Gives the text, which may be empty, or null after recording an error. Callers that need
        /// a non-empty string must test for it themselves.
        /// </summary>
        public string? String(DataNode n, string? path, string field)
        {
            if (n.Kind == DataKind.String) return n.String;
            Error(n.Line, path, $"expected a string, got {n.Describe()}", field);
            return null;
        }

        bool? Bool(DataNode n, string path, string field)
        {
            if (n.Kind == DataKind.Bool) return n.Bool;
            Error(n.Line, path, $"expected true or false, got {n.Describe()}", field);
            return null;
        }

        /// <summary>
        /// Accepts whole numbers only, both ends included: 0, 31 and 2.0 pass, while 2.5, -1 and 32
        /// are errors. The test comes before the cast, which would otherwise cut 2.5 down to 2.
        /// </summary>
        int? Layer(DataNode n, string path)
        {
            if (n.Kind == DataKind.Number && n.Number == Math.Floor(n.Number) && n.Number is >= 0 and <= 31) return (int)n.Number;
            Error(n.Line, path, $"expected a layer number from 0 to 31, got {n.Describe()}", "layer");
            return null;
        }
    }
}

/// <summary>Vector, rotation and colour forms shared by poses and field values.</summary>
internal static class DataValues
{
    /// <summary>An array of exactly n numbers, or an object with x, y, z, w members.</summary>
    /// <summary>Largest position, scale or Euler angle part a transform may have in data.</summary>
    public const float MaxTransformMagnitude = 1e6f;

    /// <summary>
    /// The limit itself is allowed, in either sign. NaN fails, as any comparison with it is false.
    /// </summary>
    public static bool Sane(Vector3 v) =>
        MathF.Abs(v.X) <= MaxTransformMagnitude && MathF.Abs(v.Y) <= MaxTransformMagnitude && MathF.Abs(v.Z) <= MaxTransformMagnitude;

    /// <summary>
    /// Reads exactly count finite numbers, with count at most 4, the size of the buffer and of the
    /// name list. Callers asking for 3 should read only X, Y and Z. On failure v is left at zero
    /// and no error is recorded; that is up to the caller.
    /// </summary>
    public static bool TryVector(DataNode n, int count, out Vector4 v)
    {
        v = default;
        Span<float> f = stackalloc float[4];
        if (n.Kind == DataKind.Array)
        {
            if (n.Items.Count != count) return false;
            for (int i = 0; i < count; i++)
            {
                var it = n.Items[i];
                // Finiteness is tested after the cast to float, because a number such as 1e39 fits
                // a double but becomes infinity as a float.
                if (it.Kind != DataKind.Number || !float.IsFinite((float)it.Number)) return false;
                f[i] = (float)it.Number;
            }
        }
        else if (n.Kind == DataKind.Object)
        {
            string[] names = { "x", "y", "z", "w" };
            // The member count must match too, so an object with x, y, z and w is not read as a
            // three-part vector with w ignored.
            if (n.Properties.Count != count) return false;
            for (int i = 0; i < count; i++)
            {
                var it = n[names[i]];
                if (it == null || it.Kind != DataKind.Number || !float.IsFinite((float)it.Number)) return false;
                f[i] = (float)it.Number;
            }
        }
        else return false;
        v = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>[x, y, z] Euler degrees (z, then x, then y) or [x, y, z, w] quaternion (normalised).</summary>
    public static bool TryRotation(DataNode n, out Quaternion q)
    {
        q = Quaternion.Identity;
        // The number of parts alone decides the form: three are Euler degrees, four a quaternion.
        if (TryVector(n, 3, out var e)) { q = Mathx.Euler(e.X, e.Y, e.Z); return true; }
        if (TryVector(n, 4, out var v))
        {
            var raw = new Quaternion(v.X, v.Y, v.Z, v.W);
            // A quaternion of almost zero length has no direction, and normalising it would divide
            // by nearly zero. [0, 0, 0, 0] is refused, while [0, 0, 0, 2] becomes [0, 0, 0, 1].
            if (raw.Length() < 1e-6f) return false;
            q = Quaternion.Normalize(raw);
            return true;
        }
        return false;
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public static bool TryColor(DataNode n, out Color c)
    {
        c = Color.White;
        // A string must start with '#' before it is parsed as hex; other text fails here without
        // trying the number forms.
        if (n.Kind == DataKind.String) return n.String!.StartsWith('#') && Color.TryParseHex(n.String, out c);
        // Three numbers count as a colour only in array form, and get alpha 1: [1, 0.5, 0] is an
        // opaque orange.
        if (TryVector(n, 3, out var v3) && n.Kind == DataKind.Array) { c = new Color(v3.X, v3.Y, v3.Z, 1f); return true; }
        if (TryVector(n, 4, out var v4)) { c = new Color(v4.X, v4.Y, v4.Z, v4.W); return true; }
        return false;
    }
}
