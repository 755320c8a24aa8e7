namespace Manor.Engine.Scenes;

/// <summary>A scene file and the prefab files it uses, read off the main thread.</summary>
internal sealed class ParsedScene
{
    readonly Dictionary<string, SceneFile> prefabs;

    ParsedScene(SceneFile file, Dictionary<string, SceneFile> prefabs, List<PreparedAsset>? assets = null)
    {
        File = file;
        this.prefabs = prefabs;
        Assets = assets ?? new List<PreparedAsset>();
    }

    public SceneFile File { get; }
    /// <summary>Assets the scene names, built on the worker (see <see cref="AssetStore.RegisterPreparer"/>).</summary>
    public IReadOnlyList<PreparedAsset> Assets { get; }
    public SceneFile? PrefabFor(string key) => prefabs.TryGetValue(key, out var p) ? p : null;

    public static ParsedScene Failed(BuildEntry entry, string message) =>
        new(new SceneFile(entry.Path, entry.Name, Array.Empty<ObjectEntry>(), new[] { new SceneError(entry.Path, 0, null, null, message) }), new());

    /// <summary>
    /// Reads and parses; touches no world state, so it may run on a worker thread. With the keys the world has
    /// cached, it also prepares the other assets the scene's values name, so the main thread does not build them.
    /// </summary>
    /// <param name="registry">when given, the unused-asset sweep works out here how it walks the scene's component types</param>
    public static ParsedScene Read(string contentRoot, BuildEntry entry, IReadOnlySet<(Type, string)>? cachedAssets = null, ComponentRegistry? registry = null)
    {
        if (!ContentPaths.TryResolve(contentRoot, entry.Path, out var path, out var error)) return Failed(entry, error);
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(entry, e is FileNotFoundException or DirectoryNotFoundException ? "the scene file does not exist" : $"the scene file cannot be read: {e.Message}");
        }
        var file = SceneFileReader.ReadScene(bytes, entry.Path);
        var prefabs = new Dictionary<string, SceneFile>(StringComparer.Ordinal);
        var queue = new Queue<SceneFile>();
        queue.Enqueue(file);
        while (queue.Count > 0)
        {
            var f = queue.Dequeue();
            foreach (var key in PrefabKeys(f.Objects))
            {
                if (prefabs.ContainsKey(key)) continue;
                var p = Prefab.ReadFile(contentRoot, key);
                prefabs[key] = p;
                queue.Enqueue(p);
            }
        }
        if (registry != null)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            CollectTypes(file.Objects, names);
            foreach (var p in prefabs.Values) CollectTypes(p.Objects, names);
            foreach (var n in names)
                if (registry.Find(n) is { } t) SceneManager.PrepareSweep(t);
        }
        if (cachedAssets == null) return new ParsedScene(file, prefabs);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        CollectStrings(file.Objects, keys);
        foreach (var p in prefabs.Values) CollectStrings(p.Objects, keys);
        var assets = new List<PreparedAsset>();
        Func<Type, string, bool> skip = (t, k) => cachedAssets.Contains((t, k));
        foreach (var k in keys) AssetStore.Prepare(contentRoot, k, skip, assets);
        return new ParsedScene(file, prefabs, assets);
    }

    static void CollectTypes(IReadOnlyList<ObjectEntry> objects, HashSet<string> names)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components) names.Add(c.TypeName);
            foreach (var ov in o.Overrides) foreach (var c in ov.Components) names.Add(c.TypeName);
            CollectTypes(o.Children, names);
        }
    }

    static void CollectStrings(IReadOnlyList<ObjectEntry> objects, HashSet<string> keys)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components) CollectStrings(c, keys);
            foreach (var ov in o.Overrides) foreach (var c in ov.Components) CollectStrings(c, keys);
            CollectStrings(o.Children, keys);
        }
    }

    static void CollectStrings(ComponentEntry c, HashSet<string> keys)
    {
        foreach (var f in c.Fields) CollectStrings(f.Value, keys);
    }

    static void CollectStrings(DataNode n, HashSet<string> keys)
    {
        switch (n.Kind)
        {
            case DataKind.String:
                // Asset keys have a kind prefix ("mesh:", "mat:", "tex:") or are content paths ("materials/x.json").
                if (n.String!.IndexOf(':') > 0 || n.String.IndexOf('/') > 0) keys.Add(n.String);
                break;
            case DataKind.Array:
                foreach (var i in n.Items) CollectStrings(i, keys);
                break;
            case DataKind.Object:
                foreach (var p in n.Properties) CollectStrings(p.Value, keys);
                break;
        }
    }

    static IEnumerable<string> PrefabKeys(IReadOnlyList<ObjectEntry> objects)
    {
        foreach (var o in objects)
        {
            if (o.Prefab is { Length: > 0 } k) yield return k;
            foreach (var c in PrefabKeys(o.Children)) yield return c;
        }
    }
}
