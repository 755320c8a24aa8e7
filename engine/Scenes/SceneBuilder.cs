using System.Numerics;

namespace Manor.Engine.Scenes;

/// <summary>
/// Builds the objects of a scene or prefab file. The build is staged: objects are made under inactive roots in
/// a private scene that no search sees, so no component wakes while values are still being set. It runs in two
/// passes, which <see cref="Step"/> advances a budget of work items at a time (one object, or one component's
/// values): first every object and component is created (so references may point forward), then every value is
/// set. Errors are collected, not thrown; a build with errors is <see cref="Abort"/>ed, never committed.
/// <see cref="Commit"/> moves the roots into their scene inside one construct scope, so every Awake and OnEnable
/// of the file runs after all values are set and before any Start.
/// </summary>
public sealed class SceneBuilder
{
    readonly World world;
    readonly ComponentRegistry registry;
    readonly SceneFile file;
    readonly Func<string, SceneFile?>? preParsed;
    readonly ErrorSink errors = new();
    readonly Scene staging;
    readonly List<GameObject> created = new();
    readonly List<GameObject> roots = new();
    readonly Dictionary<GameObject, bool> rootActive = new();
    readonly List<Pending> pending = new();
    readonly HashSet<string> prefabStack = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedPrefabs = new(StringComparer.Ordinal);
    readonly IEnumerator<int> work;
    readonly int estimate;
    int done;
    bool finished, committed, aborted;

    readonly record struct Pending(Component Component, ComponentEntry Entry, BuildScope Scope, string Path);

    /// <param name="preParsedPrefabs">prefab files already read off the main thread, by key (others are read on demand)</param>
    /// <param name="prefabKey">when building a prefab, its key (so a prefab that contains itself is caught)</param>
    public SceneBuilder(World world, ComponentRegistry registry, SceneFile file,
        Func<string, SceneFile?>? preParsedPrefabs = null, string? prefabKey = null)
    {
        this.world = world;
        this.registry = registry;
        this.file = file;
        preParsed = preParsedPrefabs;
        staging = new Scene($"{file.Name} (loading)");
        errors.Errors.AddRange(file.Errors);
        if (prefabKey != null) prefabStack.Add(prefabKey);
        estimate = Math.Max(1, 2 * file.CountObjects());
        work = Work().GetEnumerator();
        if (file.Errors.Count > 0) finished = true;
    }

    public IReadOnlyList<SceneError> Errors => errors.Errors;

    /// <summary>
    /// When set before building, where each component was written: the file, line and object path of its entry
    /// (a prefab instance's override counts over the prefab's own entry). The content check reports by it.
    /// </summary>
    public Dictionary<Component, SceneError>? Origins { get; set; }

    void Origin(Component c, string file, int line, string path)
    {
        if (Origins != null) Origins[c] = new SceneError(file, line, path, null, "");
    }
    public bool IsFinished => finished;
    /// <summary>Top-level objects built (staged until committed).</summary>
    public IReadOnlyList<GameObject> Roots => roots;
    /// <summary>Objects built so far, prefab contents included.</summary>
    public int ObjectCount => created.Count;
    /// <summary>0..1, an estimate while building.</summary>
    public float Progress => finished ? 1f : Math.Min(0.99f, done / (float)estimate);

    /// <summary>Advances the build by at most budget work items; true once every pass is done.</summary>
    public bool Step(int budget)
    {
        if (aborted || committed) return true;
        while (!finished && budget-- > 0)
        {
            if (work.MoveNext()) done++;
            else finished = true;
        }
        return finished;
    }

    /// <summary>Destroys what was staged. Nothing was awake, so no component hook runs.</summary>
    public void Abort()
    {
        if (committed || aborted) return;
        aborted = true;
        finished = true;
        foreach (var r in roots) world.DestroyImmediate(r);
    }

    /// <summary>
    /// Moves the built roots into the scene (or under parent), optionally placing the first root at a world pose,
    /// and wakes everything in one construct scope.
    /// </summary>
    public void Commit(Scene scene, Transform? parent = null, (Vector3 position, Quaternion rotation)? pose = null)
    {
        if (!finished) throw new InvalidOperationException("the build is not finished");
        if (aborted || committed) throw new InvalidOperationException("the build was already committed or aborted");
        if (errors.HasErrors) throw new InvalidOperationException("a build with errors cannot be committed");
        committed = true;
        using (world.Construct())
        {
            foreach (var r in roots)
            {
                if (parent != null) r.Transform.SetParent(parent, false);
                else r.MoveToScene(scene);
                if (pose is { } p && r == roots[0]) r.Transform.SetPositionAndRotation(p.position, p.rotation);
                if (rootActive[r]) r.SetActive(true);
            }
            // The construct scope wakes the objects it saw created; the staged ones were made before it opened.
            foreach (var go in created) if (!go.IsDestroyed) world.OnObjectCreated(go);
        }
    }

    IEnumerable<int> Work()
    {
        var scope = new BuildScope(file.File);
        var slot = new GameObject?[1];
        foreach (var top in file.Objects)
            foreach (var _ in Build(top, null, scope, "", slot)) yield return 0;
        for (int i = 0; i < pending.Count; i++)
        {
            Apply(pending[i]);
            yield return 0;
        }
    }

    IEnumerable<int> Build(ObjectEntry e, Transform? parent, BuildScope scope, string parentPath, GameObject?[] slot)
    {
        slot[0] = null;
        if (e.IsPrefabInstance)
        {
            foreach (var _ in BuildInstance(e, parent, scope, parentPath, slot)) yield return 0;
            yield break;
        }
        var name = e.Name ?? "GameObject";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var go = new GameObject(world, name, staging);
        created.Add(go);
        if (parent == null)
        {
            roots.Add(go);
            go.SetActive(false);
            rootActive[go] = e.Active ?? true;
        }
        else
        {
            go.Transform.SetParent(parent, false);
            if (e.Active == false) go.SetActive(false);
        }
        if (e.Tag != null) go.Tag = e.Tag;
        if (e.Layer is { } layer) go.Layer = layer;
        ApplyPose(go, e.Pose);
        scope.AddPath(path, go);
        if (e.Id != null) scope.AddId(e.Id, go);

        foreach (var ce in e.Components)
        {
            if (!registry.TryResolve(ce.TypeName, out var type, out var err))
            {
                errors.Add(scope.File, ce.Line, path, null, err);
                continue;
            }
            Component comp;
            try { comp = go.AddComponent(type); }
            catch (Exception ex)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                errors.Add(scope.File, ce.Line, path, null, $"a {type.Name} could not be created: {inner.Message}");
                continue;
            }
            if (ce.Enabled is { } en) comp.Enabled = en;
            Origin(comp, scope.File, ce.Line, path);
            if (ce.Fields.Count > 0) pending.Add(new Pending(comp, ce, scope, path));
        }
        slot[0] = go;
        yield return 0;

        var childSlot = new GameObject?[1];
        foreach (var child in e.Children)
            foreach (var _ in Build(child, go.Transform, scope, path, childSlot)) yield return 0;
    }

    IEnumerable<int> BuildInstance(ObjectEntry e, Transform? parent, BuildScope scope, string parentPath, GameObject?[] slot)
    {
        var key = e.Prefab!;
        var path = parentPath.Length == 0 ? e.Name ?? key : parentPath + "/" + (e.Name ?? key);
        if (prefabStack.Contains(key))
        {
            errors.Add(scope.File, e.PrefabLine, path, "prefab", $"the prefab '{key}' contains itself");
            yield break;
        }
        var prefab = GetPrefab(key, scope.File, e.PrefabLine, path);
        if (prefab == null || prefab.Data.Objects.Count == 0) yield break;
        var display = e.Name ?? prefab.Name;
        path = parentPath.Length == 0 ? display : parentPath + "/" + display;

        prefabStack.Add(key);
        var inner = new BuildScope(prefab.Data.File);
        var rootEntry = prefab.Data.Objects[0];
        foreach (var _ in Build(rootEntry, parent, inner, "", slot)) yield return 0;
        prefabStack.Remove(key);
        var root = slot[0];
        if (root == null) yield break;

        if (e.Name != null) root.Name = e.Name;
        if (e.Tag != null) root.Tag = e.Tag;
        if (e.Layer is { } layer) root.Layer = layer;
        if (e.Active is { } active) SetActiveFlag(root, active);
        ApplyPose(root, e.Pose);

        // Find every override's object before any renames, by the prefab's own names.
        var rootPath = rootEntry.Name ?? "GameObject";
        var targets = new List<(OverrideEntry ov, GameObject go)>();
        foreach (var ov in e.Overrides)
        {
            if (ov.Path.Length == 0) { targets.Add((ov, root)); continue; }
            var go = inner.Resolve(rootPath + "/" + ov.Path, out var err);
            if (go == null) errors.Add(scope.File, ov.Line, path + "/" + ov.Path, "path", $"the prefab '{key}' has no object '{ov.Path}' below its root");
            else targets.Add((ov, go));
        }
        foreach (var (ov, go) in targets)
        {
            var opath = ov.Path.Length == 0 ? path : path + "/" + ov.Path;
            if (ov.Name != null) go.Name = ov.Name;
            if (ov.Tag != null) go.Tag = ov.Tag;
            if (ov.Layer is { } l) go.Layer = l;
            if (ov.Active is { } a) SetActiveFlag(go, a);
            ApplyPose(go, ov.Pose);
            foreach (var ce in ov.Components)
            {
                if (!registry.TryResolve(ce.TypeName, out var type, out var cerr))
                {
                    errors.Add(scope.File, ce.Line, opath, null, cerr);
                    continue;
                }
                Component? comp;
                if (ce.Add)
                {
                    // A scene gives a prefab's object a behaviour of its own (the gauntlet's on the player rig).
                    try { comp = go.AddComponent(type); }
                    catch (Exception ex)
                    {
                        var inner2 = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                        errors.Add(scope.File, ce.Line, opath, null, $"a {type.Name} could not be created: {inner2.Message}");
                        continue;
                    }
                }
                else comp = go.GetComponent(type);
                if (comp == null)
                {
                    errors.Add(scope.File, ce.Line, opath, null, $"the prefab object has no {type.Name} to override (write \"add\": true to add one)");
                    continue;
                }
                if (ce.Enabled is { } en) comp.Enabled = en;
                Origin(comp, scope.File, ce.Line, opath);
                if (ce.Fields.Count > 0) pending.Add(new Pending(comp, ce, scope, opath));
            }
        }

        // The scene names the instance's objects by their final names.
        Register(root.Transform, parentPath.Length == 0 ? root.Name : parentPath + "/" + root.Name, scope);
        if (e.Id != null) scope.AddId(e.Id, root);
    }

    static void Register(Transform t, string path, BuildScope scope)
    {
        scope.AddPath(path, t.GameObject);
        foreach (var c in t.Children) Register(c, path + "/" + c.Name, scope);
    }

    void SetActiveFlag(GameObject go, bool active)
    {
        if (rootActive.ContainsKey(go)) rootActive[go] = active;
        else go.SetActive(active);
    }

    static void ApplyPose(GameObject go, PoseData pose)
    {
        var t = go.Transform;
        if (pose.Position is { } p) t.LocalPosition = p;
        if (pose.Rotation is { } r) t.LocalRotation = r;
        if (pose.Scale is { } s) t.LocalScale = s;
    }

    Prefab? GetPrefab(string key, string fromFile, int line, string path)
    {
        if (world.Assets.TryGet<Prefab>(key, out var cached)) return cached;
        var data = preParsed?.Invoke(key) ?? Prefab.ReadFile(world.Assets.ContentRoot, key);
        if (!data.IsValid)
        {
            errors.Add(fromFile, line, path, "prefab", $"the prefab '{key}' cannot be used ({data.Errors.Count} error{(data.Errors.Count == 1 ? "" : "s")} in {data.File})");
            if (reportedPrefabs.Add(key)) errors.Errors.AddRange(data.Errors);
            return null;
        }
        var prefab = Prefab.FromData(key, data);
        world.Assets.Add(key, prefab);
        return prefab;
    }

    void Apply(Pending p)
    {
        var ctx = new ValueContext
        {
            World = world, Registry = registry, Scope = p.Scope, Errors = errors, ObjectPath = p.Path,
        };
        var type = p.Component.GetType();
        foreach (var f in p.Entry.Fields)
            ValueConverter.SetMember(p.Component, type, f.Name, f.Value, ctx, $"{type.Name}.{f.Name}");
    }
}
