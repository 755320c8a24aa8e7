/*
 * Checks routines that a Behaviour starts with StartRoutine and World.Step moves forward. Make
 * builds a world with one host, and Steps logs before each wait and once at its end, so the log
 * tells how far a routine has got after a number of frames. The tests go through the kinds of
 * wait, stopping by handle, the host being disabled, deactivated or destroyed, nesting, and
 * exceptions.
 */
using System.Collections;
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    sealed class Op : IAsyncOperation { public bool IsDone { get; set; } }

    static (World w, Host h) Make()
    {
        var w = new World();
        var h = new GameObject(w, "host").AddComponent<Host>();
        return (w, h);
    }

    /// <summary>
    /// Needs one resumption per wait: with a count of 2, starting logs step0, the first resumption
    /// step1 and the second done. The same wait object is yielded each time.
    /// </summary>
    static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}");
            yield return wait;
        }
        log.Add("done");
    }

    [Fact]
    public void Start_RunsAtOnceUpToTheFirstWait()
    {
        var (w, h) = Make();
        var log = new List<string>();
        h.StartRoutine(Steps(log, null));
        Assert.Equal(new[] { "step0" }, log);
        w.Step();
        Assert.Equal(new[] { "step0", "step1" }, log);
        w.Step();
        Assert.Equal("done", log[^1]);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 72f, 1)]
    [InlineData(0.5f, 36)]
    public void ScaledWait_LastsAtLeastOneFrame_AndItsDuration(float seconds, int framesToResume)
    {
        var (w, h) = Make();
        var log = new List<string>();
        // With a single wait, done appears in the very frame the wait ends. Half a second taking
        // 36 frames corresponds to a step of 1/72 second, and zero seconds still costs one frame.
        h.StartRoutine(Steps(log, new WaitSeconds(seconds), 1));
        int frames = 0;
        // The limit of 1000 frames turns a wait that never ends into a failed assert instead of an
        // endless loop.
        while (log[^1] != "done" && frames < 1000) { w.Step(); frames++; }
        Assert.Equal(framesToResume, frames);
    }

    [Fact]
    public void ScaledWait_IsFrozenAtTimeScaleZero_RealtimeWaitIsNot()
    {
        var (w, h) = Make();
        var scaled = new List<string>();
        var real = new List<string>();
        w.Time.TimeScale = 0;
        h.StartRoutine(Steps(scaled, new WaitSeconds(0.1f), 1));
        h.StartRoutine(Steps(real, new WaitRealtime(0.1f), 1));
        // Twenty frames of 1/72 second are about 0.28 seconds, well past the wait of 0.1, so only
        // the time scale can be holding the scaled routine back.
        w.Step(20, 1 / 72f);
        Assert.DoesNotContain("done", scaled);
        Assert.Contains("done", real);
        w.Time.TimeScale = 1;
        w.Step(20, 1 / 72f);
        Assert.Contains("done", scaled);
    }

    [Fact]
    public void Stop_ByHandle_EndsOnlyThatRoutine_AndStoppingAFinishedOneIsANoOp()
    {
        var (w, h) = Make();
        var a = new List<string>();
        var b = new List<string>();
        var ra = h.StartRoutine(Steps(a, null, 5));
        var rb = h.StartRoutine(Steps(b, null, 1));
        // The routine logged step0 when it was started, and stopping it before the first frame
        // must leave it there.
        h.StopRoutine(ra);
        w.Step(3, 1 / 72f);
        Assert.Equal(new[] { "step0" }, a);
        Assert.Equal("done", b[^1]);
        Assert.True(rb.IsFinished);
        // Neither a finished handle nor null may throw. Getting past these two calls is the whole
        // check.
        h.StopRoutine(rb);
        h.StopRoutine(null);
    }

    [Fact]
    public void Routines_EndWhenTheObjectIsDeactivatedOrDestroyed_NotWhenTheBehaviourIsDisabled()
    {
        var (w, h) = Make();
        var a = new List<string>();
        var b = new List<string>();
        var ra = h.StartRoutine(Steps(a, null, 10));
        h.Enabled = false;
        w.Step();
        // One entry comes from the start and one from the frame that ran while the behaviour was
        // disabled.
        Assert.Equal(2, a.Count);
        h.Enabled = true;
        h.GameObject.SetActive(false);
        // The handle must be finished as soon as SetActive returns, with no frame in between. The
        // same goes for Destroy below.
        Assert.True(ra.IsFinished);
        h.GameObject.SetActive(true);
        var rb = h.StartRoutine(Steps(b, null, 10));
        w.Destroy(h.GameObject);
        Assert.True(rb.IsFinished);
    }

    [Fact]
    public void Waits_OnAsyncOperationsAndOtherRoutines_PollOncePerFrame()
    {
        var (w, h) = Make();
        var op = new Op();
        var log = new List<string>();
        IEnumerator Inner() { yield return null; yield return null; log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return op;
            log.Add("op");
            // Waits on the handle of a separately started routine, while the later yield of
            // Inner() hands over the bare enumerator. Both must hold Outer until Inner has logged.
            yield return h.StartRoutine(Inner());
            log.Add("after-routine");
            yield return Inner();
            log.Add("after-nested");
        }
        h.StartRoutine(Outer());
        w.Step(5, 1 / 72f);
        Assert.Empty(log);
        op.IsDone = true;
        // This frame sees the operation done, logs "op" and starts Inner, which stops at its own
        // first wait, so nothing more is logged yet.
        w.Step();
        Assert.Equal(new[] { "op" }, log);
        w.Step(10, 1 / 72f);
        Assert.Equal(new[] { "op", "inner", "after-routine", "inner", "after-nested" }, log);
    }

    [Fact]
    public void ExceptionInsideARoutine_IsLogged_AndEndsOnlyThatRoutine()
    {
        var (w, h) = Make();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        var log = new List<string>();
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Steps(log, null, 3));
        // Bad throws on its first resumption, while Steps needs three, so done proves the other
        // routine went on after the failure.
        w.Step(5, 1 / 72f);
        Assert.True(bad.IsFinished);
        Assert.Equal("done", log[^1]);
        // The entry has to name the host object as well as the exception, so that the failing
        // routine can be traced.
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("routine failed") && e.Text.Contains("host"));
    }

    [Fact]
    public void StartingOnAnInactiveObject_WarnsAndReturnsAFinishedHandle()
    {
        var (w, h) = Make();
        h.GameObject.SetActive(false);
        var r = h.StartRoutine(Steps(new List<string>(), null));
        // The caller gets a handle and not null, so it can read IsFinished without a check.
        Assert.True(r.IsFinished);
        Assert.Equal(1, w.Log.WarningCount);
    }
}
