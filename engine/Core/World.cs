using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Manor.Engine;

/// <summary>
/// One running game: its scenes and objects, the behaviour runner, the clock, the random source, the log and
/// the engine modules. Everything runs on the thread that calls <see cref="Step(float)"/>; there are no locks.
/// The same world runs headless in tests and benchmarks and behind the desktop window.
/// </summary>
public sealed class World : IDisposable
{
    readonly List<EngineModule> modules = new();
    // The modules in run order, replaced (never changed in place) when one attaches: each phase walks the array
    // it started with, so a module attached by a hook neither shifts the loop nor runs before its first whole phase.
    EngineModule[] moduleRun = Array.Empty<EngineModule>();
    readonly Dictionary<Type, EngineModule> moduleByType = new();
    readonly BehaviourSet updates = new(0), fixedUpdates = new(1), lateUpdates = new(2);
    readonly List<Behaviour> pendingStart = new();
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<GameObject> constructed = new();
    readonly HashSet<GameObject> constructedSet = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> allComponents = new();
    readonly List<Scene> scenes = new();
    int destroyedComponentCount;
    int constructDepth;
    bool inFrame;
    double fixedAccumulator;
    Scene? persistentScene;

    public World(int seed = 0)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Assets = new AssetStore(this);
        Log.FrameSource = () => Time.FrameCount;
        ActiveScene = CreateScene("Untitled");
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; } = new();
    public RoutineScheduler Routines { get; }
    public AssetStore Assets { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Scenes => scenes;
    /// <summary>Changes whenever a scene is added to or removed from <see cref="Scenes"/> (for cached views of it).</summary>
    internal int SceneListVersion { get; private set; }
    /// <summary>True while the world is inside <see cref="Step(float)"/>.</summary>
    public bool InFrame => inFrame;
    /// <summary>Most physics steps run in one frame; a longer frame drops the rest of its time.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Raised at the end of every frame, after the modules' EndFrame (drawing and sound hang here).</summary>
    public event Action? FrameEnded;

    // ------------------------------------------------------------------ modules

    /// <summary>The world's module of this type, created and attached on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Attaches a module (replacing none); modules run in ascending Order, then in attach order.</summary>
    public T AddModule<T>(T module) where T : EngineModule
    {
        if (moduleByType.ContainsKey(module.GetType()))
            throw new InvalidOperationException($"the world already has a {module.GetType().Name}");
        module.World = this;
        moduleByType[module.GetType()] = module;
        int i = modules.Count;
        while (i > 0 && modules[i - 1].Order > module.Order) i--;
        modules.Insert(i, module);
        moduleRun = modules.ToArray();
        module.OnAttached();
        return module;
    }

    public IReadOnlyList<EngineModule> Modules => modules;

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one frame headless at the fixed step (one physics step per frame).</summary>
    public void Step() => Step(Time.FixedDeltaTime);

    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt ?? Time.FixedDeltaTime);
        }
        return condition();
    }

    /// <summary>Runs one frame of unscaledDelta seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (inFrame) throw new InvalidOperationException("World.Step called from inside a frame");
        inFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            RunModules(0, 0f);

            FlushStarts();

            fixedAccumulator += Time.ScaledFrameDelta;
            float fdt = Time.FixedDeltaTime;
            int steps = 0;
            while (fixedAccumulator >= fdt - 1e-7)
            {
                fixedAccumulator -= fdt;
                if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
                Time.AdvanceFixed();
                Time.InFixedStep = true;
                try
                {
                    RunSet(fixedUpdates);
                    RunModules(1, fdt);
                }
                finally { Time.InFixedStep = false; }
            }

            FlushStarts();
            RunSet(updates);
            Routines.Tick();
            RunModules(2, 0f);

            RunSet(lateUpdates);
            RunModules(3, 0f);

            ProcessDelayedDestroy();
            FlushDestroy();
            RunModules(4, 0f);
            FlushDestroy();
        }
        finally
        {
            inFrame = false;
        }
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception after frame: {e}"); }
    }

    void RunModules(int phase, float dt)
    {
        var run = moduleRun;
        for (int i = 0; i < run.Length; i++) RunModule(run[i], phase, dt);
    }

    void RunModule(EngineModule m, int phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case 0: m.BeginFrame(); break;
                case 1: m.FixedStep(dt); break;
                case 2: m.AfterUpdate(); break;
                case 3: m.AfterLateUpdate(); break;
                default: m.EndFrame(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Exception in engine module {m.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    void RunSet(BehaviourSet set)
    {
        var list = set.items;
        int count = list.Count; // behaviours added during the pass wait for the next frame
        set.iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                if (b == null || !b.effectivelyEnabled) continue;
                try
                {
                    switch (set.kind)
                    {
                        case 0: b.Update(); break;
                        case 1: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    ReportException(b, e, set.kind == 0 ? "Update" : set.kind == 1 ? "FixedUpdate" : "LateUpdate");
                }
            }
        }
        finally
        {
            set.iterating--;
            if (set.iterating == 0) set.Compact();
        }
    }

    void FlushStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts queued by these Starts run in the same flush: they are still before their first Update.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || b.IsDestroyed || !b.effectivelyEnabled) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { ReportException(b, e, "Start"); }
            if (b.effectivelyEnabled && !b.IsDestroyed) Register(b);
        }
        pendingStart.Clear();
    }

    /// <summary>Logs an exception from a callback with the object's path; the frame goes on.</summary>
    public void ReportException(Component? c, Exception e, string hook)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string where = c?.GameObject != null ? $"{c.GameObject.Transform.Path} ({c.GetType().Name}.{hook})" : hook;
        Log.Error($"Exception in {where}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }

    // ------------------------------------------------------------------ behaviour registration

    static readonly ConcurrentDictionary<Type, int> hookCache = new();

    static int HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        int flags = 0;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod("Update", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) flags |= 1;
        if (type.GetMethod("FixedUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) flags |= 2;
        if (type.GetMethod("LateUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) flags |= 4;
        return flags;
    });

    void Register(Behaviour b)
    {
        int h = HooksOf(b.GetType());
        if ((h & 1) != 0) updates.Add(b);
        if ((h & 2) != 0) fixedUpdates.Add(b);
        if ((h & 4) != 0) lateUpdates.Add(b);
    }

    void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    internal int UpdateCount => updates.Count;

    // ------------------------------------------------------------------ objects and components

    /// <summary>
    /// While set, every component added to the world is appended here (the scene manager's unused-asset sweep
    /// catches the components made since its scan began this way, without walking every component again).
    /// </summary>
    internal List<Component>? ComponentsAddedLog;

    internal void OnObjectCreated(GameObject go)
    {
        if (constructDepth > 0 && constructedSet.Add(go)) constructed.Add(go);
    }

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{go.Name}'");
        if (c.GameObject != null) throw new InvalidOperationException("the component already belongs to an object");
        c.GameObject = go;
        go.components.Add(c);
        allComponents.Add(c);
        ComponentsAddedLog?.Add(c);
        if (constructDepth == 0)
        {
            if (go.activeInHierarchy) AwakeAndEnable(go, c);
        }
        else if (constructedSet.Add(go))
        {
            // An object from before the scope gains a component inside it: wake that component when the scope ends.
            constructed.Add(go);
        }
        return c;
    }

    void AwakeAndEnable(GameObject go, Component c)
    {
        if (!c.awake)
        {
            c.awake = true;
            try { c.Awake(); }
            catch (Exception e) { ReportException(c, e, "Awake"); }
        }
        if (go.activeInHierarchy && c.Enabled && !c.effectivelyEnabled && !c.IsDestroyed) Enable(c);
    }

    void Enable(Component c)
    {
        c.effectivelyEnabled = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportException(c, e, "OnEnable"); }
        if (c is Behaviour b && b.effectivelyEnabled && !b.IsDestroyed)
        {
            if (b.started) Register(b);
            else if (!b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        }
    }

    void Disable(Component c)
    {
        c.effectivelyEnabled = false;
        if (c is Behaviour b) Unregister(b);
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(c, e, "OnDisable"); }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.awake || constructDepth > 0) return;
        bool should = c.Enabled && c.GameObject.activeInHierarchy && !c.IsDestroyed;
        if (should && !c.effectivelyEnabled) Enable(c);
        else if (!should && c.effectivelyEnabled) Disable(c);
    }

    /// <summary>Brings an object's subtree in line with its active flags, running Awake, OnEnable and OnDisable.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool target = go.ActiveSelf && go.ParentActive;
        go.activeInHierarchy = target;
        if (target)
        {
            if (constructDepth == 0)
            {
                go.everActive = true;
                var comps = go.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (!go.activeInHierarchy) return; // a callback deactivated it; that call already handled the subtree
                    var c = comps[i];
                    if (c.IsDestroyed) continue;
                    AwakeAndEnable(go, c);
                }
                if (!go.activeInHierarchy) return;
            }
        }
        else
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.effectivelyEnabled) Disable(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.activeInHierarchy != target) return;
            RefreshActive(children[i].GameObject);
        }
    }

    /// <summary>
    /// Suspends Awake and OnEnable while objects are built and their fields set; on dispose every object built
    /// in the scope (and active in the hierarchy) gets its Awake and OnEnable, in creation order.
    /// </summary>
    public ConstructScope Construct()
    {
        constructDepth++;
        return new ConstructScope(this);
    }

    public readonly struct ConstructScope : IDisposable
    {
        readonly World world;
        internal ConstructScope(World w) => world = w;
        public void Dispose() => world.EndConstruct();
    }

    void EndConstruct()
    {
        if (constructDepth == 0) return;
        if (--constructDepth > 0) return;
        var list = constructed.ToArray();
        var built = new HashSet<GameObject>(constructedSet, ReferenceEqualityComparer.Instance);
        constructed.Clear();
        constructedSet.Clear();
        // Roots first: RefreshActive walks each subtree once; later visits of the same objects are no-ops.
        foreach (var go in list)
        {
            if (go.IsDestroyed) continue;
            var t = go.Transform;
            bool parentBuiltHere = t.Parent != null && built.Contains(t.Parent.GameObject);
            if (parentBuiltHere) continue;
            RefreshActive(go);
        }
    }

    // ------------------------------------------------------------------ finding

    /// <summary>First active object with this name in any loaded scene, the surviving objects included.</summary>
    public GameObject? Find(string name)
    {
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindActive(roots[i], name);
                if (f != null) return f;
            }
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindActive(ch[i].GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Active objects with this tag.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in scenes)
            foreach (var r in s.roots) CollectTag(r, tag, list);
        return list;
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var c in go.Transform.children) CollectTag(c.GameObject, tag, list);
    }

    /// <summary>First component of the type on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.activeInHierarchy)) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.activeInHierarchy)) list.Add(t);
        }
        return list;
    }

    /// <summary>Every live object in the loaded scenes.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var s in scenes) foreach (var r in s.roots) n += CountTree(r);
            return n;
        }
    }

    static int CountTree(GameObject go)
    {
        int n = 1;
        foreach (var c in go.Transform.children) n += CountTree(c.GameObject);
        return n;
    }

    // ------------------------------------------------------------------ destroying

    /// <summary>Destroys an object or a component at the end of this frame (at once outside a frame).
    /// Destroying what is already destroyed, or null, is harmless.</summary>
    public void Destroy(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (inFrame)
        {
            if (!pendingDestroy.Contains(o)) pendingDestroy.Add(o);
        }
        else DestroyImmediate(o);
    }

    /// <summary>Destroys after a delay of scaled seconds.</summary>
    public void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o == null || o.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        delayedDestroy.Add((o, Time.TimeAsDouble + delaySeconds));
    }

    void ProcessDelayedDestroy()
    {
        if (delayedDestroy.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= now)
            {
                var o = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
    }

    void FlushDestroy()
    {
        // Destroying may queue more (OnDestroy destroying others); run until the queue is empty.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o is GameObject go) DestroyObject(go);
        else if (o is Component c) DestroyComponent(c, detach: true);
    }

    void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Leave the hierarchy as if deactivated, so OnDisable runs once for enabled components.
        if (go.activeInHierarchy)
        {
            go.activeInHierarchy = false;
            foreach (var c in go.components.ToArray())
            {
                if (c.effectivelyEnabled) Disable(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, detach: false);
        go.components.Clear();
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else go.Scene.roots.Remove(go);
        go.IsDestroyed = true;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.effectivelyEnabled) Disable(c);
        if (c is Behaviour b) { Routines.StopAll(b); Unregister(b); }
        if (c.awake)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(c, e, "OnDestroy"); }
        }
        c.IsDestroyed = true;
        if (detach) c.GameObject.components.Remove(c);
        if (++destroyedComponentCount > 256 && destroyedComponentCount > allComponents.Count / 2)
        {
            allComponents.RemoveAll(static x => x.IsDestroyed);
            destroyedComponentCount = 0;
        }
    }

    // ------------------------------------------------------------------ instantiating

    /// <summary>Clones an object and its subtree (components and their public fields, references inside the
    /// subtree remapped to the copies) and places it under parent, keeping the original's local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var map = new CloneMap();
        GameObject copy;
        using (Construct())
        {
            copy = ObjectCloner.CloneTree(this, original, map, parent?.GameObject.Scene ?? ActiveScene);
            if (parent != null) copy.Transform.SetParent(parent, false);
            ObjectCloner.CopyComponents(map);
        }
        return copy;
    }

    /// <summary>Clones an object at a world pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new CloneMap();
        GameObject copy;
        using (Construct())
        {
            copy = ObjectCloner.CloneTree(this, original, map, parent?.GameObject.Scene ?? ActiveScene);
            if (parent != null) copy.Transform.SetParent(parent, false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            ObjectCloner.CopyComponents(map);
        }
        return copy;
    }

    // ------------------------------------------------------------------ scenes

    public Scene CreateScene(string name, int buildIndex = -1, string? path = null)
    {
        var s = new Scene(name, buildIndex, path) { IsLoaded = true };
        scenes.Add(s);
        SceneListVersion++;
        return s;
    }

    /// <summary>The scene of the objects that survive single-mode loads.</summary>
    public Scene PersistentScene
    {
        get
        {
            if (persistentScene == null)
            {
                persistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true, IsPersistent = true };
                scenes.Add(persistentScene);
                SceneListVersion++;
            }
            return persistentScene;
        }
    }

    /// <summary>Marks a root object (or the root of the given object) to survive single-mode loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(PersistentScene);
    }

    public void SetActiveScene(Scene s)
    {
        if (!s.IsLoaded || s.IsPersistent) throw new InvalidOperationException($"scene '{s.Name}' cannot be the active scene");
        ActiveScene = s;
    }

    /// <summary>Destroys every object of a scene and removes it from the loaded scenes.</summary>
    public void UnloadScene(Scene s)
    {
        if (!s.IsLoaded || s.IsPersistent) return;
        foreach (var m in moduleRun)
        {
            try { m.OnSceneUnloading(s); }
            catch (Exception e) { Log.Error($"Exception in engine module {m.GetType().Name}: {e.Message}"); }
        }
        foreach (var r in s.roots.ToArray()) DestroyObject(r);
        s.roots.Clear();
        // A destroyed component reaches its object and everything below it: drop them now, not at the next
        // compaction, so an unloaded scene's memory is freed when the scene goes.
        allComponents.RemoveAll(static x => x.IsDestroyed);
        destroyedComponentCount = 0;
        s.IsLoaded = false;
        scenes.Remove(s);
        SceneListVersion++;
        if (ActiveScene == s)
        {
            Scene? next = null;
            foreach (var o in scenes) if (!o.IsPersistent) { next = o; break; }
            ActiveScene = next ?? CreateScene("Untitled");
        }
    }

    internal void MarkSceneLoaded() => Time.MarkSceneLoaded();

    // ------------------------------------------------------------------ lifetime

    public void Dispose()
    {
        foreach (var m in moduleRun)
        {
            try { m.OnWorldDisposed(); }
            catch (Exception e) { Log.Error($"Exception disposing {m.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Update lists that allow removal during iteration and keep insertion order.</summary>
    sealed class BehaviourSet
    {
        internal readonly List<Behaviour?> items = new();
        internal readonly int kind;
        internal int iterating;
        int holes;
        public BehaviourSet(int kind) => this.kind = kind;
        public int Count => items.Count - holes;

        ref int Slot(Behaviour b)
        {
            if (kind == 0) return ref b.updateSlot;
            if (kind == 1) return ref b.fixedSlot;
            return ref b.lateSlot;
        }

        public void Add(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++; // compacted after the next pass, keeping the order
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b == null) continue;
                items[w] = b;
                Slot(b) = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
