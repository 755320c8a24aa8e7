using System.Collections;

namespace Manor.Engine;

/// <summary>Something a routine can wait for; polled once per frame.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Wait a number of seconds of scaled time (frozen while the time scale is 0). Safe to cache and reuse.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Wait a number of seconds of unscaled time. Safe to cache and reuse.</summary>
public sealed class WaitRealtime
{
    public WaitRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; set; }
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public static class Wait
{
    /// <summary>Yield this (or null) to resume on the next frame.</summary>
    public static readonly object Frame = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealtime Realtime(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>
/// A resumable routine owned by a behaviour. Yield null or <see cref="Wait.Frame"/> for one frame, a
/// <see cref="WaitSeconds"/>, a <see cref="WaitRealtime"/>, an <see cref="IAsyncOperation"/>, a <see cref="WaitUntil"/>,
/// another <see cref="Routine"/> or a nested IEnumerator (started as a child routine). Every wait lasts at least
/// one frame.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind { Frame, Scaled, Unscaled, Async, Routine, Until }

    internal IEnumerator? body;
    internal Behaviour? owner;
    internal WaitKind kind;
    internal double until;
    internal IAsyncOperation? op;
    internal Func<bool>? condition;
    internal int yieldFrame;

    public bool IsFinished { get; internal set; }
    public bool IsDone => IsFinished;
    public Behaviour? Owner => owner;

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (body is IDisposable d) { try { d.Dispose(); } catch { } }
        body = null;
        op = null;
        condition = null;
    }
}

/// <summary>Runs the routines of a world after the frame's Update pass.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> active = new();
    int finishedCount;

    internal RoutineScheduler(World world) => this.world = world;

    public int ActiveCount => active.Count - finishedCount;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { body = body, owner = owner };
        if (body == null || owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            if (body != null)
                world.Log.Warning($"Routine couldn't be started because the object '{owner.GameObject?.Transform.Path}' is inactive");
            r.IsFinished = true;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        active.Add(r);
        Advance(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routines == null) return;
        foreach (var r in owner.routines) r.Stop();
        owner.routines.Clear();
    }

    internal void Tick()
    {
        int frame = world.Time.FrameCount;
        int count = active.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.IsFinished) continue;
            if (r.yieldFrame >= frame) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        Compact();
    }

    bool Ready(Routine r)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Scaled: return world.Time.TimeAsDouble >= r.until;
            case Routine.WaitKind.Unscaled: return world.Time.UnscaledTimeAsDouble >= r.until;
            case Routine.WaitKind.Async: return r.op == null || r.op.IsDone;
            case Routine.WaitKind.Routine: return r.op == null || r.op.IsDone;
            case Routine.WaitKind.Until:
                try { return r.condition == null || r.condition(); }
                catch (Exception e) { world.ReportException(r.owner, e, "routine wait"); r.Stop(); return false; }
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        bool more;
        object? current;
        try
        {
            more = r.body!.MoveNext();
            current = more ? r.body.Current : null;
        }
        catch (Exception e)
        {
            world.ReportException(r.owner, e, "routine");
            r.Stop();
            return;
        }
        if (!more || r.IsFinished)
        {
            r.IsFinished = true;
            r.body = null;
            return;
        }
        r.yieldFrame = world.Time.FrameCount;
        r.op = null;
        r.condition = null;
        switch (current)
        {
            case null:
                r.kind = Routine.WaitKind.Frame; break;
            case WaitSeconds ws:
                r.kind = Routine.WaitKind.Scaled; r.until = world.Time.TimeAsDouble + Math.Max(0f, ws.Seconds); break;
            case WaitRealtime wr:
                r.kind = Routine.WaitKind.Unscaled; r.until = world.Time.UnscaledTimeAsDouble + Math.Max(0f, wr.Seconds); break;
            case Routine other:
                r.kind = Routine.WaitKind.Routine; r.op = other; break;
            case IAsyncOperation op:
                r.kind = Routine.WaitKind.Async; r.op = op; break;
            case WaitUntil wu:
                r.kind = Routine.WaitKind.Until; r.condition = wu.Condition; break;
            case IEnumerator nested:
                r.kind = Routine.WaitKind.Routine; r.op = Start(r.owner!, nested); break;
            default:
                r.kind = Routine.WaitKind.Frame; break;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsFinished)
            {
                r.owner?.routines?.Remove(r);
                continue;
            }
            active[w++] = r;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
        finishedCount = 0;
    }
}
