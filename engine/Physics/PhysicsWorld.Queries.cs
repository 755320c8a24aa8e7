/*
 * Answers ray, sphere and character capsule queries against Jitter's dynamic tree. The public
 * queries check their arguments, then BeginQuery syncs the transforms and loads the filter fields.
 * Single-hit casts hand the tree cached delegates that call Accepts; the queries for several
 * colliders gather candidates in treeHits, run Accepts and an exact shape test on each, and sort
 * what is left. The two capsule methods load the filter from the layer collision table themselves
 * and do not sync. Filter fields and lists are shared by all of these, so one query must finish
 * before the next begins on the same world.
 */
using System.Runtime.InteropServices;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Manor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Queries see the world as the transforms are now: they push changed transforms first (see SyncForQuery).
    // A ray or cast that starts inside a collider does not report that collider. Colliders of bodies with
    // DetectCollisions off are not seen. Triggers are reported unless the query or QueriesHitTriggers says not.

    const float MaxQueryDistance = 1e6f;

    /// <summary>
    /// The filter of the query in progress. The cached delegates read it through Accepts while the
    /// tree is searched, so it must be set before the tree is asked.
    /// </summary>
    int qMask;
    bool qTriggers;
    Collider? qIgnore;
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayPost = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    DynamicTree.SweepCastFilterPost sweepPost = null!;
    /// <summary>
    /// Reused between queries to spare allocations; the public methods copy the results out,
    /// because the next collecting query clears the list.
    /// </summary>
    readonly List<RaycastHit> hitList = new();
    readonly List<Collider> overlapList = new();

    /// <summary>
    /// Runs from OnAttached. The delegates read the filter fields when they are called, not when
    /// they are made, so one set serves every later query.
    /// </summary>
    void InitQueries()
    {
        rayPre = proxy => Accepts(proxy);
        // A ray starting inside a shape shows as a zero normal or a zero lambda; refusing that hit
        // lets the search find a collider further on.
        rayPost = result => result.Normal != JVector.Zero && result.Lambda > 0f;
        sweepPre = proxy => Accepts(proxy);
        // Only the normal is tested here, so unlike a ray, a sweep may report a hit at lambda 0 if
        // it has a real normal.
        sweepPost = result => result.Normal != JVector.Zero;
    }

    bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        if (!c.registered || c == qIgnore) return false;
        // Goes by the trigger state the shape was last built with, which a sync brings in line
        // with IsTrigger.
        if (c.builtTrigger && !qTriggers) return false;
        if (c.attached is { DetectCollisions: false }) return false;
        // Layer 5 gives bit 32, so a mask of 33 (layers 0 and 5) lets it through. Layer 31 is the
        // sign bit, hence the test against zero and not for a positive value.
        return (qMask & (1 << c.GameObject.Layer)) != 0;
    }

    void BeginQuery(int layerMask, QueryTriggers triggers, Collider? ignore = null)
    {
        // Returns at once when called inside a physics step; the query then sees the bodies as
        // they stand.
        SyncForQuery();
        qMask = layerMask;
        qTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && QueriesHitTriggers);
        qIgnore = ignore;
    }

    /// <summary>
    /// Infinity becomes 1e6 and NaN becomes 0. Negative values pass through; callers refuse
    /// everything that is not above zero.
    /// </summary>
    static float ClampDistance(float d) => float.IsNaN(d) ? 0f : Math.Min(d, MaxQueryDistance);

    /// <summary>The nearest collider along a ray. Triggers count by default (<see cref="QueriesHitTriggers"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var dir = Mathx.NormalizeSafe(direction);
        maxDistance = ClampDistance(maxDistance);
        // Bad input is refused before BeginQuery, so it costs no sync and leaves the hit at its
        // default.
        if (dir == Vector3.Zero || maxDistance <= 0f || !Finite(origin)) return false;
        BeginQuery(layerMask, triggers);
        if (!J.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        // The cast holds because Accepts turns away every proxy that is not a ColliderShape. As
        // dir has unit length, lambda is the distance in world units.
        var c = ((ColliderShape)proxy!).Owner;
        hit = new RaycastHit { Collider = c, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All,
        QueryTriggers triggers = QueryTriggers.UseGlobal) => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return hitList.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the colliders along a ray, nearest first; returns how many
    /// (at most the buffer's length).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (results == null) return 0;
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // The list is already sorted, so a buffer of 2 with 5 hits receives the 2 nearest.
        int n = Math.Min(results.Length, hitList.Count);
        for (int i = 0; i < n; i++) results[i] = hitList[i];
        return n;
    }

    void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the argument checks, so a refused ray gives an empty result and not the
        // previous one.
        hitList.Clear();
        var dir = Mathx.NormalizeSafe(direction);
        maxDistance = ClampDistance(maxDistance);
        if (dir == Vector3.Zero || maxDistance <= 0f || !Finite(origin)) return;
        BeginQuery(layerMask, triggers);
        treeHits.Clear();
        var sink = new ProxySink { List = treeHits };
        JVector o = origin, d = dir;
        // This search takes no length: it may bring in colliders beyond maxDistance, which the
        // lambda test below drops.
        J.DynamicTree.Query(ref sink, o, d);
        for (int i = 0; i < treeHits.Count; i++)
        {
            var proxy = treeHits[i];
            if (!Accepts(proxy)) continue;
            var s = (ColliderShape)proxy;
            if (!s.RayCast(o, d, out var normal, out var lambda)) continue;
            if (lambda <= 0f || lambda > maxDistance || normal == JVector.Zero) continue;
            hitList.Add(new RaycastHit { Collider = s.Owner, Point = origin + dir * lambda, Normal = normal, Distance = lambda });
        }
        CollectionsMarshal.AsSpan(hitList).Sort(HitOrder);
    }

    // a cached delegate: sorting a span with a comparison allocates nothing (a comparer object would)
    static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
    {
        // Equal distances fall back to the collider id, so the order does not depend on the tree:
        // ids 7 and 4, both at distance 2, come out as 4, 7.
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.id.CompareTo(y.Collider.id);
    };

    /// <summary>Sweeps a sphere along a ray and reports the first collider it touches. Colliders the sphere
    /// already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var dir = Mathx.NormalizeSafe(direction);
        maxDistance = ClampDistance(maxDistance);
        // Written as !(radius > 0f) so that NaN is refused too, since every comparison with NaN is
        // false.
        if (dir == Vector3.Zero || maxDistance <= 0f || !Finite(origin) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        BeginQuery(layerMask, triggers);
        JVector o = origin, d = dir;
        if (!J.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        var c = ((ColliderShape)proxy!).Owner;
        Vector3 n = normal;
        // Turns the normal against the sweep: moving along (0,0,1), a normal of (0,0,1) becomes
        // (0,0,-1).
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Collider = c, Point = pointB, Normal = n, Distance = lambda };
        return true;
    }

    /// <summary>Colliders that overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        CollectOverlaps(position, radius, layerMask, triggers);
        return overlapList.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders that overlap a sphere; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.All,
        QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (results == null) return 0;
        CollectOverlaps(position, radius, layerMask, triggers);
        int n = Math.Min(results.Length, overlapList.Count);
        for (int i = 0; i < n; i++) results[i] = overlapList[i];
        return n;
    }

    void CollectOverlaps(Vector3 position, float radius, int layerMask, QueryTriggers triggers)
    {
        overlapList.Clear();
        if (!Finite(position) || !(radius >= 0f) || !float.IsFinite(radius)) return;
        // A radius of zero is allowed and works as a point test with a tiny sphere.
        radius = MathF.Max(radius, 1e-5f);
        BeginQuery(layerMask, triggers);
        treeHits.Clear();
        var sink = new ProxySink { List = treeHits };
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        // The box only narrows the search. With radius 1, a small collider at offset (0.9, 0.9,
        // 0.9) lies in the box but about 1.56 away, so the exact test below must decide.
        J.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion ident = JQuaternion.Identity;
        JVector p = position;
        for (int i = 0; i < treeHits.Count; i++)
        {
            var proxy = treeHits[i];
            if (!Accepts(proxy)) continue;
            var s = (ColliderShape)proxy;
            var body = s.RigidBody!;
            // The shape carries its own offset within the body, so the test needs the body's pose,
            // not the collider's transform.
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(sphere, s, ident, ob, p, pb)) overlapList.Add(s.Owner);
        }
        overlapList.Sort(static (a, b) => a.id.CompareTo(b.id));
    }

    // ---- the character capsule's sweep

    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 position, Vector3 dir, float distance,
        out Collider? other, out Vector3 normal, out Vector3 point, out float lambda)
    {
        // The controller's row of the layer table serves as the mask, so IgnoreLayerCollision
        // holds for the capsule as well.
        qMask = (int)layerCollides[self.GameObject.Layer];
        qTriggers = false;
        qIgnore = self;
        JQuaternion ident = JQuaternion.Identity;
        JVector p = position, d = dir;
        // Neither dir nor distance is normalized or clamped here; lambda is a world distance only
        // when dir has unit length.
        bool hit = J.DynamicTree.SweepCastCapsule(radius, halfLength, ident, p, d, distance, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var n, out lambda);
        qIgnore = null;
        other = hit ? ((ColliderShape)proxy!).Owner : null;
        normal = n;
        point = pointB;
        return hit;
    }

    /// <summary>Solid colliders the capsule overlaps now, with the push that separates it from each.</summary>
    internal int CapsuleOverlaps(CharacterController self, CapsuleShape capsule, Vector3 position, Span<Vector3> pushes)
    {
        qMask = (int)layerCollides[self.GameObject.Layer];
        qTriggers = false;
        qIgnore = self;
        treeHits.Clear();
        var sink = new ProxySink { List = treeHits };
        // Length is the straight part between the round caps: length 1 and radius 0.5 give a half
        // height of 1. The box assumes an upright capsule.
        var half = capsule.Length * 0.5f + capsule.Radius;
        var box = new JBoundingBox(position - new Vector3(capsule.Radius, half, capsule.Radius), position + new Vector3(capsule.Radius, half, capsule.Radius));
        J.DynamicTree.Query(ref sink, box);
        var support = SupportPrimitives.CreateCapsule(capsule.Radius, capsule.Length * 0.5f);
        JQuaternion ident = JQuaternion.Identity;
        JVector p = position;
        int n = 0;
        // Stops once the span is full. Pushes come in tree order, so a short span need not hold
        // the deepest ones.
        for (int i = 0; i < treeHits.Count && n < pushes.Length; i++)
        {
            var proxy = treeHits[i];
            if (!Accepts(proxy)) continue;
            var s = (ColliderShape)proxy;
            // dynamic bodies never push the capsule
            if (s.Owner.attached is { IsKinematic: false }) continue;
            var body = s.RigidBody!;
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (!NarrowPhase.Collision(support, s, ident, ob, p, pb, out var pA, out var pB, out var normal, out var depth)) continue;
            if (depth <= 0f) continue;
            Vector3 nn = normal;
            // push the capsule away from the other shape
            if (Vector3.Dot(nn, (Vector3)pA - (Vector3)pB) < 0 && Vector3.Dot(nn, position - (Vector3)pB) < 0) nn = -nn;
            // Leaves the normal on the side of pB where the capsule's centre lies. With pB at the
            // origin, the centre at (0, 0.9, 0) and normal (0,-1,0), the dot is -0.9 and the
            // normal flips to (0,1,0); a depth of 0.02 then gives the push (0, 0.02, 0).
            if (Vector3.Dot(nn, position - (Vector3)pB) < 0) nn = -nn;
            pushes[n++] = Mathx.NormalizeSafe(nn) * depth;
        }
        qIgnore = null;
        return n;
    }

    /// <summary>
    /// False if any component is NaN or infinite; the public queries then report nothing and leave
    /// the tree alone.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
