using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Manor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------ trigger pass
    //
    // Jitter has no triggers, so overlaps are found here after every step. Only colliders that moved since the
    // last pass look for partners: a pair whose two sides both stood still keeps its last state, so a body that
    // falls asleep inside a volume stays inside. Every trigger sits in a uniform grid; a moving collider looks
    // up the triggers in its cells, and a moving trigger also asks Jitter's tree for the solid colliders around
    // it. Pairs report when at least one side has a body or is a character capsule (static against static
    // never reports) and the two layers collide.

    const float CellSize = 4f;
    const int MaxCellsPerTrigger = 512;
    readonly Dictionary<long, List<int>> grid = new(PairKeyComparer.Instance);
    readonly Stack<List<int>> freeCells = new();
    readonly List<int> bigTriggers = new();
    HashSet<long> prevTriggerPairs = new(PairKeyComparer.Instance), curTriggerPairs = new(PairKeyComparer.Instance);
    readonly List<long> tempKeys = new();
    int queryStamp, passStamp;
    readonly List<IDynamicTreeProxy> treeHits = new();
    // Colliders flagged as moved since the last pass (see Collider.MovedForTriggers), and this pass's movers:
    // the pass walks these and the bodies, not every collider in the world.
    internal readonly List<Collider> movedColliders = new();
    readonly List<Collider> moving = new();
    // Per collider id, in one block each: a trigger's bounds as the grid last saw them and the stamp of the
    // last query that considered it, so the candidates in a cell are rejected without touching their objects.
    JBoundingBox[] triggerBoxById = new JBoundingBox[256];
    int[] stampById = new int[256];

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static void Cells(in JBoundingBox box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X / CellSize, -1e6f, 1e6f));
        y0 = (int)MathF.Floor(Math.Clamp(box.Min.Y / CellSize, -1e6f, 1e6f));
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z / CellSize, -1e6f, 1e6f));
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X / CellSize, -1e6f, 1e6f));
        y1 = (int)MathF.Floor(Math.Clamp(box.Max.Y / CellSize, -1e6f, 1e6f));
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z / CellSize, -1e6f, 1e6f));
    }

    static long CellKey(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    void TriggerGridUpdate(Collider c)
    {
        if (c.shape == null || !c.builtTrigger) { TriggerGridRemove(c); return; }
        var box = c.shape.WorldBoundingBox;
        triggerBoxById[c.id] = box;
        Cells(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerTrigger)
        {
            if (c.inGrid) TriggerGridRemove(c);
            if (!c.inBigList) { bigTriggers.Add(c.id); c.inBigList = true; }
            return;
        }
        if (c.inBigList) { bigTriggers.Remove(c.id); c.inBigList = false; }
        if (c.inGrid && x0 == c.gx0 && y0 == c.gy0 && z0 == c.gz0 && x1 == c.gx1 && y1 == c.gy1 && z1 == c.gz1) return;
        if (c.inGrid) TriggerGridRemove(c);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    long k = CellKey(x, y, z);
                    if (!grid.TryGetValue(k, out var list))
                    {
                        list = freeCells.Count > 0 ? freeCells.Pop() : new List<int>(4);
                        grid[k] = list;
                    }
                    list.Add(c.id);
                }
        c.gx0 = x0; c.gy0 = y0; c.gz0 = z0; c.gx1 = x1; c.gy1 = y1; c.gz1 = z1;
        c.inGrid = true;
    }

    void TriggerGridRemove(Collider c)
    {
        if (c.inBigList) { bigTriggers.Remove(c.id); c.inBigList = false; }
        if (!c.inGrid) return;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int y = c.gy0; y <= c.gy1; y++)
                for (int z = c.gz0; z <= c.gz1; z++)
                {
                    long k = CellKey(x, y, z);
                    if (!grid.TryGetValue(k, out var list)) continue;
                    list.Remove(c.id);
                    if (list.Count == 0) { grid.Remove(k); freeCells.Push(list); }
                }
        c.inGrid = false;
    }

    bool HasMovedForTriggers(Collider c)
    {
        if (c.MovedForTriggers) return true;
        var rb = c.attached;
        return rb != null && rb.movedThisStep;
    }

    static bool Mobile(Collider c) => c.attached != null || c is CharacterController;

    internal void TriggerPass()
    {
        (prevTriggerPairs, curTriggerPairs) = (curTriggerPairs, prevTriggerPairs);
        curTriggerPairs.Clear();

        // this pass's movers: the colliders flagged since the last pass and those of bodies the step moved
        passStamp++;
        moving.Clear();
        for (int i = 0; i < movedColliders.Count; i++) AddMoving(movedColliders[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.movedThisStep) continue;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++) AddMoving(cols[k]);
        }

        // keep the grid in step with triggers that moved
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.builtTrigger && c.shape != null) TriggerGridUpdate(c);
        }

        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.shape == null) continue;
            if (c.attached is { DetectCollisions: false }) continue;
            var box = c.shape.WorldBoundingBox;
            // triggers in the cells this collider covers
            queryStamp++;
            Cells(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (count <= MaxCellsPerTrigger * 4)
            {
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                        {
                            if (!grid.TryGetValue(CellKey(x, y, z), out var list)) continue;
                            for (int k = 0; k < list.Count; k++) ConsiderTrigger(c, box, list[k]);
                        }
            }
            else
            {
                for (int k = 0; k < colliders.Count; k++) if (colliders[k].builtTrigger) ConsiderTrigger(c, box, colliders[k].id);
            }
            for (int k = 0; k < bigTriggers.Count; k++) ConsiderTrigger(c, box, bigTriggers[k]);

            // a moving trigger also meets solid colliders that stand still
            if (c.builtTrigger)
            {
                treeHits.Clear();
                var sink = new ProxySink { List = treeHits };
                J.DynamicTree.Query(ref sink, box);
                for (int k = 0; k < treeHits.Count; k++)
                    if (treeHits[k] is ColliderShape s && !s.Owner.builtTrigger) TryTriggerPair(c, s.Owner);
            }
        }

        // pairs not seen this pass: kept if neither side moved, otherwise they ended
        exitKeys.Clear();
        foreach (var key in prevTriggerPairs)
        {
            if (curTriggerPairs.Contains(key)) continue;
            var a = byId[(int)(key >> 32)];
            var b = byId[(int)(uint)key];
            if (a == null || b == null || !a.registered || !b.registered) continue;
            if (!HasMovedForTriggers(a) && !HasMovedForTriggers(b) && a.shape != null && b.shape != null)
            {
                curTriggerPairs.Add(key);
                continue;
            }
            exitKeys.Add(key);
        }

        // events in pair order (sorted by collider ids): leaves, then enters and stays
        CollectionsMarshal.AsSpan(exitKeys).Sort();
        stayKeys.Clear();
        foreach (var key in curTriggerPairs) stayKeys.Add(key);
        CollectionsMarshal.AsSpan(stayKeys).Sort();

        for (int i = 0; i < movedColliders.Count; i++) movedColliders[i].MovedForTriggers = false;
        movedColliders.Clear();
    }

    void AddMoving(Collider c)
    {
        if (c.passStamp == passStamp) return;
        c.passStamp = passStamp;
        moving.Add(c);
    }

    /// <summary>The trigger pass again on the state the last step left (bodies that moved in it count as
    /// moved), without callbacks: for benchmarks.</summary>
    internal void RepeatTriggerPass()
    {
        TriggerPass();
        exitKeys.Clear();
        stayKeys.Clear();
    }

    readonly List<long> exitKeys = new();
    readonly List<long> stayKeys = new();

    void ConsiderTrigger(Collider c, in JBoundingBox box, int triggerId)
    {
        if (stampById[triggerId] == queryStamp) return;
        stampById[triggerId] = queryStamp;
        if (JBoundingBox.Disjoint(box, triggerBoxById[triggerId])) return;
        var t = byId[triggerId];
        if (t == null || t == c) return;
        TryTriggerPair(c, t);
    }

    void TryTriggerPair(Collider a, Collider b)
    {
        if (a == b) return;
        var sa = a.shape;
        var sb = b.shape;
        if (sa == null || sb == null) return;
        if (!a.builtTrigger && !b.builtTrigger) return;
        if (sa.RigidBody == sb.RigidBody) return;
        if (!Mobile(a) && !Mobile(b)) return;
        if (a.attached is { DetectCollisions: false } || b.attached is { DetectCollisions: false }) return;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return;
        var boxA = sa.WorldBoundingBox;
        var boxB = sb.WorldBoundingBox;
        if (JBoundingBox.Disjoint(boxA, boxB)) return;
        long key = PairKey(a.id, b.id);
        if (curTriggerPairs.Contains(key)) return;
        var ba = sa.RigidBody!;
        var bb = sb.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) return;
        curTriggerPairs.Add(key);
    }

    /// <summary>A collider that was disabled or destroyed leaves its trigger pairs silently: no leave event.
    /// Enabled again while overlapping, it reports enter again.</summary>
    void ForgetTriggerPairs(Collider c)
    {
        tempKeys.Clear();
        foreach (var key in curTriggerPairs)
            if ((int)(key >> 32) == c.id || (int)(uint)key == c.id) tempKeys.Add(key);
        foreach (var key in tempKeys) curTriggerPairs.Remove(key);
        tempKeys.Clear();
    }

    // ------------------------------------------------------------ collisions
    //
    // After each step the world's contacts are compared with the last step's, per collider pair. The impact
    // speed comes from the velocities the bodies had as they entered the step, since by the end of it the
    // solver has already taken the approach speed away. A collider that leaves the world mid-contact makes up
    // the end of its collisions.

    HashSet<long> prevContacts = new(PairKeyComparer.Instance), curContacts = new(PairKeyComparer.Instance);
    readonly List<PendingCollision> collisionEvents = new();
    readonly List<Collision> collisionPool = new();
    int collisionPoolUsed;

    struct PendingCollision
    {
        public long Key;
        public Collider A, B;
        public bool Enter;
        public Vector3 Point, NormalOnA, RelVelA, ImpulseOnA;
    }

    sealed class PendingOrder : IComparer<PendingCollision>
    {
        public static readonly PendingOrder Instance = new();
        public int Compare(PendingCollision x, PendingCollision y)
        {
            int c = x.Key.CompareTo(y.Key);
            if (c != 0) return c;
            return x.Enter.CompareTo(y.Enter); // an end before a new begin of the same pair
        }
    }

    void CollectContacts()
    {
        (prevContacts, curContacts) = (curContacts, prevContacts);
        curContacts.Clear();
        var contacts = J.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (!c1.registered || !c2.registered) continue;
            long key = PairKey(c1.id, c2.id);
            if (!curContacts.Add(key)) continue;
            if (prevContacts.Contains(key)) continue;
            // a new contact: describe it from c1's side
            var e = new PendingCollision { Key = key, A = c1, B = c2, Enter = true };
            DescribeContact(ref cd, s1, s2, ref e);
            collisionEvents.Add(e);
        }
        foreach (var key in prevContacts)
        {
            if (curContacts.Contains(key)) continue;
            var a = byId[(int)(key >> 32)];
            var b = byId[(int)(uint)key];
            if (a == null || b == null) continue;
            collisionEvents.Add(new PendingCollision { Key = key, A = a, B = b, Enter = false, RelVelA = RelativeVelocityNow(a, b, (a.Transform.Position + b.Transform.Position) * 0.5f) });
        }
    }

    void DescribeContact(ref ContactData cd, ColliderShape s1, ColliderShape s2, ref PendingCollision e)
    {
        var body1 = s1.RigidBody!;
        // Jitter stores body1 of the contact data as the first key's body
        bool swapped = cd.Body1 != body1.Handle;
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        float impulse = 0f;
        int n = 0;
        uint mask = cd.UsageMask;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var dataBody1 = swapped ? s2.RigidBody! : body1;
            point += (Vector3)dataBody1.Position + (Vector3)ct.RelativePosition1;
            normal += (Vector3)ct.Normal;
            impulse += ct.Impulse;
            n++;
        }
        if (n > 0) point /= n;
        normal = Mathx.NormalizeSafe(normal);
        // make the normal point toward s1's side (from the contact into s1's body)
        if (Vector3.Dot(normal, (Vector3)body1.Position - point) < 0f) normal = -normal;
        e.Point = point;
        e.NormalOnA = normal;
        e.ImpulseOnA = normal * impulse;
        e.RelVelA = PreStepPointVelocity(s1.Owner, point) - PreStepPointVelocity(s2.Owner, point);
    }

    static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        if (c is CharacterController cc) return cc.Velocity;
        var rb = c.attached;
        if (rb?.body == null) return Vector3.Zero;
        Vector3 center = rb.body.Position;
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, point - center);
    }

    static Vector3 PointVelocityNow(Collider c, Vector3 point)
    {
        if (c is CharacterController cc) return cc.Velocity;
        var rb = c.attached;
        if (rb?.body == null) return Vector3.Zero;
        Vector3 center = rb.body.Position;
        return (Vector3)rb.body.Velocity + Vector3.Cross(rb.body.AngularVelocity, point - center);
    }

    static Vector3 RelativeVelocityNow(Collider a, Collider b, Vector3 point) => PointVelocityNow(a, point) - PointVelocityNow(b, point);

    /// <summary>Ends the collisions of a collider that leaves the world (disabled, destroyed, detached from
    /// its body), delivered with the next physics step's callbacks.</summary>
    void ForgetContacts(Collider c)
    {
        tempKeys.Clear();
        foreach (var key in curContacts)
            if ((int)(key >> 32) == c.id || (int)(uint)key == c.id) tempKeys.Add(key);
        foreach (var key in tempKeys)
        {
            curContacts.Remove(key);
            var a = byId[(int)(key >> 32)];
            var b = byId[(int)(uint)key];
            if (a == null || b == null) continue;
            collisionEvents.Add(new PendingCollision { Key = key, A = a, B = b, Enter = false });
        }
        tempKeys.Clear();
    }

    // ------------------------------------------------------------ dispatch

    void Dispatch()
    {
        collisionPoolUsed = 0;
        // collisions first
        var span = CollectionsMarshal.AsSpan(collisionEvents);
        if (span.Length > 1) collisionEvents.Sort(PendingOrder.Instance);
        for (int i = 0; i < collisionEvents.Count; i++)
        {
            var e = collisionEvents[i];
            var a = e.A;
            var b = e.B;
            if (e.Enter && (!a.registered || !b.registered)) continue;
            var ca = RentCollision(b, e.Point, e.NormalOnA, e.RelVelA, e.ImpulseOnA);
            var cb = RentCollision(a, e.Point, -e.NormalOnA, -e.RelVelA, -e.ImpulseOnA);
            DeliverCollision(a, ca, e.Enter, b);
            DeliverCollision(b, cb, e.Enter, a);
        }
        collisionEvents.Clear();

        // then triggers: leaves, then enters and stays
        for (int i = 0; i < exitKeys.Count; i++) DeliverTrigger(exitKeys[i], 2);
        for (int i = 0; i < stayKeys.Count; i++)
        {
            long key = stayKeys[i];
            DeliverTrigger(key, prevTriggerPairs.Contains(key) ? 1 : 0);
        }
        exitKeys.Clear();
        stayKeys.Clear();
    }

    Collision RentCollision(Collider other, Vector3 point, Vector3 normal, Vector3 relVel, Vector3 impulse)
    {
        Collision c;
        if (collisionPoolUsed < collisionPool.Count) c = collisionPool[collisionPoolUsed];
        else { c = new Collision(); collisionPool.Add(c); }
        collisionPoolUsed++;
        c.Collider = other;
        c.Rigidbody = other.attached;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = relVel;
        c.Impulse = impulse;
        return c;
    }

    void DeliverCollision(Collider self, Collision info, bool enter, Collider other)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        DeliverCollisionTo(go, info, enter, self, other);
        var rbGo = self.attached?.GameObject;
        if (rbGo != null && rbGo != go) DeliverCollisionTo(rbGo, info, enter, self, other);
    }

    void DeliverCollisionTo(GameObject go, Collision info, bool enter, Collider self, Collider other)
    {
        if (go.behaviourCount == 0) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            if (enter && (!self.registered || !other.registered)) return;
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            try
            {
                if (enter) b.OnCollisionEnter(info);
                else b.OnCollisionExit(info);
            }
            catch (Exception ex) { World.ReportException(b, ex, enter ? "OnCollisionEnter" : "OnCollisionExit"); }
        }
    }

    void DeliverTrigger(long key, int kind)
    {
        var a = byId[(int)(key >> 32)];
        var b = byId[(int)(uint)key];
        if (a == null || b == null || !a.registered || !b.registered) return;
        DeliverTriggerSide(a, b, kind);
        if (!a.registered || !b.registered) return;
        DeliverTriggerSide(b, a, kind);
    }

    void DeliverTriggerSide(Collider self, Collider other, int kind)
    {
        var go = self.GameObject;
        DeliverTriggerTo(go, self, other, kind);
        var rbGo = self.attached?.GameObject;
        if (rbGo != null && rbGo != go && self.registered && other.registered) DeliverTriggerTo(rbGo, self, other, kind);
    }

    void DeliverTriggerTo(GameObject go, Collider self, Collider other, int kind)
    {
        if (go.behaviourCount == 0) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // liveness: a handler may have deactivated or disabled either side
            if (!self.registered || !other.registered || go.IsDestroyed || !go.ActiveInHierarchy) return;
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.OnTriggerEnter(other); break;
                    case 1: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { World.ReportException(b, ex, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit"); }
        }
    }
}
