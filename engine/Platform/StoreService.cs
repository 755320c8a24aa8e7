using System.Collections.Concurrent;

namespace Manor.Engine.Platform;

/// <summary>
/// The store's platform service for one world. Requests are carried out by the backend at once, but every
/// answer is queued and its callback runs in the frame's end phase (store callbacks come first there), on the main
/// thread, never inside the request: game code sees the same timing as with an online service. Answers queued
/// while callbacks run (a callback that asks again) are delivered in the next frame.
/// <para>By default the backend is a <see cref="LocalStoreBackend"/> in the data folder ("store.db"; in memory when
/// no folder is configured), set up with the content file "store/definitions.json" when it exists. The host sets
/// the launch details from the command line with <see cref="SetLaunchDetails"/> and may push later deep links with
/// <see cref="PushLaunchIntent"/> (from any thread).</para>
/// </summary>
public sealed class StoreService : EngineModule, IStoreService
{
    const string NotInitialized = "the store service is not initialized";

    readonly Queue<Action> pending = new();
    readonly ConcurrentQueue<Action> finished = new();
    readonly ConcurrentQueue<(LogLevel level, string text)> workerLog = new();
    StoreWorker? worker;
    readonly ConcurrentQueue<LaunchDetails> pushedIntents = new();
    readonly List<Action<StoreMessage<LaunchDetails>>> intentListeners = new();
    Action<StoreMessage<LaunchDetails>>[] listenerSnapshot = Array.Empty<Action<StoreMessage<LaunchDetails>>>();
    bool listenersChanged;
    IStoreBackend? backend;
    bool initialized;
    LaunchDetails launch = LaunchDetails.Normal;

    public override int Order => ModuleOrder.StoreService;

    /// <summary>The world's store service (created on first use).</summary>
    public static StoreService Of(World world) => world.GetModule<StoreService>();

    /// <summary>The definitions file for the default backend; null means "store/definitions.json" in the content root.</summary>
    public string? DefinitionsFile { get; set; }

    /// <summary>The backend that carries out requests (the local store unless another was set).</summary>
    public IStoreBackend Backend => backend ??= CreateDefaultBackend();

    /// <summary>The local store when that is the backend (for seeding boards and simulated users), else null.</summary>
    public LocalStoreBackend? LocalBackend => Backend as LocalStoreBackend;

    /// <summary>
    /// Shares the boards through the board server at the given address (see <see cref="Online.OnlineStoreBackend"/>),
    /// keeping every write in the local store and a durable queue in the data folder as well.
    /// </summary>
    public Online.OnlineStoreBackend UseOnlineBoards(Uri server)
    {
        var workerLog = new Log();
        workerLog.Written += e => PostLog(e.Level, e.Text);
        var online = new Online.OnlineStoreBackend(server, PlatformServices.Of(World).DataFolder, CreateLocalBackend(workerLog), workerLog);
        UseBackend(online);
        return online;
    }

    /// <summary>Replaces the backend; only before the service is initialized.</summary>
    public void UseBackend(IStoreBackend replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (initialized) throw new InvalidOperationException("the store backend cannot change once the service is initialized");
        backend?.Dispose();
        backend = replacement;
    }

    public bool IsInitialized => initialized;

    /// <summary>Answers waiting for the next frame's end.</summary>
    public int PendingCallbacks => pending.Count;

    IStoreBackend CreateDefaultBackend() => CreateLocalBackend(World.Log);

    /// <summary>
    /// The local store in the data folder, set up with the content's definitions: the default backend, and the
    /// local half of an online one (which then gives it a log of its own, since it runs off the main thread).
    /// </summary>
    public LocalStoreBackend CreateLocalBackend(Log log)
    {
        string? db = PlatformServices.Of(World).FilePath(LocalStoreBackend.FileName);
        var local = new LocalStoreBackend(db, log);
        string defsFile = DefinitionsFile ?? Path.Combine(World.Assets.ContentRoot, StoreDefinitions.ContentPath);
        if (File.Exists(defsFile))
        {
            var defs = StoreDefinitions.Load(defsFile, log);
            try { defs?.ApplyTo(local); }
            catch (Exception e) { log.Warning($"Store definitions '{defsFile}' could not be applied: {e.Message}"); }
        }
        return local;
    }

    // ------------------------------------------------------------------ requests

    public void Initialize(Action<StoreMessage<bool>>? callback = null)
    {
        StoreMessage<bool> answer;
        if (initialized) answer = StoreMessage<bool>.Ok(true);
        else
        {
            answer = Call(b => b.Initialize(), skipInitCheck: true);
            initialized = !answer.IsError;
        }
        Queue(callback, answer);
    }

    public void GetLoggedInUser(Action<StoreMessage<StoreUser>> callback) => Request(b => b.GetLoggedInUser(), callback);

    public LaunchDetails GetLaunchDetails() => launch;

    public void AddLaunchIntentChangedListener(Action<StoreMessage<LaunchDetails>> listener)
    {
        if (listener == null || intentListeners.Contains(listener)) return;
        intentListeners.Add(listener);
        listenersChanged = true;
    }

    public void RemoveLaunchIntentChangedListener(Action<StoreMessage<LaunchDetails>> listener)
    {
        if (intentListeners.Remove(listener)) listenersChanged = true;
    }

    public void SetRichPresence(RichPresenceOptions options, Action<StoreMessage<bool>>? callback = null) =>
        Request(b => b.SetRichPresence(options), callback);

    public void ClearRichPresence(Action<StoreMessage<bool>>? callback = null) => Request(b => b.ClearRichPresence(), callback);

    public void WriteLeaderboardEntry(string leaderboardName, long score, bool forceUpdate, Action<StoreMessage<LeaderboardWriteResult>>? callback = null) =>
        Request(b => b.WriteLeaderboardEntry(leaderboardName, score, forceUpdate), callback);

    public void GetLeaderboardEntriesAfterRank(string leaderboardName, int count, int afterRank, Action<StoreMessage<IReadOnlyList<LeaderboardEntry>>> callback) =>
        Request(b => b.GetLeaderboardEntriesAfterRank(leaderboardName, count, afterRank), callback);

    public void GetLeaderboardEntries(string leaderboardName, int count, LeaderboardFilter filter, LeaderboardStartAt startAt, Action<StoreMessage<IReadOnlyList<LeaderboardEntry>>> callback) =>
        Request(b => b.GetLeaderboardEntries(leaderboardName, count, filter, startAt), callback);

    public void UnlockAchievement(string apiName, Action<StoreMessage<AchievementUpdate>>? callback = null) =>
        Request(b => b.UnlockAchievement(apiName), callback);

    public void AddAchievementCount(string apiName, long count, Action<StoreMessage<AchievementUpdate>>? callback = null) =>
        Request(b => b.AddAchievementCount(apiName, count), callback);

    public void AddAchievementFields(string apiName, string fields, Action<StoreMessage<AchievementUpdate>>? callback = null) =>
        Request(b => b.AddAchievementFields(apiName, fields), callback);

    public void GetAchievementProgress(IReadOnlyList<string> apiNames, Action<StoreMessage<IReadOnlyList<AchievementProgress>>> callback) =>
        Request(b => b.GetAchievementProgress(apiNames), callback);

    public void GetAchievementDefinitions(IReadOnlyList<string> apiNames, Action<StoreMessage<IReadOnlyList<AchievementDefinition>>> callback) =>
        Request(b => b.GetAchievementDefinitions(apiNames), callback);

    /// <summary>The published rich presence, read at once (tests, debugging displays); null when none.</summary>
    public RichPresence? PeekRichPresence()
    {
        var m = Call(b => b.GetRichPresence(), skipInitCheck: true);
        return m.IsError ? null : m.Data;
    }

    void Request<T>(Func<IStoreBackend, StoreMessage<T>> op, Action<StoreMessage<T>>? callback)
    {
        var b = Backend;
        if (!b.RunsOffMainThread || !initialized)
        {
            Queue(callback, Call(op, skipInitCheck: false));
            return;
        }
        worker ??= new StoreWorker();
        worker.Post(() =>
        {
            StoreMessage<T> answer;
            try { answer = op(b) ?? StoreMessage<T>.Fail("the store backend gave no answer"); }
            catch (Exception e)
            {
                PostLog(LogLevel.Error, $"Store request failed: {e.GetType().Name}: {e.Message}");
                answer = StoreMessage<T>.Fail(e.Message);
            }
            if (callback != null) finished.Enqueue(() => callback(answer));
        });
    }

    /// <summary>Requests given to a waiting backend that have not been answered yet.</summary>
    public int RequestsInFlight => worker?.Queued ?? 0;

    /// <summary>A log line from any thread (a backend's worker): written to the world's log in the next frame's end.</summary>
    public void PostLog(LogLevel level, string text) => workerLog.Enqueue((level, text));

    StoreMessage<T> Call<T>(Func<IStoreBackend, StoreMessage<T>> op, bool skipInitCheck)
    {
        if (!skipInitCheck && !initialized) return StoreMessage<T>.Fail(NotInitialized);
        try { return op(Backend) ?? StoreMessage<T>.Fail("the store backend gave no answer"); }
        catch (Exception e)
        {
            World.Log.Error($"Store request failed: {e.GetType().Name}: {e.Message}");
            return StoreMessage<T>.Fail(e.Message);
        }
    }

    void Queue<T>(Action<StoreMessage<T>>? callback, StoreMessage<T> answer)
    {
        if (callback != null) pending.Enqueue(() => callback(answer));
    }

    // ------------------------------------------------------------------ launch details (set by the host)

    /// <summary>The launch details the game started with (from the command line); main thread, before use.</summary>
    public void SetLaunchDetails(LaunchDetails details) => launch = details ?? LaunchDetails.Normal;

    /// <summary>A new launch intent for the running game (a deep link arriving later). Safe from any thread: it
    /// becomes the current launch details, and the listeners hear of it, in the next frame's end.</summary>
    public void PushLaunchIntent(LaunchDetails details)
    {
        if (details != null) pushedIntents.Enqueue(details);
    }

    // ------------------------------------------------------------------ delivery

    protected internal override void EndFrame()
    {
        while (workerLog.TryDequeue(out var line)) World.Log.Write(line.level, line.text);
        // Answers the worker finished before this frame's end join the queue in the order they were asked.
        while (finished.TryDequeue(out var done)) pending.Enqueue(done);
        int n = pending.Count; // answers queued by these callbacks wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var deliver = pending.Dequeue();
            try { deliver(); }
            catch (Exception e) { World.ReportException(null, e, "store callback"); }
        }
        while (pushedIntents.TryDequeue(out var intent))
        {
            launch = intent;
            if (listenersChanged) { listenerSnapshot = intentListeners.ToArray(); listenersChanged = false; }
            var msg = StoreMessage<LaunchDetails>.Ok(intent);
            foreach (var l in listenerSnapshot)
            {
                try { l(msg); }
                catch (Exception e) { World.ReportException(null, e, "launch intent listener"); }
            }
        }
    }

    protected internal override void OnWorldDisposed()
    {
        worker?.Dispose(); // lets the requests already given finish (bounded by the backend's own time-outs)
        worker = null;
        pending.Clear();
        backend?.Dispose();
        backend = null;
        initialized = false;
    }
}

/// <summary>One thread that carries out a waiting backend's requests in the order they were given.</summary>
internal sealed class StoreWorker : IDisposable
{
    readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    readonly Thread thread;
    int queued;

    public StoreWorker()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "store requests" };
        thread.Start();
    }

    public int Queued => Volatile.Read(ref queued);

    public void Post(Action job)
    {
        Interlocked.Increment(ref queued);
        work.Add(job);
    }

    void Run()
    {
        foreach (var job in work.GetConsumingEnumerable())
        {
            try { job(); } catch (Exception) { /* each job reports its own failure */ }
            Interlocked.Decrement(ref queued);
        }
    }

    /// <summary>Takes no more work, and waits a bounded time for what was given (a queued write is durable anyway).</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
