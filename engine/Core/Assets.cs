using System.Collections.Concurrent;

namespace Manor.Engine;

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

    /// <summary>Registers how keys of an asset type are turned into assets (once per process, per type).</summary>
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
        if (cache.TryGetValue((type, key), out var hit)) return hit;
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
        return asset;
    }

    /// <summary>Puts an asset made by code under a key.</summary>
    public void Add<T>(string key, T asset) where T : class => cache[(typeof(T), key)] = asset;

    public bool TryGet<T>(string key, out T asset) where T : class
    {
        if (cache.TryGetValue((typeof(T), key), out var o) && o is T t) { asset = t; return true; }
        asset = null!;
        return false;
    }

    public int Count => cache.Count;

    /// <summary>Drops cached assets that the predicate says nothing references any more; returns how many.</summary>
    public int Release(Func<object, bool> isReferenced)
    {
        var drop = new List<(Type, string)>();
        foreach (var kv in cache)
            if (!isReferenced(kv.Value)) drop.Add(kv.Key);
        foreach (var k in drop)
        {
            if (cache.Remove(k, out var a) && a is IDisposable d) d.Dispose();
        }
        return drop.Count;
    }

    public IEnumerable<object> All => cache.Values;
}
