/*
 * Pins down the order in which a World runs its behaviours' hooks. Probes write their hooks to a
 * shared journal, the test steps the world, and the journal is compared with the expected order. A
 * Construct scope holds back Awake and OnEnable until it is disposed; Start waits for a step,
 * where it comes before the fixed, normal and late updates. Further tests cover activation,
 * exceptions, destruction, scaled time and the number of fixed steps in a frame.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Picks out one object's hooks in order and strips the name, so a:Awake becomes Awake.
    /// Matching the colon as well keeps a from also picking up an object called ab.
    /// </summary>
    static List<string> Hooks(List<string> j, string name) => j.Where(s => s.StartsWith(name + ":")).Select(s => s[(name.Length + 1)..]).ToList();

    [Fact]
    public void Construct_RunsEveryAwakeAndEnableBeforeAnyStart_ThenStartBeforeUpdate()
    {
        using var w = new World();
        var j = new List<string>();
        using (w.Construct())
        {
            foreach (var n in new[] { "a", "b", "c" })
            {
                var go = new GameObject(w, n);
                go.AddComponent<Probe>().Journal = j;
            }
            Assert.Empty(j); // nothing runs while the data is being set
        }
        // Objects wake in the order they were made, each running Awake and OnEnable before the
        // next one begins.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "c:Awake", "c:OnEnable" }, j);
        w.Step();
        var firstStart = j.IndexOf("a:Start");
        // The wake entries fill indexes 0 to 5, so Start can only be at 6 or later. IndexOf gives
        // -1 if it is missing, which fails as well.
        Assert.True(firstStart >= 6);
        Assert.True(j.IndexOf("c:Start") < j.IndexOf("a:Update"));
        Assert.True(j.IndexOf("a:FixedUpdate") > j.IndexOf("c:Start"));
    }

    [Fact]
    public void InactiveAtLoad_GetsAwakeOnlyWhenFirstActivated()
    {
        using var w = new World();
        var j = new List<string>();
        GameObject go;
        using (w.Construct())
        {
            go = new GameObject(w, "late");
            go.AddComponent<Probe>().Journal = j;
            // Switched off before the scope ends, so the object has not woken, and the steps below
            // leave its journal empty.
            go.SetActive(false);
        }
        w.Step(3, 1 / 72f);
        Assert.Empty(j);
        // Awake and OnEnable run inside this call; Start waits for the next step.
        go.SetActive(true);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable" }, j);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Hooks(j, "late"));
    }

    [Fact]
    public void SelfDeactivatingStarter_StartsOnlyWhenActivatedLater()
    {
        using var w = new World();
        var j = new List<string>();
        Probe starter;
        using (w.Construct())
        {
            var go = new GameObject(w, "starter");
            starter = go.AddComponent<Probe>();
            starter.Journal = j;
            // The object switches itself off during its own Awake, so neither OnEnable nor Start
            // follows.
            starter.OnAwake = p => p.GameObject.SetActive(false);
        }
        w.Step(5, 1 / 72f);
        Assert.Equal(new[] { "Awake" }, Hooks(j, "starter"));
        starter.OnAwake = null;
        // Reactivating goes on to OnEnable without a second Awake, as the single Awake in the list
        // below shows.
        starter.GameObject.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Hooks(j, "starter"));
    }

    [Fact]
    public void EnabledFirstTimeAtRunTime_StartsBeforeItsFirstUpdate_AndDisabledGetsNoCalls()
    {
        using var w = new World();
        var j = new List<string>();
        var (go, p) = TestWorld.Make(w, "x", j);
        p.Enabled = false;
        // Drops what was recorded so far, so that the first entry for x below is the OnEnable from
        // switching it back on.
        j.Clear();
        var (_, _) = TestWorld.Make(w, "y", j);
        w.Step(2, 1 / 72f);
        Assert.DoesNotContain(Hooks(j, "x"), h => h is "Update" or "FixedUpdate" or "LateUpdate" or "Start");
        p.Enabled = true;
        w.Step();
        var hx = Hooks(j, "x");
        Assert.Equal("OnEnable", hx[0]);
        Assert.Equal("Start", hx[1]);
        Assert.Contains("Update", hx);
    }

    [Fact]
    public void BehaviourAddedDuringUpdate_WaitsForTheNextFrame()
    {
        using var w = new World();
        var j = new List<string>();
        var (host, hp) = TestWorld.Make(w, "host", j);
        bool added = false;
        // The flag limits this to one child; without it each update would add another.
        hp.OnUpdate = p =>
        {
            if (added) return;
            added = true;
            using (p.World.Construct())
            {
                var go = new GameObject(p.World, "child");
                go.AddComponent<Probe>().Journal = j;
            }
        };
        w.Step();
        // The child wakes as the inner scope ends, still within the frame, but that frame gives it
        // no Start and not even a LateUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Hooks(j, "child"));
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Hooks(j, "child"));
    }

    [Fact]
    public void ExceptionInOneBehaviour_IsLoggedWithPath_AndTheFrameGoesOn()
    {
        using var w = new World();
        var j = new List<string>();
        var parent = new GameObject(w, "Room");
        var (_, bad) = TestWorld.Make(w, "Bad", j, parent);
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var (_, _) = TestWorld.Make(w, "Good", j);
        w.Step();
        // The bad probe throws in both frames, giving two errors, while Good still receives both
        // of its updates.
        w.Step();
        Assert.Equal(2, Hooks(j, "Good").Count(h => h == "Update"));
        Assert.Equal(2, w.Log.ErrorCount);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Room/Bad") && e.Text.Contains("boom"));
    }

    [Fact]
    public void Deactivating_CallsOnDisableOnTheSubtree_AndReactivatingEnablesAgainWithoutSecondStart()
    {
        using var w = new World();
        var j = new List<string>();
        var (root, _) = TestWorld.Make(w, "root", j);
        var (child, _) = TestWorld.Make(w, "kid", j, root);
        w.Step();
        j.Clear();
        root.SetActive(false);
        // The parent is told before the child. The child's own flag stays true while the hierarchy
        // makes it inactive, so switching the root back on is enough to revive it.
        Assert.Equal(new[] { "root:OnDisable", "kid:OnDisable" }, j);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        w.Step();
        // Still only the two OnDisable entries: an inactive subtree gets no hooks from a step.
        Assert.Equal(2, j.Count);
        root.SetActive(true);
        w.Step();
        Assert.DoesNotContain("root:Start", j);
        Assert.Contains("kid:Update", j);
    }

    [Fact]
    public void Destroy_IsDeferredInsideAFrame_ImmediateOutside_AndHarmlessTwice()
    {
        using var w = new World();
        var j = new List<string>();
        var (a, pa) = TestWorld.Make(w, "a", j);
        var (b, _) = TestWorld.Make(w, "b", j);
        // Starts as true, so the check for false passes only if the callback ran and found b not
        // yet destroyed.
        bool destroyedDuringUpdate = true;
        // The object outlives the call and goes by the end of the step. Asking twice in one frame
        // still gives a single OnDestroy.
        pa.OnUpdate = p => { p.World.Destroy(b); destroyedDuringUpdate = b.IsDestroyed; p.World.Destroy(b); };
        w.Step();
        Assert.False(destroyedDuringUpdate);
        Assert.True(b.IsDestroyed);
        Assert.False(EngineObject.Exists(b));
        Assert.Equal(1, j.Count(s => s == "b:OnDestroy"));
        Assert.Null(w.Find("b"));

        // Outside a step the effect is immediate. Destroying a component removes only that
        // component, so the object a lives on until it is destroyed itself.
        w.Destroy(pa);
        Assert.True(pa.IsDestroyed);
        Assert.Null(a.GetComponent<Probe>());
        w.Destroy(pa);
        w.Destroy(null);
        w.DestroyImmediate(a);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Destroy_WithDelay_UsesScaledTime()
    {
        using var w = new World();
        var go = new GameObject(w, "timed");
        w.Destroy(go, 0.5f);
        // 30 frames are about 0.42 s, short of the 0.5 s delay. The 100 frames at scale 0 add
        // nothing, and the last 10 bring the total to about 0.56 s.
        w.Step(30, 1 / 72f);
        Assert.False(go.IsDestroyed);
        w.Time.TimeScale = 0;
        w.Step(100, 1 / 72f);
        Assert.False(go.IsDestroyed);
        w.Time.TimeScale = 1;
        w.Step(10, 1 / 72f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void TimeScaleZero_StopsPhysicsStepsAndScaledTime_ButFramesGoOn()
    {
        using var w = new World();
        var j = new List<string>();
        TestWorld.Make(w, "p", j);
        w.Step();
        w.Time.TimeScale = 0;
        j.Clear();
        float t = w.Time.Time;
        w.Step(10, 1 / 72f);
        Assert.Equal(10, j.Count(s => s == "p:Update"));
        Assert.DoesNotContain("p:FixedUpdate", j);
        Assert.Equal(t, w.Time.Time);
        Assert.True(w.Time.UnscaledTime > 10 / 72f);
        // One frame before the pause and ten during it: frames count on whatever the time scale.
        Assert.Equal(11, w.Time.FrameCount);
    }

    /// <summary>
    /// The expected counts fit a fixed step of 1/72 s: a frame that long runs one, a frame twice as
    /// long runs two, and half a step is not enough to run any.
    /// </summary>
    [Theory]
    [InlineData(1 / 72f, 1)]
    [InlineData(1 / 36f, 2)]
    [InlineData(1 / 144f, 0)]
    public void FixedSteps_FollowTheAccumulator(float dt, int expectedFirstFrameSteps)
    {
        using var w = new World();
        var j = new List<string>();
        TestWorld.Make(w, "p", j);
        w.Step(dt);
        Assert.Equal(expectedFirstFrameSteps, j.Count(s => s == "p:FixedUpdate"));
    }
}

public class ConstructScopeTests
{
    [Fact]
    public void ComponentAddedInsideAScope_ToAnObjectFromBefore_WakesWhenTheScopeEnds()
    {
        using var w = new World();
        var j = new List<string>();
        var old = new GameObject(w, "old");
        using (w.Construct())
        {
            // The object is older than the scope, yet its new component is held back too: what
            // counts is when the component is added.
            old.AddComponent<Probe>().Journal = j;
            Assert.Empty(j);
        }
        Assert.Equal(new[] { "old:Awake", "old:OnEnable" }, j);
    }
}
