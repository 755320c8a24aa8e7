using System.Collections;
using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>
/// Loads and unloads the scenes of the build list (<c>world.GetModule&lt;SceneManager&gt;()</c>).
/// <list type="bullet">
/// <item>Single loads (<see cref="LoadScene(int, LoadSceneMode)"/>) take effect at the end of the frame, after the
/// frame's code has run (at once when called outside a frame): every scene but the persistent one is unloaded,
/// the new one is built and made active. A scene that fails falls back to <see cref="FallbackBuildIndex"/>.</item>
/// <item>Asynchronous loads read and parse their files on a worker thread, then build on the main thread a budget
/// of objects per frame (<see cref="BackgroundLoadingPriority"/>), so no frame stalls; the objects wake in the
/// frame the build finishes. Unloads complete at the end of the frame they are asked for.</item>
/// <item><see cref="SceneLoaded"/> is raised after the new scene's Awake and OnEnable and before its Starts.</item>
/// </list>
/// Everything here runs on the main thread except the parsing, which touches no world state.
/// </summary>
public sealed class SceneManager : EngineModule
{
    readonly List<LoadJob> jobs = new();
    readonly List<(SceneOperation op, Scene scene)> unloads = new();
    SingleRequest? pendingSingle;
    BuildList? buildList;

    static SceneManager() => Prefab.EnsureLoader();

    /// <summary>Scene commits run after the other modules' end-of-frame work.</summary>
    public override int Order => 1000;

    public ComponentRegistry Registry { get; set; } = new();

    /// <summary>The build list, read from the content folder on first use.</summary>
    public BuildList BuildList
    {
        get => buildList ??= LoadBuildList();
        set => buildList = value;
    }

    /// <summary>Where a failed single load goes instead (the main menu); -1 for nowhere.</summary>
    public int FallbackBuildIndex { get; set; } = 1;

    public BackgroundLoadingPriority BackgroundLoadingPriority { get; set; } = BackgroundLoadingPriority.Normal;

    /// <summary>Objects (or components' values) an asynchronous load builds per frame at the current priority.</summary>
    public int ObjectsPerFrame => BackgroundLoadingPriority switch
    {
        BackgroundLoadingPriority.Low => 16,
        BackgroundLoadingPriority.BelowNormal => 48,
        BackgroundLoadingPriority.Normal => 128,
        _ => 1024,
    };

    /// <summary>
    /// The main-thread time an asynchronous load may spend building per frame at the current priority (at least one
    /// item a frame); not used under <see cref="DeterministicTiming"/>, where only <see cref="ObjectsPerFrame"/> counts.
    /// </summary>
    public double BuildMillisecondsPerFrame => BackgroundLoadingPriority switch
    {
        BackgroundLoadingPriority.Low => 0.5,
        BackgroundLoadingPriority.BelowNormal => 0.2,
        BackgroundLoadingPriority.Normal => 1,
        _ => 4,
    };

    /// <summary>
    /// When set, an asynchronous load starts building on the frame after its request, waiting there for its
    /// worker if needed, so the frame a scene appears on does not depend on thread timing (headless runs, replays).
    /// </summary>
    public bool DeterministicTiming { get; set; }

    /// <summary>Raised after a scene's objects are awake and enabled, before their Start.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene => World.ActiveScene;

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        World.SetActiveScene(scene);
        return true;
    }

    /// <summary>Loaded scenes, without the scene of the objects that survive loads.</summary>
    public IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            var list = new List<Scene>();
            foreach (var s in World.Scenes) if (!s.IsPersistent) list.Add(s);
            return list;
        }
    }

    public int SceneCount
    {
        get
        {
            int n = 0;
            foreach (var s in World.Scenes) if (!s.IsPersistent) n++;
            return n;
        }
    }

    public Scene GetSceneAt(int index) => LoadedScenes[index];

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in World.Scenes) if (!s.IsPersistent && s.BuildIndex == buildIndex && buildIndex >= 0) return s;
        return null;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in World.Scenes) if (!s.IsPersistent && s.Name == name) return s;
        return null;
    }

    /// <summary>True while an asynchronous load or unload is under way.</summary>
    public bool IsBusy => jobs.Count > 0 || unloads.Count > 0 || pendingSingle != null || sweep != null;

    // ------------------------------------------------------------------ requests

    /// <summary>Loads a scene at the end of this frame (at once outside a frame). Single mode replaces the open scenes.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        RequestNow(BuildList.Get(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex, mode);

    public void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        RequestNow(BuildList.Find(sceneName), sceneName, -1, mode);

    void RequestNow(BuildEntry? entry, string what, int index, LoadSceneMode mode)
    {
        var op = NewOp(entry?.Name ?? what, entry?.Index ?? index, mode, false);
        var req = new SingleRequest(entry, what, op, Fallback: true);
        if (World.InFrame)
        {
            if (mode == LoadSceneMode.Single)
            {
                if (pendingSingle != null) World.Log.Warning($"Scene load of '{pendingSingle.What}' replaced by '{what}' in the same frame");
                pendingSingle = req;
            }
            else jobs.Add(new LoadJob(req.Op, entry, World.Time.FrameCount, sync: true));
        }
        else RunSync(req);
    }

    /// <summary>
    /// Loads a scene at once (outside a frame only), without falling back: for hosts and tools that must know
    /// whether the scene itself loaded. The returned operation is done.
    /// </summary>
    public SceneOperation LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (World.InFrame) throw new InvalidOperationException("LoadSceneNow cannot run inside a frame; use LoadScene");
        var entry = BuildList.Get(buildIndex);
        var op = NewOp(entry?.Name ?? buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex, mode, false);
        RunSync(new SingleRequest(entry, op.SceneName, op, Fallback: false));
        return op;
    }

    /// <summary>Starts an asynchronous load; poll (or yield) the operation.</summary>
    public SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        StartAsync(BuildList.Get(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex, mode);

    public SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        StartAsync(BuildList.Find(sceneName), sceneName, -1, mode);

    SceneOperation StartAsync(BuildEntry? entry, string what, int index, LoadSceneMode mode)
    {
        var op = NewOp(entry?.Name ?? what, entry?.Index ?? index, mode, false);
        var job = new LoadJob(op, entry, World.Time.FrameCount, sync: false);
        if (entry != null)
        {
            var root = World.Assets.ContentRoot;
            var cached = World.Assets.SnapshotKeys();
            job.Parse = Task.Run(() => ParsedScene.Read(root, entry, cached));
        }
        jobs.Add(job);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of this frame (at once outside a frame).</summary>
    public SceneOperation UnloadSceneAsync(int buildIndex)
    {
        var s = GetSceneByBuildIndex(buildIndex);
        return UnloadCore(s, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex);
    }

    public SceneOperation UnloadSceneAsync(string sceneName) => UnloadCore(GetSceneByName(sceneName), sceneName, -1);

    public SceneOperation UnloadSceneAsync(Scene scene) => UnloadCore(scene.IsLoaded ? scene : null, scene.Name, scene.BuildIndex);

    SceneOperation UnloadCore(Scene? scene, string what, int index)
    {
        var op = NewOp(scene?.Name ?? what, scene?.BuildIndex ?? index, LoadSceneMode.Additive, true);
        if (scene == null || scene.IsPersistent)
        {
            World.Log.Warning($"Cannot unload scene '{what}': it is not loaded");
            op.Fail($"the scene '{what}' is not loaded");
            return op;
        }
        unloads.Add((op, scene));
        if (!World.InFrame) ProcessUnloads();
        return op;
    }

    SceneOperation NewOp(string name, int index, LoadSceneMode mode, bool unload) => new(name, index, mode, unload) { Log = World.Log };

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// The main-thread time the last frame spent on scene streaming, by kind of work, in stopwatch ticks: taking a
    /// parsed file over (prepared assets, the builder), build slices, waking a built scene (its Awake and OnEnable
    /// and the scene-loaded listeners), unloads, and the unused-asset sweep's slices. A single-mode load (a whole
    /// synchronous build that replaces every scene) is kept apart: it is a scene change, not streaming.
    /// </summary>
    public StreamingCost LastFrameCost => lastCost;

    StreamingCost cost, lastCost;

    protected internal override void EndFrame()
    {
        cost = default;
        if (pendingSingle != null)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var req = pendingSingle;
            pendingSingle = null;
            RunSync(req);
            cost.SingleLoad = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        if (unloads.Count > 0)
        {
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            ProcessUnloads();
            cost.Unload = System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        }
        if (jobs.Count > 0)
        {
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            AdvanceJobs();
            // AdvanceJobs times its hand-off and wake-up itself; the rest of its time is building.
            cost.Build = Math.Max(0, System.Diagnostics.Stopwatch.GetTimestamp() - t2 - cost.HandOff - cost.WakeUp);
        }
        if (sweep != null)
        {
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            AdvanceSweep();
            cost.Sweep = System.Diagnostics.Stopwatch.GetTimestamp() - t3;
        }
        lastCost = cost;
    }

    void ProcessUnloads()
    {
        while (unloads.Count > 0)
        {
            var (op, scene) = unloads[0];
            unloads.RemoveAt(0);
            if (!scene.IsLoaded) { op.Fail($"the scene '{scene.Name}' was already unloaded"); continue; }
            Unload(scene);
            op.Succeed(null);
        }
    }

    void AdvanceJobs()
    {
        if (jobs.Count == 0) return;
        var job = jobs[0];
        if (job.Sync)
        {
            // An additive LoadScene: the whole build in this frame.
            jobs.RemoveAt(0);
            RunSync(new SingleRequest(job.Entry, job.Op.SceneName, job.Op, Fallback: false));
            return;
        }
        if (job.Entry == null)
        {
            jobs.RemoveAt(0);
            FailLoad(job.Op, $"no scene '{job.Op.SceneName}' in the build list", null, fallback: job.Op.Mode == LoadSceneMode.Single);
            return;
        }
        if (job.Builder == null)
        {
            var task = job.Parse!;
            if (DeterministicTiming && World.Time.FrameCount <= job.RequestFrame) return;
            if (!task.IsCompleted)
            {
                if (!DeterministicTiming) return;
                if (!task.Wait(TimeSpan.FromSeconds(30)))
                {
                    jobs.RemoveAt(0);
                    FailLoad(job.Op, "reading the scene file took longer than 30 s", null, fallback: job.Op.Mode == LoadSceneMode.Single);
                    return;
                }
            }
            long h0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var parsed = task.IsCompletedSuccessfully ? task.Result : ParsedScene.Failed(job.Entry, task.Exception?.GetBaseException().Message ?? "cancelled");
            World.Assets.AddPrepared(parsed.Assets);
            job.Builder = new SceneBuilder(World, Registry, parsed.File, parsed.PrefabFor);
            job.Op.Progress = 0.05f;
            cost.HandOff += System.Diagnostics.Stopwatch.GetTimestamp() - h0;
        }
        var b = job.Builder;
        if (!b.IsFinished)
        {
            if (DeterministicTiming) b.Step(ObjectsPerFrame);
            else
            {
                // Real-time loads also stop when the frame's build time at this priority is spent, so a slow item
                // (a material read from disk, a big component) does not add up to a long frame.
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                long budget = (long)(BuildMillisecondsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000.0);
                for (int n = 0; n < ObjectsPerFrame && !b.IsFinished; n++)
                {
                    b.Step(1);
                    if (System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) break;
                }
            }
            job.Op.Progress = 0.05f + 0.85f * b.Progress;
            if (!b.IsFinished) return;
        }
        if (b.Errors.Count > 0)
        {
            jobs.RemoveAt(0);
            b.Abort();
            FailLoad(job.Op, $"the scene '{job.Entry.Name}' has errors", b.Errors, fallback: job.Op.Mode == LoadSceneMode.Single);
            return;
        }
        job.Op.Progress = 0.9f;
        if (!job.Op.AllowSceneActivation) return;
        jobs.RemoveAt(0);
        long w0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Activate(job.Entry, b, job.Op);
        cost.WakeUp += System.Diagnostics.Stopwatch.GetTimestamp() - w0;
    }

    sealed record SingleRequest(BuildEntry? Entry, string What, SceneOperation Op, bool Fallback);

    sealed class LoadJob
    {
        public LoadJob(SceneOperation op, BuildEntry? entry, int frame, bool sync) { Op = op; Entry = entry; RequestFrame = frame; Sync = sync; }
        public readonly SceneOperation Op;
        public readonly BuildEntry? Entry;
        public readonly int RequestFrame;
        public readonly bool Sync;
        public Task<ParsedScene>? Parse;
        public SceneBuilder? Builder;
    }

    void RunSync(SingleRequest req)
    {
        if (req.Entry == null)
        {
            FailLoad(req.Op, $"no scene '{req.What}' in the build list", null, req.Fallback && req.Op.Mode == LoadSceneMode.Single);
            return;
        }
        var parsed = ParsedScene.Read(World.Assets.ContentRoot, req.Entry);
        var b = new SceneBuilder(World, Registry, parsed.File, parsed.PrefabFor);
        b.Step(int.MaxValue);
        if (b.Errors.Count > 0)
        {
            b.Abort();
            FailLoad(req.Op, $"the scene '{req.Entry.Name}' has errors", b.Errors, req.Fallback && req.Op.Mode == LoadSceneMode.Single);
            return;
        }
        Activate(req.Entry, b, req.Op);
    }

    void FailLoad(SceneOperation op, string message, IReadOnlyList<SceneError>? errors, bool fallback)
    {
        var label = op.BuildIndex >= 0 ? $"'{op.SceneName}' (build index {op.BuildIndex})" : $"'{op.SceneName}'";
        World.Log.Error($"Scene {label} failed to load: {message}");
        if (errors != null) foreach (var e in errors) World.Log.Error(e.ToString());
        op.Fail(message, errors);
        if (fallback && FallbackBuildIndex >= 0 && op.BuildIndex != FallbackBuildIndex)
        {
            World.Log.Warning($"Loading build index {FallbackBuildIndex} instead");
            var entry = BuildList.Get(FallbackBuildIndex);
            var fop = NewOp(entry?.Name ?? FallbackBuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), FallbackBuildIndex, LoadSceneMode.Single, false);
            RunSync(new SingleRequest(entry, fop.SceneName, fop, Fallback: false));
        }
    }

    void Activate(BuildEntry entry, SceneBuilder builder, SceneOperation op)
    {
        var scene = World.CreateScene(entry.Name, entry.Index, entry.Path);
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in World.Scenes.ToArray())
                if (s != scene && !s.IsPersistent && s.IsLoaded) Unload(s);
            World.SetActiveScene(scene);
        }
        builder.Commit(scene);
        if (op.Mode == LoadSceneMode.Single) World.MarkSceneLoaded();
        op.Succeed(scene);
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception e) { World.Log.Error($"Exception in a scene-loaded listener: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void Unload(Scene s)
    {
        World.UnloadScene(s);
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception e) { World.Log.Error($"Exception in a scene-unloaded listener: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    BuildList LoadBuildList()
    {
        var list = BuildList.Load(World.Assets.ContentRoot);
        foreach (var e in list.Errors) World.Log.Error(e.ToString());
        return list;
    }

    // ------------------------------------------------------------------ assets

    /// <summary>
    /// Releases the cached assets that no live component references any more (through any of its fields, lists
    /// and nested values); returns how many were released.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        var live = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var c in World.FindAll<Component>(includeInactive: true))
        {
            if (c.IsDestroyed) continue;
            ScanFields(c, c.GetType(), live, visited, 0);
        }
        return World.Assets.Release(a => live.Contains(a));
    }

    /// <summary>How long a frame may spend on <see cref="UnloadUnusedAssetsAsync"/>'s scan (at least one component a frame).</summary>
    public double AssetSweepMillisecondsPerFrame { get; set; } = 0.04;

    AssetSweep? sweep;

    sealed class AssetSweep
    {
        public readonly List<Component> Components;
        /// <summary>The components added to the world since the scan began (the world appends them).</summary>
        public readonly List<Component> Added = new();
        public readonly HashSet<object> Live = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> Visited = new(ReferenceEqualityComparer.Instance);
        public readonly List<SceneOperation> Ops = new();
        public int Next, AddedNext;
        public AssetSweep(List<Component> components) => Components = components;
    }

    /// <summary>
    /// Releases the unused assets like <see cref="UnloadUnusedAssets"/>, scanning the components a slice at a time
    /// (<see cref="AssetSweepMillisecondsPerFrame"/>) so that no frame stalls; done at the end of the frame the scan
    /// completes (at once outside a frame). Assets loaded or handed out while it runs, and components created
    /// meanwhile, count as referenced. A request while one runs joins it.
    /// </summary>
    public SceneOperation UnloadUnusedAssetsAsync()
    {
        var op = NewOp("unused assets", -1, LoadSceneMode.Additive, true);
        if (sweep == null)
        {
            sweep = new AssetSweep(World.FindAll<Component>(includeInactive: true));
            World.ComponentsAddedLog = sweep.Added;
            World.Assets.BeginUseTracking();
        }
        sweep.Ops.Add(op);
        if (!World.InFrame) while (sweep != null) AdvanceSweep(unbounded: true);
        return op;
    }

    void AdvanceSweep(bool unbounded = false)
    {
        var s = sweep;
        if (s == null) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(AssetSweepMillisecondsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (s.Next < s.Components.Count)
        {
            var c = s.Components[s.Next++];
            if (!c.IsDestroyed) ScanFields(c, c.GetType(), s.Live, s.Visited, 0);
            if (!unbounded && System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) break;
        }
        foreach (var op in s.Ops) op.Progress = s.Next / (float)Math.Max(1, s.Components.Count);
        if (s.Next < s.Components.Count) return;
        // The components made since the scan began (the world lists them as they are added), in slices too, so
        // that a room streamed in while the scan runs does not land in one frame. A game that keeps adding more
        // than the scan can catch up with gets one unbounded pass once the list has grown past the scan's own size.
        bool catchUp = unbounded || s.Added.Count > 4 * Math.Max(64, s.Components.Count);
        while (s.AddedNext < s.Added.Count)
        {
            var c = s.Added[s.AddedNext++];
            if (!c.IsDestroyed) ScanFields(c, c.GetType(), s.Live, s.Visited, 0);
            if (!catchUp && System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) return;
        }
        if (World.ComponentsAddedLog == s.Added) World.ComponentsAddedLog = null;
        sweep = null;
        FinishSweep(s);
    }

    // Kept apart from the per-frame sweep step: the release predicate's closure would otherwise be allocated on
    // every call of AdvanceSweep, scan or not.
    void FinishSweep(AssetSweep s)
    {
        s.Live.UnionWith(World.Assets.EndUseTracking());
        var live = s.Live;
        int released = World.Assets.Release(a => live.Contains(a));
        if (released > 0) World.Log.Info($"Released {released} unused asset{(released == 1 ? "" : "s")}");
        foreach (var op in s.Ops) op.Succeed(null);
    }

    static readonly Dictionary<Type, FieldInfo[]> scanFields = new();

    static FieldInfo[] FieldsToScan(Type t)
    {
        lock (scanFields)
        {
            if (scanFields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(Behaviour) && ty != typeof(object); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsPrimitive && !fi.FieldType.IsEnum && fi.FieldType != typeof(string)) list.Add(fi);
            var arr = list.ToArray();
            scanFields[t] = arr;
            return arr;
        }
    }

    static readonly Dictionary<Type, bool> holdsReferences = new();

    static readonly Dictionary<Assembly, bool> assetAssemblies = new();

    static bool MayHoldAssets(Assembly a)
    {
        lock (assetAssemblies)
        {
            if (assetAssemblies.TryGetValue(a, out var known)) return known;
            var engine = typeof(SceneManager).Assembly;
            var name = engine.GetName().Name;
            bool may = a == engine || a == typeof(object).Assembly || a == typeof(List<>).Assembly
                || a.GetReferencedAssemblies().Any(r => r.Name == name);
            assetAssemblies[a] = may;
            return may;
        }
    }

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 1 } args) return args[0];
        return null;
    }

    /// <summary>False for primitives, enums and structs made only of them: values that cannot lead to an asset.</summary>
    static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        lock (holdsReferences)
        {
            if (holdsReferences.TryGetValue(t, out var known)) return known;
            holdsReferences[t] = true; // a struct cannot contain itself; guards odd generic cycles
        }
        bool any = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType)) { any = true; break; }
        lock (holdsReferences) holdsReferences[t] = any;
        return any;
    }

    // Private fields count too: a behaviour that cached a clip privately still uses it.
    static void ScanFields(object o, Type t, HashSet<object> live, HashSet<object> visited, int depth)
    {
        foreach (var f in FieldsToScan(t))
        {
            object? v;
            try { v = f.GetValue(o); } catch { continue; }
            ScanValue(v, live, visited, depth);
        }
    }

    static void ScanValue(object? v, HashSet<object> live, HashSet<object> visited, int depth)
    {
        if (v == null || v is string || v is EngineObject || v is Transform || v is World || v is Delegate || v is Type) return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return;
        if (t.IsValueType && !HoldsReferences(t)) return;
        // Only the engine's and the game's own objects (and the collections holding them) can hold assets: the
        // physics library's trees and islands are never walked.
        if (!t.IsArray && !MayHoldAssets(t.Assembly)) return;
        if (!t.IsValueType)
        {
            live.Add(v);
            if (!visited.Add(v)) return;
        }
        if (depth >= 6) return;
        if (v is IEnumerable seq && (v is Array || v is IList || v is ICollection))
        {
            // Vertices, samples, pixels and the like hold no references: never walk (and box) their elements.
            if (ElementType(t) is { } et && !HoldsReferences(et)) return;
            foreach (var item in seq) ScanValue(item, live, visited, depth + 1);
            return;
        }
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return;
        ScanFields(v, t, live, visited, depth + 1);
    }
}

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
    public static ParsedScene Read(string contentRoot, BuildEntry entry, IReadOnlySet<(Type, string)>? cachedAssets = null)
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
        if (cachedAssets == null) return new ParsedScene(file, prefabs);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        CollectStrings(file.Objects, keys);
        foreach (var p in prefabs.Values) CollectStrings(p.Objects, keys);
        var assets = new List<PreparedAsset>();
        Func<Type, string, bool> skip = (t, k) => cachedAssets.Contains((t, k));
        foreach (var k in keys) AssetStore.Prepare(contentRoot, k, skip, assets);
        return new ParsedScene(file, prefabs, assets);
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
