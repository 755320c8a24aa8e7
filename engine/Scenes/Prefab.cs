using System.Numerics;
using System.Runtime.CompilerServices;

namespace Manor.Engine.Scenes;

/// <summary>
/// A prefab: a tree of objects kept as data (content/prefabs/*.json) and built afresh by each
/// <see cref="PrefabExtensions.Instantiate(World, Prefab, Vector3, Quaternion, Transform?)"/>. Loaded through the
/// asset store ("prefabs/lamp" or just "lamp"), so a component field of type Prefab is set by its key in a scene.
/// </summary>
public sealed class Prefab
{
    internal Prefab(string key, SceneFile data)
    {
        Key = key;
        Data = data;
    }

    public string Key { get; }
    public SceneFile Data { get; }
    /// <summary>The name of the prefab's root object.</summary>
    public string Name => Data.Objects.Count > 0 ? Data.Objects[0].Name ?? Key : Key;

    /// <summary>Reads a prefab from JSON text; throws <see cref="SceneFormatException"/> with every error.</summary>
    public static Prefab Parse(string json, string key)
    {
        var data = SceneFileReader.ReadPrefab(json, key);
        if (!data.IsValid) throw new SceneFormatException(data.Errors);
        return new Prefab(key, data);
    }

    internal static Prefab FromData(string key, SceneFile data) => new(key, data);

    [ModuleInitializer]
    internal static void RegisterLoaders() =>
        AssetStore.RegisterLoader<Prefab>(static (world, key) => Load(world.Assets.ContentRoot, key));

    static Prefab Load(string contentRoot, string key)
    {
        var data = ReadFile(contentRoot, key);
        if (!data.IsValid) throw new SceneFormatException(data.Errors);
        return new Prefab(key, data);
    }

    /// <summary>Reads a prefab file; problems (a missing file included) come back as errors of the result.</summary>
    internal static SceneFile ReadFile(string contentRoot, string key)
    {
        var fileKey = ContentPaths.PrefabFileKey(key);
        if (!ContentPaths.TryResolve(contentRoot, fileKey, out var path, out var error))
            return new SceneFile(fileKey, key, Array.Empty<ObjectEntry>(), new[] { new SceneError(fileKey, 0, null, null, error) });
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var msg = e is FileNotFoundException or DirectoryNotFoundException ? "the prefab file does not exist" : $"the prefab file cannot be read: {e.Message}";
            return new SceneFile(fileKey, key, Array.Empty<ObjectEntry>(), new[] { new SceneError(fileKey, 0, null, null, msg) });
        }
        return SceneFileReader.ReadPrefab(bytes, fileKey);
    }
}

public static class PrefabExtensions
{
    /// <summary>
    /// Builds the prefab's objects at a world pose (under parent if given) inside one construct scope, so every
    /// Awake and OnEnable runs after all its values are set. A prefab whose values do not fit its components
    /// builds nothing: its errors go to the log and the result is null.
    /// </summary>
    public static GameObject? Instantiate(this World world, Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(world, prefab, parent, (position, rotation));

    /// <summary>Builds the prefab's objects keeping the prefab root's own local pose, under parent if given.</summary>
    public static GameObject? Instantiate(this World world, Prefab prefab, Transform? parent = null) =>
        InstantiateCore(world, prefab, parent, null);

    static GameObject? InstantiateCore(World world, Prefab prefab, Transform? parent, (Vector3, Quaternion)? pose)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var manager = world.GetModule<SceneManager>();
        var builder = new SceneBuilder(world, manager.Registry, prefab.Data, prefabKey: prefab.Key);
        builder.Step(int.MaxValue);
        if (builder.Errors.Count > 0)
        {
            builder.Abort();
            foreach (var e in builder.Errors) world.Log.Error($"Prefab '{prefab.Key}' not built: {e}");
            return null;
        }
        var target = parent?.GameObject.Scene ?? world.ActiveScene;
        builder.Commit(target, parent, pose);
        return builder.Roots.Count > 0 ? builder.Roots[0] : null;
    }
}
