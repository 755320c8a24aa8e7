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
public sealed partial class SceneManager : EngineModule
{
    readonly List<LoadJob> jobs = new();
    readonly List<(SceneOperation op, Scene scene)> unloads = new();
    SingleRequest? pendingSingle;
    BuildList? buildList;

    /// <summary>Scene commits run after the frame's code, store callbacks and sound, before the render model and
    /// the preferences' autosave (see <see cref="ModuleOrder"/>).</summary>
    public override int Order => ModuleOrder.SceneManager;

    public ComponentRegistry Registry { get; set; } = new();

    public SceneManager() => StreamingWarmUp.Start();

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

    /// <summary>
    /// Loaded scenes, without the scene of the objects that survive loads. A snapshot: it does not change when
    /// scenes load or unload later (read it again for the new list). Built only when the scenes have changed, so
    /// reading it every frame allocates nothing.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            if (loadedScenes == null || loadedScenesVersion != World.SceneListVersion)
            {
                var list = new List<Scene>();
                foreach (var s in World.Scenes) if (!s.IsPersistent) list.Add(s);
                loadedScenes = list.AsReadOnly();
                loadedScenesVersion = World.SceneListVersion;
            }
            return loadedScenes;
        }
    }

    System.Collections.ObjectModel.ReadOnlyCollection<Scene>? loadedScenes;
    int loadedScenesVersion;

    public int SceneCount
    {
        get
        {
            int n = 0;
            var scenes = World.Scenes;
            for (int i = 0; i < scenes.Count; i++) if (!scenes[i].IsPersistent) n++;
            return n;
        }
    }

    /// <summary>The index-th of <see cref="LoadedScenes"/>.</summary>
    public Scene GetSceneAt(int index)
    {
        var scenes = World.Scenes;
        int n = index;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].IsPersistent) continue;
            if (n-- == 0) return scenes[i];
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {SceneCount} loaded scenes");
    }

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
            // the worker reads the snapshot until its parse is done; the set comes back at the hand-off
            var cached = spareKeySets.Count > 0 ? spareKeySets.Pop() : new HashSet<(Type, string)>();
            World.Assets.SnapshotKeys(cached);
            job.CachedKeys = cached;
            var registry = Registry;
            job.Parse = Task.Run(() => ParsedScene.Read(root, entry, cached, registry));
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

    /// <summary>
    /// The clock <see cref="LastFrameCost"/> is read with, in <see cref="System.Diagnostics.Stopwatch"/> ticks:
    /// wall time by default; a budget run on a busy machine may give the thread's own processor time instead, so
    /// that the work is not charged with the time the thread was not running.
    /// </summary>
    public Func<long> CostClock { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    StreamingCost cost, lastCost;

    // Key snapshots of finished parses, for the next requests: each held the whole cache's keys.
    readonly Stack<HashSet<(Type, string)>> spareKeySets = new();

    protected internal override void EndFrame()
    {
        cost = default;
        if (pendingSingle != null)
        {
            long t0 = CostClock();
            var req = pendingSingle;
            pendingSingle = null;
            RunSync(req);
            cost.SingleLoad = CostClock() - t0;
        }
        if (unloads.Count > 0)
        {
            long t1 = CostClock();
            ProcessUnloads();
            cost.Unload = CostClock() - t1;
        }
        if (jobs.Count > 0)
        {
            long t2 = CostClock();
            AdvanceJobs();
            // AdvanceJobs times its hand-off and wake-up itself; the rest of its time is building.
            cost.Build = Math.Max(0, CostClock() - t2 - cost.HandOff - cost.WakeUp);
        }
        if (sweep != null)
        {
            long t3 = CostClock();
            AdvanceSweep();
            cost.Sweep = CostClock() - t3;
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
        long handOffStart = 0;
        if (job.Builder == null)
        {
            handOffStart = System.Diagnostics.Stopwatch.GetTimestamp();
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
            long h0 = CostClock();
            var parsed = task.IsCompletedSuccessfully ? task.Result : ParsedScene.Failed(job.Entry, task.Exception?.GetBaseException().Message ?? "cancelled");
            if (job.CachedKeys != null)
            {
                job.CachedKeys.Clear();
                spareKeySets.Push(job.CachedKeys);
                job.CachedKeys = null;
            }
            World.Assets.AddPrepared(parsed.Assets);
            job.Builder = new SceneBuilder(World, Registry, parsed.File, parsed.PrefabFor);
            job.Op.Progress = 0.05f;
            cost.HandOff += CostClock() - h0;
        }
        var b = job.Builder;
        if (!b.IsFinished)
        {
            if (DeterministicTiming) b.Step(ObjectsPerFrame);
            else
            {
                // Real-time loads also stop when the frame's build time at this priority is spent, so a slow item
                // (a material read from disk, a big component) does not add up to a long frame.
                // The hand-off counts against the frame's build time: a hand-off that used it all (the first one
                // of a run pays for code no frame ran before) leaves the building to the next frame.
                long start = handOffStart != 0 ? handOffStart : System.Diagnostics.Stopwatch.GetTimestamp();
                long budget = (long)(BuildMillisecondsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000.0);
                if (handOffStart != 0 && System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) return;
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
        long w0 = CostClock();
        Activate(job.Entry, b, job.Op);
        cost.WakeUp += CostClock() - w0;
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
        /// <summary>The cache's keys as the request found them, read by the parse on its worker.</summary>
        public HashSet<(Type, string)>? CachedKeys;
        public SceneBuilder? Builder;
    }

    void RunSync(SingleRequest req)
    {
        if (req.Entry == null)
        {
            FailLoad(req.Op, $"no scene '{req.What}' in the build list", null, req.Fallback && req.Op.Mode == LoadSceneMode.Single);
            return;
        }
        var parsed = ParsedScene.Read(World.Assets.ContentRoot, req.Entry, registry: Registry);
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
}
