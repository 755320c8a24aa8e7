/*
 * Checks when SceneManager's loads and unloads take effect and what they leave behind. Rooms
 * writes temporary content with Menu as build index 1 and Hall as 2, and tests add further scenes
 * before creating a world from it. LoadSceneNow, called between frames, sets up starting scenes;
 * requests that must come from inside a frame mostly go through a Driver, whose action runs in
 * Update while the test calls world.Step. Probe components write their lifecycle calls to the
 * world's ProbeLog, from which order is checked. The last two tests leave scenes aside and build
 * prefabs with World.Instantiate.
 */
using Manor.Game.Host;
using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes.Fixtures;

namespace Manor.Tests.Engine.Scenes;

public class SceneManagerTests
{
    /// <summary>Runs a test's code inside a frame, from a behaviour's Update.</summary>
    sealed class Driver : Behaviour
    {
        /// <summary>
        /// Good for one Update, so a test that wants code in another frame has to set it again.
        /// </summary>
        public Action<Driver>? OnUpdate;
        protected internal override void Update()
        {
            // The field is cleared before the call, so an action may put a new one in place for
            // the following frame without having it wiped on return.
            var a = OnUpdate;
            OnUpdate = null;
            a?.Invoke(this);
        }
    }

    /// <summary>
    /// The driver lives in the persistent scene, so a single-mode load that it asks for does not
    /// destroy it, and it adds nothing to SceneCount.
    /// </summary>
    static Driver AddDriver(World world)
    {
        var go = new GameObject(world, "Driver");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<Driver>();
    }

    /// <summary>
    /// With two dollar signs the placeholder takes double braces, and single braces stay plain
    /// JSON.
    /// </summary>
    static string Probe(string name) => $$"""{ "name": "{{name}}", "components": [ { "type": "LifecycleProbe" } ] }""";

    /// <summary>
    /// The caller disposes the returned content and may chain more Scene calls first. HallA stands
    /// before HallB, and the wake order checked in the lifecycle test follows from that.
    /// </summary>
    static TempContent Rooms() => new TempContent()
        .Scene(1, "Menu", $$"""{ "objects": [ {{Probe("MenuThing")}} ] }""")
        .Scene(2, "Hall", $$"""{ "objects": [ {{Probe("HallA")}}, {{Probe("HallB")}} ] }""");

    [Fact]
    public void LoadScene_InsideAFrame_TakesEffectAtTheEndOfThatFrame()
    {
        using var content = Rooms().Scene(3, "Start", """
            { "objects": [ { "name": "Requester", "components": [ { "type": "LoadRequester", "fields": { "buildIndex": 2 } } ] } ] }
            """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        Assert.False(sm.LoadSceneNow(3).Failed);
        // Fetched before the step, because the load destroys this object and a later search would
        // not find it.
        var requester = world.FindFirst<LoadRequester>()!;

        // A single step covers both halves: the request is made while the frame runs, and the swap
        // is finished by the time Step returns.
        world.Step();

        Assert.Equal("Start", requester.sceneSeenInLateUpdate); // the frame's own code still ran in the old scene
        Assert.Equal("Hall", sm.ActiveScene.Name);
        Assert.Null(sm.GetSceneByBuildIndex(3));
        Assert.True(requester.IsDestroyed);
        Assert.Equal(1, sm.SceneCount);
    }

    [Fact]
    public void LoadedScenes_IsASnapshot_RenewedWhenScenesLoadOrUnload()
    {
        using var content = Rooms();
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        AddDriver(world); // the persistent scene is never listed
        sm.LoadSceneNow(1);
        var before = sm.LoadedScenes;
        Assert.Same(before, sm.LoadedScenes); // unchanged scenes: the same list, nothing built per read
        sm.LoadSceneNow(2, LoadSceneMode.Additive);
        var after = sm.LoadedScenes;
        // The list taken earlier still shows one scene after Hall was added, so a caller may loop
        // over it while scenes change.
        Assert.Equal(new[] { "Menu" }, before.Select(s => s.Name));
        Assert.Equal(new[] { "Menu", "Hall" }, after.Select(s => s.Name));
        Assert.Equal(after, Enumerable.Range(0, sm.SceneCount).Select(sm.GetSceneAt));
        // Called outside a frame, the unload is finished on return, so the next line can already
        // read the shorter list.
        sm.UnloadSceneAsync(1);
        Assert.Equal(new[] { "Hall" }, sm.LoadedScenes.Select(s => s.Name));
        // One scene is left, so index 1 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => sm.GetSceneAt(1));
    }

    [Fact]
    public void SceneLoaded_ComesAfterEveryAwakeAndOnEnable_AndBeforeAnyStart()
    {
        using var content = Rooms();
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        var log = world.GetModule<ProbeLog>().Lines;
        // Writes into the same list as the probes, so the event's place among the Awake, OnEnable
        // and Start lines can be compared directly.
        sm.SceneLoaded += (s, mode) => log.Add($"SceneLoaded {s.Name} {mode}");

        AddDriver(world).OnUpdate = _ => sm.LoadScene(2);
        world.Step();
        // The load finishes at the end of the first step, too late for Start to run in it. HallA
        // is both woken and enabled before HallB wakes.
        Assert.Equal(new[] { "Awake HallA", "OnEnable HallA", "Awake HallB", "OnEnable HallB", "SceneLoaded Hall Single" }, log);
        world.Step();
        // Skip(5) drops the five lines checked above and leaves what the second step added.
        Assert.Equal(new[] { "Start HallA", "Start HallB" }, log.Skip(5));
        Assert.Equal(world.Time.TimeSinceSceneLoad, world.Time.ScaledFrameDelta, 5); // marked as loaded one frame ago
    }

    /// <summary>
    /// The second value is the step on which the load has to complete. For Low, 18 steps must leave
    /// it unfinished and the 19th must finish it; for High the loop body does not run and the
    /// single step after it does all the work.
    /// </summary>
    [Theory]
    [InlineData(BackgroundLoadingPriority.Low, 19)]
    [InlineData(BackgroundLoadingPriority.BelowNormal, 7)]
    [InlineData(BackgroundLoadingPriority.Normal, 3)]
    [InlineData(BackgroundLoadingPriority.High, 1)]
    public void AdditiveAsyncLoad_BuildsABudgetPerFrame_AndAppearsOnlyWhenDone(BackgroundLoadingPriority priority, int frames)
    {
        var objects = string.Join(",", Enumerable.Range(0, 300).Select(i => $$"""{ "name": "Obj{{i}}" }"""));
        using var content = Rooms().Scene(4, "Big", $$"""{ "objects": [ {{objects}} ] }""");
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(1);
        // Set before the load begins, since the frame counts in the rows are exact and real
        // elapsed time would vary from machine to machine.
        sm.DeterministicTiming = true;
        sm.BackgroundLoadingPriority = priority;

        var op = sm.LoadSceneAsync(4, LoadSceneMode.Additive);
        float last = -1f;
        for (int f = 1; f < frames; f++)
        {
            world.Step();
            Assert.False(op.IsDone);
            // The lower bound is the previous reading, so progress may stand still but not fall
            // back, and starting from -1 lets the first reading be 0. It may not pass 0.9 while
            // the load is unfinished; 1 is reached on completion.
            Assert.InRange(op.Progress, last, 0.9f);
            last = op.Progress;
            // Obj0 comes first in the scene, so it would be the likeliest to show up early if
            // objects could be found while the rest were still being built.
            Assert.Null(world.Find("Obj0"));
            Assert.Equal(1, sm.SceneCount);
        }
        world.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal((1f, "Big", 2), (op.Progress, op.Scene!.Name, sm.SceneCount));
        Assert.Equal(300, op.Scene.RootCount);
        Assert.NotNull(world.Find("Obj299"));
        Assert.Equal("Menu", sm.ActiveScene.Name); // additive loads leave the active scene alone
    }

    sealed class Waiter : Behaviour
    {
        public SceneOperation? Op;
        /// <summary>
        /// Stays 0 until the wait is over, which is why the test polls for a value above 0.
        /// </summary>
        public int ResumedOnFrame;
        public IEnumerator Run()
        {
            // Stored before the first yield, so whoever starts the routine can subscribe to the
            // operation straight away.
            Op = World.GetModule<SceneManager>().LoadSceneAsync(2, LoadSceneMode.Additive);
            yield return Op;
            ResumedOnFrame = World.Time.FrameCount;
        }
    }

    [Fact]
    public void Routine_WaitingOnALoad_ResumesTheFrameAfterItCompletes()
    {
        using var content = Rooms();
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.DeterministicTiming = true;
        var waiter = AddDriver(world).GameObject.AddComponent<Waiter>();
        int doneOnFrame = 0;
        AddDriver(world).OnUpdate = _ =>
        {
            // StartRoutine has to run the routine up to its first yield before returning; that is
            // what makes waiter.Op non-null on the next line.
            waiter.StartRoutine(waiter.Run());
            waiter.Op!.Completed += _ => doneOnFrame = world.Time.FrameCount;
        };

        Assert.True(world.StepUntil(() => waiter.ResumedOnFrame > 0, 20));
        Assert.Equal(2, doneOnFrame);  // asked on frame 1, parsed by frame 2, built within the budget
        // One more than doneOnFrame: the load completes too late in frame 2 for the routine to go
        // on within it.
        Assert.Equal(3, waiter.ResumedOnFrame);
    }

    [Fact]
    public void AllowSceneActivation_False_HoldsTheLoadBeforeItsObjectsWake()
    {
        using var content = Rooms();
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        var op = sm.LoadSceneAsync(2, LoadSceneMode.Additive);
        // Cleared before any step has run, so the load cannot have activated its scene yet.
        op.AllowSceneActivation = false;

        world.StepUntil(() => op.Progress >= 0.9f, 50);
        // Five further frames would let a load that ignored the flag finish, so an unchanged 0.9
        // means that it is being held.
        world.Step(5, GameHostStep);
        Assert.Equal((false, 0.9f), (op.IsDone, op.Progress));
        Assert.Empty(world.GetModule<ProbeLog>().Lines);

        op.AllowSceneActivation = true;
        world.Step();
        Assert.True(op.IsDone);
        Assert.Contains("Awake HallA", world.GetModule<ProbeLog>().Lines);
    }

    const float GameHostStep = 1f / 72f;

    [Fact]
    public void UnloadSceneAsync_CompletesAtTheEndOfTheFrame_AndRaisesSceneUnloaded()
    {
        using var content = Rooms();
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(1);
        var hall = sm.LoadSceneNow(2, LoadSceneMode.Additive).Scene!;
        var unloaded = new List<string>();
        sm.SceneUnloaded += s => unloaded.Add(s.Name);
        SceneOperation? op = null;
        bool doneInsideFrame = true;
        // IsDone is read inside Update and kept, because the unload has completed by the time Step
        // returns and the difference can no longer be seen.
        AddDriver(world).OnUpdate = _ => { op = sm.UnloadSceneAsync(2); doneInsideFrame = op.IsDone; };

        world.Step();

        Assert.False(doneInsideFrame);
        Assert.True(op!.IsDone && !op.Failed);
        Assert.Equal(new[] { "Hall" }, unloaded);
        Assert.False(hall.IsLoaded);
        Assert.Null(sm.GetSceneByBuildIndex(2));
        Assert.Contains("OnDestroy HallA", world.GetModule<ProbeLog>().Lines);
        Assert.Equal("Menu", sm.ActiveScene.Name);

        var again = sm.UnloadSceneAsync(2); // not loaded: a failed operation and a warning, not an exception
        Assert.True(again.IsDone && again.Failed);
        // Exactly one warning also means that the earlier, successful unload logged none.
        Assert.Equal(1, world.Log.WarningCount);
    }

    [Fact]
    public void PersistentObjects_SurviveSingleLoadsExactlyOnce()
    {
        using var content = Rooms().Scene(3, "Start", """
            { "objects": [ { "name": "Keeper", "components": [ { "type": "PersistProbe" } ] }, { "name": "Local" } ] }
            """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(3);
        // Lets Start run, so starts is 1 before the two loads that follow; another Start after
        // either of them would raise it to 2.
        world.Step();
        var keeper = world.FindFirst<PersistProbe>()!;

        sm.LoadScene(2);
        world.Step();
        sm.LoadScene(1);
        world.Step();

        // Inactive objects are searched too, so a spare copy that was switched off would make
        // Single fail.
        Assert.Same(keeper, Assert.Single(world.FindAll<PersistProbe>(includeInactive: true)));
        Assert.Equal(1, keeper.starts);
        Assert.True(keeper.GameObject.Scene.IsPersistent && keeper.GameObject.ActiveInHierarchy);
        Assert.Null(world.Find("Local"));
        Assert.Equal((1, "Menu"), (sm.SceneCount, sm.ActiveScene.Name));
        Assert.NotNull(world.Find("Keeper"));
    }

    /// <summary>
    /// Three ways for a load to go wrong, with the same outcome: Menu becomes the sole scene and an
    /// error is logged. The request comes from inside a frame, and the fallback is complete when
    /// that frame ends.
    /// </summary>
    [Theory]
    [InlineData(3)]   // a scene with an error
    [InlineData(42)]  // no such build index
    [InlineData(5)]   // a missing file
    public void FailedSingleLoad_FallsBackToTheMainMenu(int buildIndex)
    {
        using var content = Rooms()
            .Scene(3, "Broken", """
                { "objects": [
                  { "name": "X", "components": [ { "type": "NoSuchBehaviour" } ] } ] }
                """);
        // Adds index 5 by replacing the closing "] }" of build.json with one more entry, so it
        // depends on that text being written with exactly this spacing. The scene file named there
        // is not created.
        content.Write("build.json", File.ReadAllText(Path.Combine(content.Root, "build.json"))
            .Replace("] }", ", { \"index\": 5, \"name\": \"Gone\", \"path\": \"scenes/gone.json\" } ] }"));
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        // Starting from Hall matters: had Menu been loaded already, staying put would look the
        // same as falling back to it.
        sm.LoadSceneNow(2);
        AddDriver(world).OnUpdate = _ => sm.LoadScene(buildIndex);

        world.Step();

        Assert.Equal("Menu", sm.ActiveScene.Name);
        Assert.Equal(1, sm.SceneCount);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("failed to load"));
        if (buildIndex == 3)
            Assert.Contains(world.Log.Entries, e => e.Text.StartsWith("scenes/Broken.json:2: object 'X': unknown component 'NoSuchBehaviour'"));
    }

    [Fact]
    public void FailedAdditiveLoad_CompletesAsFailed_AndLeavesTheScenesAlone()
    {
        using var content = Rooms().Scene(3, "Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(2);
        var op = sm.LoadSceneAsync(3, LoadSceneMode.Additive);
        Assert.True(world.StepUntil(() => op.IsDone, 50));
        Assert.True(op.Failed);
        Assert.Contains("unknown component 'Nope'", Assert.Single(op.Errors).Message);
        // Unlike a failed single load there is no fallback to Menu: Hall stays active and alone.
        Assert.Equal(("Hall", 1), (sm.ActiveScene.Name, sm.SceneCount));
    }

    [Fact]
    public void UnloadUnusedAssets_ReleasesOnlyWhatNothingReferences()
    {
        using var content = Rooms().Scene(3, "Assets", """
            { "objects": [ { "name": "User", "components": [ { "type": "LoaderProbe", "fields": {
                "asset": "probe/used", "settings": { "Label": "x" } } } ] } ] }
            """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(3);
        // Held by a local variable, which does not count as a use. The store lets go of the asset
        // although the variable still points at it.
        var spare = world.Assets.Load<ProbeAsset>("probe/spare")!;
        var listed = world.Assets.Load<ProbeAsset>("probe/listed")!;
        var user = world.FindFirst<LoaderProbe>()!;
        // Makes the asset reachable just through a listener in a list inside the component's
        // event. The event is not invoked here, so it does not matter that the argument is no
        // bool.
        user.onFire.Listeners.Add(new SceneEventListener { Target = user.GameObject, Method = "SetActive", Argument = listed });

        int released = sm.UnloadUnusedAssets();

        // The probe assets used, spare and listed were all loaded, and spare alone has no holder.
        Assert.Equal(1, released);
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/spare", out _));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/listed", out _)); // found inside a nested list
        Assert.NotNull(spare);
    }

    [Fact]
    public void InstantiatePrefab_BuildsAtAPoseUnderAParent_WithItsOwnReferences()
    {
        using var world = SceneKit.NewWorld();
        var prefab = world.Assets.Load<Prefab>("samples/sample_prop")!;
        var parent = new GameObject(world, "Parent");
        // Moved away from the origin to show that the pose given to Instantiate is in world space.
        // Taken as local, (1, 2, 3) would end up at (11, 2, 3).
        parent.Transform.Position = new Vector3(10, 0, 0);

        var a = world.Instantiate(prefab, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform)!;
        var b = world.Instantiate(prefab)!;

        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        var pa = a.GetComponent<LoaderProbe>()!;
        // The target was already set when Awake ran, so Instantiate has to resolve references
        // before it wakes the new object, as scene loading does.
        Assert.Equal(("Flame", 1), (pa.targetNameAtAwake, pa.count));
        Assert.Same(a.Transform.Find("Flame")!.GameObject, pa.target);
        Assert.Same(b.Transform.Find("Flame")!.GameObject, b.GetComponent<LoaderProbe>()!.target);
        Assert.Equal(new Vector3(0, 0.3f, 0), b.Transform.Find("Flame")!.LocalPosition);
    }

    [Fact]
    public void InstantiateBadPrefab_LogsItsErrorsAndBuildsNothing()
    {
        using var world = SceneKit.NewWorld();
        // Parsing succeeds because the shape of the prefab is right; the wrong type for count
        // comes to light when Instantiate builds the components.
        var prefab = Prefab.Parse("""{ "root": { "name": "Bad", "components": [ { "type": "LoaderProbe", "fields": { "count": "x" } } ] } }""", "prefabs/bad.json");
        int before = world.ObjectCount;

        Assert.Null(world.Instantiate(prefab));

        Assert.Equal(before, world.ObjectCount);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("prefabs/bad.json:1: object 'Bad', field 'LoaderProbe.count'"));
        // Here root is not an object at all, so Parse itself throws, and the message still gives
        // file and line.
        var ex = Assert.Throws<SceneFormatException>(() => Prefab.Parse("""{ "root": 3 }""", "prefabs/worse.json"));
        Assert.Contains("prefabs/worse.json:1", ex.Message);
    }
}
