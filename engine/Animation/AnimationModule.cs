/*
 * Ticks the registered animation components of a world once per frame and evaluates its follow
 * constraints after the late updates. Components enter and leave through Register and Unregister;
 * AfterUpdate then walks one slot list after another, handing each component scaled or unscaled
 * frame time. Constraints also need an order, which is cached in a list and rebuilt only when a
 * flag says that constraints or their sources changed. The rebuild gives each constraint a depth,
 * one more than the deepest constraint it depends on, and sorts by it.
 */
using Manor.Engine.Timeline;

namespace Manor.Engine.Animation;

/// <summary>
/// Drives the animation components of a world. After every frame's updates and routines it advances, in this
/// order, animators, clip players, path tweens and timeline players (timelines last, so
/// their tracks override state machines on the same property). After the late updates it evaluates the follow
/// constraints in dependency order, before the physics module pushes kinematic poses (see <see cref="Manor.Engine.ModuleOrder"/>).
/// Steady-state frames allocate nothing.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    public override int Order => Manor.Engine.ModuleOrder.Animation;

    /// <summary>
    /// Slots can be empty, so the walks below run to SlotCount, not Count, and skip nulls.
    /// </summary>
    readonly SlotList<Animator> animators = new();
    readonly SlotList<Animation> animations = new();
    readonly SlotList<PathTween> tweens = new();
    readonly SlotList<TimelinePlayer> timelines = new();
    readonly SlotList<FollowConstraint> constraints = new();

    readonly List<FollowConstraint> ordered = new();
    bool orderDirty;
    /// <summary>
    /// Maps a moved transform to its constraint; with several on one transform, the first in slot
    /// order stands for it.
    /// </summary>
    readonly Dictionary<Transform, FollowConstraint> drivenBy = new();
    /// <summary>
    /// Finished depths of the current rebuild, so a constraint reached along several paths is
    /// worked out once.
    /// </summary>
    readonly Dictionary<FollowConstraint, int> depth = new();
    /// <summary>
    /// Constraints whose Depth call is still running; meeting one of them again means a cycle.
    /// </summary>
    readonly HashSet<FollowConstraint> visiting = new();
    /// <summary>
    /// Not cleared by a rebuild, so a constraint is warned about once and not after every change.
    /// </summary>
    readonly HashSet<FollowConstraint> cycleWarned = new();

    public int AnimatorCount => animators.Count;
    public int TimelineCount => timelines.Count;
    public int ConstraintCount => constraints.Count;

    internal void Register(Animator a) => animators.Add(a);
    internal void Unregister(Animator a) => animators.Remove(a);
    internal void Register(Animation a) => animations.Add(a);
    internal void Unregister(Animation a) => animations.Remove(a);
    internal void Register(PathTween t) => tweens.Add(t);
    internal void Unregister(PathTween t) => tweens.Remove(t);
    internal void Register(TimelinePlayer p) => timelines.Add(p);
    internal void Unregister(TimelinePlayer p) => timelines.Remove(p);

    internal void Register(FollowConstraint c)
    {
        constraints.Add(c);
        // Only marks the order, so many constraints registered together cost one rebuild.
        orderDirty = true;
    }

    internal void Unregister(FollowConstraint c)
    {
        constraints.Remove(c);
        orderDirty = true;
    }

    /// <summary>A constraint's sources changed: the evaluation order is worked out again before the next pass.</summary>
    internal void ConstraintsChanged() => orderDirty = true;

    protected internal override void AfterUpdate()
    {
        var time = World.Time;
        float scaled = time.ScaledFrameDelta, unscaled = time.UnscaledDeltaTime;

        // The same pattern serves all four lists: the inner catch reports a failing component and
        // lets the rest tick, and the finally closes the walk whatever happens.
        animators.BeginWalk();
        try
        {
            for (int i = 0; i < animators.SlotCount; i++)
            {
                var a = animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                try { a.Tick(a.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { World.ReportException(a, e, "animator"); }
            }
        }
        finally { animators.EndWalk(); }

        animations.BeginWalk();
        try
        {
            for (int i = 0; i < animations.SlotCount; i++)
            {
                var a = animations[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                try { a.Tick(a.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { World.ReportException(a, e, "animation"); }
            }
        }
        finally { animations.EndWalk(); }

        tweens.BeginWalk();
        try
        {
            for (int i = 0; i < tweens.SlotCount; i++)
            {
                var t = tweens[i];
                if (t == null || !t.IsActiveAndEnabled) continue;
                try { t.Tick(t.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { World.ReportException(t, e, "path tween"); }
            }
        }
        finally { tweens.EndWalk(); }

        timelines.BeginWalk();
        try
        {
            for (int i = 0; i < timelines.SlotCount; i++)
            {
                var p = timelines[i];
                if (p == null || !p.IsActiveAndEnabled) continue;
                try { p.Tick(p.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { World.ReportException(p, e, "timeline"); }
            }
        }
        finally { timelines.EndWalk(); }
    }

    protected internal override void AfterLateUpdate()
    {
        // With no constraints the flag may stay set; the next pass that has one rebuilds then.
        if (constraints.Count == 0) return;
        if (orderDirty) RebuildOrder();
        // A constraint added or removed during this loop only sets orderDirty, so the list being
        // walked stays as it is until a rebuild.
        for (int i = 0; i < ordered.Count; i++)
        {
            var c = ordered[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.Evaluate(); }
            catch (Exception e) { World.ReportException(c, e, "follow constraint"); }
        }
    }

    /// <summary>The constraints in the order they are evaluated (for tests and tools).</summary>
    public IReadOnlyList<FollowConstraint> ConstraintOrder
    {
        get
        {
            if (orderDirty) RebuildOrder();
            // This is the live list, which the next rebuild clears and refills; copy it to keep
            // it.
            return ordered;
        }
    }

    void RebuildOrder()
    {
        orderDirty = false;
        ordered.Clear();
        drivenBy.Clear();
        depth.Clear();
        for (int i = 0; i < constraints.SlotCount; i++)
        {
            var c = constraints[i];
            if (c == null) continue;
            ordered.Add(c);
            drivenBy.TryAdd(c.Transform, c);
        }
        foreach (var c in ordered) Depth(c);
        // Stable by depth: a constraint comes after every constraint that moves its sources or its parent.
        var keyed = new List<(int depth, int index, FollowConstraint c)>(ordered.Count);
        // List.Sort is not stable, so the index breaks ties and equal depths keep their slot
        // order.
        for (int i = 0; i < ordered.Count; i++) keyed.Add((depth[ordered[i]], i, ordered[i]));
        keyed.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.index.CompareTo(b.index));
        ordered.Clear();
        foreach (var k in keyed) ordered.Add(k.c);
    }

    /// <summary>
    /// The length of the longest chain of constraints that must run first. If b follows a transform
    /// moved by a, and nothing moves a's sources or parent, a gets 0 and b gets 1.
    /// </summary>
    int Depth(FollowConstraint c)
    {
        if (depth.TryGetValue(c, out int d)) return d;
        if (!visiting.Add(c))
        {
            if (cycleWarned.Add(c))
                World.Log.Warning($"Follow constraints on '{c.Transform.Path}' drive each other in a circle; their order is arbitrary");
            // This 0 is not stored, since the outer call still has to finish. If A and B follow
            // each other and A is asked first, B sees 0 for A and gets 1, then A gets 2, so B runs
            // before A.
            return 0;
        }
        int best = 0;
        for (int i = 0; i < c.RawSourceCount; i++)
        {
            var s = c.RawSource(i);
            if (s != null) best = Math.Max(best, DriverDepth(s, c) + 1);
        }
        // A parent counts like a source, because moving it later would shift this transform after
        // its constraint ran.
        var parent = c.Transform.Parent;
        if (parent != null) best = Math.Max(best, DriverDepth(parent, c) + 1);
        // visiting is not cleared by a rebuild, so an entry left behind would look like a cycle
        // the next time.
        visiting.Remove(c);
        depth[c] = best;
        return best;
    }

    /// <summary>The deepest constraint moving t or one of its ancestors, or -1.</summary>
    int DriverDepth(Transform t, FollowConstraint self)
    {
        // Ancestors count because moving one moves t as well. The caller adds 1, so -1 (nothing
        // moves it) becomes depth 0. Skipping self keeps a constraint whose source lies below its
        // own transform from waiting for itself.
        int best = -1;
        for (var x = t; x != null; x = x.Parent)
        {
            if (drivenBy.TryGetValue(x, out var driver) && driver != self && driver.IsActiveAndEnabled)
                best = Math.Max(best, Depth(driver));
        }
        return best;
    }
}
