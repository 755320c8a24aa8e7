using System.Reflection;

namespace Manor.Engine;

public sealed partial class World
{
    /// <summary>The module phases of a frame, in the order they run (see <see cref="EngineModule"/>).</summary>
    enum FramePhase { BeginFrame, FixedStep, AfterUpdate, AfterLateUpdate, EndFrame }

    bool inFrame;
    double fixedAccumulator;

    /// <summary>Bumped whenever an object's layer changes, so modules that keep a copy of layers know to refresh it.</summary>
    internal int LayerChanges;

    /// <summary>Bumped whenever any object gains or loses a behaviour that handles trigger hooks.</summary>
    internal int TriggerHandlerChanges;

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
            RunModules(FramePhase.BeginFrame, 0f);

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
                    RunModules(FramePhase.FixedStep, fdt);
                }
                finally { Time.InFixedStep = false; }
            }

            FlushStarts();
            RunSet(updates);
            Routines.Tick();
            RunModules(FramePhase.AfterUpdate, 0f);

            RunSet(lateUpdates);
            RunModules(FramePhase.AfterLateUpdate, 0f);

            ProcessDelayedDestroy();
            FlushDestroy();
            RunModules(FramePhase.EndFrame, 0f);
            FlushDestroy();
        }
        finally
        {
            inFrame = false;
        }
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception after frame: {e}"); }
    }

    void RunModules(FramePhase phase, float dt)
    {
        var run = moduleRun;
        for (int i = 0; i < run.Length; i++) RunModule(run[i], phase, dt);
    }

    void RunModule(EngineModule m, FramePhase phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case FramePhase.BeginFrame: m.BeginFrame(); break;
                case FramePhase.FixedStep: m.FixedStep(dt); break;
                case FramePhase.AfterUpdate: m.AfterUpdate(); break;
                case FramePhase.AfterLateUpdate: m.AfterLateUpdate(); break;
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
                        case UpdateKind.Update: b.Update(); break;
                        case UpdateKind.FixedUpdate: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    ReportException(b, e, set.kind switch
                    {
                        UpdateKind.Update => "Update",
                        UpdateKind.FixedUpdate => "FixedUpdate",
                        _ => "LateUpdate",
                    });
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
}
