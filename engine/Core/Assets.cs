using System.Collections.Concurrent;

namespace Manor.Engine;

/// <summary>An asset built off the main thread, cached under its type and key when the scene that needs it builds.</summary>
public readonly record struct PreparedAsset(Type Type, string Key, object Asset);

/// <summary>
/// The assets of one world (sound clips, meshes, materials, textures, curves...), loaded by key through loaders
/// that each engine area registers for its asset types, and cached per world: materials are mutable, so worlds
/// never share them. Keys are content-relative paths ("sounds/knock.wav") or names of assets made by code
/// ("sfx:knock", "mesh:cube"); what a key means is up to the type's loader.
/// </summary>
public sealed class AssetStore
{
    static readonly ConcurrentDictionary<Type, Func<World, string, object?>> loaders = new();

    readonly World world;
    readonly Dictionary<(Type, string), object> cache = new();

    internal AssetStore(World world) => this.world = world;

    /// <summary>Folder that content-relative keys resolve against.</summary>
    public string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Registers how keys of an asset type are turned into assets (once per process, per type). Every loader
    /// registers the same way: a <c>[ModuleInitializer] internal static void RegisterLoaders()</c> next to the
    /// loader, so the loaders are in place as soon as their assembly loads and no world needs setting up first.
    /// </summary>
    public static void RegisterLoader<T>(Func<World, string, T?> loader) where T : class =>
        loaders[typeof(T)] = (w, k) => loader(w, k);

    public static bool HasLoader(Type t) => FindLoader(t) != null;

    static Func<World, string, object?>? FindLoader(Type t)
    {
        for (var type = t; type != null; type = type.BaseType)
            if (loaders.TryGetValue(type, out var l)) return l;
        return null;
    }

    /// <summary>Loads (or returns the cached) asset; null, with an error in the log, when it cannot.</summary>
    public T? Load<T>(string key) where T : class => Load(typeof(T), key) as T;

    public object? Load(Type type, string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (cache.TryGetValue((type, key), out var hit)) { touched?.Add(hit); return hit; }
        var loader = FindLoader(type);
        if (loader == null)
        {
            world.Log.Error($"No loader for assets of type {type.Name} (asset '{key}')");
            return null;
        }
        object? asset;
        try { asset = loader(world, key); }
        catch (Exception e)
        {
            world.Log.Error($"Could not load {type.Name} '{key}': {e.Message}");
            return null;
        }
        if (asset == null)
        {
            world.Log.Error($"Could not load {type.Name} '{key}'");
            return null;
        }
        cache[(type, key)] = asset;
        touched?.Add(asset);
        return asset;
    }

    /// <summary>Puts an asset made by code under a key.</summary>
    public void Add<T>(string key, T asset) where T : class
    {
        cache[(typeof(T), key)] = asset;
        touched?.Add(asset);
    }

    public bool TryGet<T>(string key, out T asset) where T : class
    {
        if (cache.TryGetValue((typeof(T), key), out var o) && o is T t) { asset = t; touched?.Add(t); return true; }
        asset = null!;
        return false;
    }

    public int Count => cache.Count;

    public bool Contains(Type type, string key) => cache.ContainsKey((type, key));

    /// <summary>The keys cached now, for a worker to skip what needs no preparing.</summary>
    public HashSet<(Type, string)> SnapshotKeys() => new(cache.Keys);

    /// <summary>Fills a set (emptied first) with the keys cached now: <see cref="SnapshotKeys"/> into a set kept for reuse.</summary>
    public void SnapshotKeys(HashSet<(Type, string)> into)
    {
        into.Clear();
        foreach (var k in cache.Keys) into.Add(k);
    }

    // ------------------------------------------------------------------ preparing off the main thread

    static readonly List<Action<string, string, Func<Type, string, bool>, List<PreparedAsset>>> preparers = new();

    /// <summary>
    /// Registers a preparer: given the content root and a key as a scene writes it, it builds (off the main thread)
    /// the assets of that key that depend on nothing but the key and the content files (generated textures, built-in
    /// meshes), skipping those the skip function says are cached already. It must touch no world state.
    /// </summary>
    public static void RegisterPreparer(Action<string, string, Func<Type, string, bool>, List<PreparedAsset>> preparer)
    {
        lock (preparers) preparers.Add(preparer);
    }

    /// <summary>Runs every preparer on a key; thread-safe. A preparer that fails prepares nothing (the main thread's load reports it).</summary>
    public static void Prepare(string contentRoot, string key, Func<Type, string, bool> skip, List<PreparedAsset> output)
    {
        Action<string, string, Func<Type, string, bool>, List<PreparedAsset>>[] all;
        lock (preparers) all = preparers.ToArray();
        foreach (var p in all)
        {
            try { p(contentRoot, key, skip, output); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or System.Text.Json.JsonException) { }
        }
    }

    /// <summary>Puts prepared assets in the cache, keeping any asset cached under the same key meanwhile; returns how many went in.</summary>
    public int AddPrepared(IReadOnlyList<PreparedAsset> assets)
    {
        int n = 0;
        foreach (var a in assets)
            if (cache.TryAdd((a.Type, a.Key), a.Asset)) { n++; touched?.Add(a.Asset); }
        return n;
    }

    /// <summary>Drops cached assets that the predicate says nothing references any more; returns how many.</summary>
    public int Release(Func<object, bool> isReferenced)
    {
        // the keys to drop go in a list kept for the next release (emptied after each), so a release makes no garbage
        var drop = dropping;
        dropping = null;
        drop ??= new List<(Type, string)>();
        try
        {
            foreach (var kv in cache)
                if (!isReferenced(kv.Value)) drop.Add(kv.Key);
            foreach (var k in drop)
            {
                if (cache.Remove(k, out var a) && a is IDisposable d) d.Dispose();
            }
            return drop.Count;
        }
        finally
        {
            drop.Clear();
            dropping = drop;
        }
    }

    List<(Type, string)>? dropping;

    public IEnumerable<object> All => cache.Values;

    HashSet<object>? touched;

    /// <summary>
    /// Starts noting every asset handed out or added, for a release that scans over several frames: what was used
    /// while it ran counts as referenced.
    /// </summary>
    public void BeginUseTracking()
    {
        if (touched != null) return;
        touched = spareTouched ?? new HashSet<object>(ReferenceEqualityComparer.Instance);
        spareTouched = null;
    }

    /// <summary>Ends the tracking; adds the assets used since it began to the given set.</summary>
    public void EndUseTracking(ISet<object> into)
    {
        var t = touched;
        touched = null;
        if (t == null) return;
        into.UnionWith(t);
        // kept, emptied, for the next tracking
        t.Clear();
        spareTouched = t;
    }

    HashSet<object>? spareTouched;
}
