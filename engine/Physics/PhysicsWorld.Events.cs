using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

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
    readonly TriggerGrid grid = new();
    readonly List<int> bigTriggers = new();
    HashSet<long> prevTriggerPairs = new(PairKeyComparer.Instance), curTriggerPairs = new(PairKeyComparer.Instance);
    readonly List<long> tempKeys = new();
    int queryStamp, passStamp;
    readonly List<IDynamicTreeProxy> treeHits = new();
    // Colliders flagged as moved since the last pass (see Collider.MovedForTriggers), and this pass's movers:
    // the pass walks these and the bodies, not every collider in the world.
    internal readonly List<Collider> movedColliders = new();
    readonly List<Collider> moving = new();
    // the write-back of this step already started `moving` with the awake bodies' colliders
    bool movingFromStep;
    // how many of `moving` have their entry in `movers` already
    int moversMadeFor;
    readonly List<Mover> movers = new();
    readonly List<Candidate> candidates = new();
    readonly List<TriggerPairTest> pairTests = new();
    ulong primitivesTouched; // kept so the reads of the primitives are not optimised away
    // Per collider id, in one block each: a trigger's bounds as the grid last saw them and the stamp of the
    // last query that considered it, so the candidates in a cell are rejected without touching their objects.
    JBoundingBox[] triggerBoxById = new JBoundingBox[256];
    int[] stampById = new int[256];
    // Per collider id, for the triggers in the grid that stand on their own (no body, not a capsule): what the
    // pair filter needs of them, kept when they enter the grid or move, and the layer again when any layer
    // changes. A pair of a mover and such a trigger is filtered without loading the trigger's objects.
    StaticTrigger[] staticTriggerById = new StaticTrigger[256];
    int seenLayerChanges;

    struct StaticTrigger
    {
        public ColliderShape? Shape;   // null: not a grid trigger of its own
        public JBody Body;
        public int Layer;
        public JVector Position;       // the body's pose: it moves only through a sync, which flags it as moved
        public JQuaternion Orientation;
    }

    /// <summary>A collider of this pass's movers, as the pair filter needs it.</summary>
    struct Mover
    {
        public JBoundingBox Box;
        public Collider Collider;
        public ColliderShape Shape;
        public JBody? Body;
        public int Id, Layer;
        public bool Mobile;
        public JVector Position;       // the body's pose after the step
        public JQuaternion Orientation;
    }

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
        ref var st = ref staticTriggerById[c.id];
        if (!Mobile(c))
        {
            st.Shape = c.shape;
            st.Body = c.shape.RigidBody!;
            st.Layer = c.GameObject.Layer;
            st.Position = st.Body.Position;
            st.Orientation = st.Body.Orientation;
        }
        else st = default;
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
                    grid.Add(CellKey(x, y, z), c.id);
                }
        c.gx0 = x0; c.gy0 = y0; c.gz0 = z0; c.gx1 = x1; c.gy1 = y1; c.gz1 = z1;
        c.inGrid = true;
    }

    void TriggerGridRemove(Collider c)
    {
        staticTriggerById[c.id] = default;
        if (c.inBigList) { bigTriggers.Remove(c.id); c.inBigList = false; }
        if (!c.inGrid) return;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int y = c.gy0; y <= c.gy1; y++)
                for (int z = c.gz0; z <= c.gz1; z++)
                {
                    grid.Remove(CellKey(x, y, z), c.id);
                }
        c.inGrid = false;
    }

    bool HasMovedForTriggers(Collider c)
    {
        if (c.MovedForTriggers) return true;
        var rb = c.attached;
        return rb != null && rb.MovedThisStep;
    }

    static bool Mobile(Collider c) => c.attached != null || c is CharacterController;

    internal void TriggerPass()
    {
        (prevTriggerPairs, curTriggerPairs) = (curTriggerPairs, prevTriggerPairs);
        curTriggerPairs.Clear();

        // this pass's movers: the colliders flagged since the last pass and those of bodies the step moved
        if (!movingFromStep)
        {
            // no write-back listed the awake bodies' colliders (a repeated pass, or a step that failed): every
            // body that moved, listed or not
            passStamp++;
            moving.Clear();
            movers.Clear();
            moversMadeFor = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                if (!bodies[i].MovedThisStep) continue;
                var cols = bodies[i].colliders;
                for (int k = 0; k < cols.Count; k++) AddMoving(cols[k]);
            }
        }
        movingFromStep = false;
        for (int i = 0; i < movedColliders.Count; i++) AddMoving(movedColliders[i]);
        var moved = movedBodies;
        for (int i = 0; i < moved.Count; i++)
        {
            if (i + 2 * Prefetch.Ahead < moved.Count) Prefetch.Object(moved[i + 2 * Prefetch.Ahead], 3);
            if (i + Prefetch.Ahead < moved.Count) Prefetch.Object(moved[i + Prefetch.Ahead].colliders);
            var rb = moved[i];
            if (!rb.MovedThisStep || rb.body == null) continue; // also cleared since it was listed
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++) AddMoving(cols[k]);
        }

        // keep the grid in step with triggers that moved
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.builtTrigger && c.shape != null) TriggerGridUpdate(c);
        }

        // a layer changed somewhere: the static triggers' copies again
        if (seenLayerChanges != World.LayerChanges)
        {
            seenLayerChanges = World.LayerChanges;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (staticTriggerById[c.id].Shape != null) staticTriggerById[c.id].Layer = c.GameObject.Layer;
            }
        }
        // The movers as the pair filter needs them, into one array first: a short loop whose loads do not wait
        // on each other, so the cache misses of many movers overlap instead of queuing behind the grid walk and
        // the narrow phase. The pass then works in batches: candidates by box, pairs filtered, narrow phase.
        // (the write-back made those of the awake bodies' colliders already, while it had them at hand)
        for (int i = moversMadeFor; i < moving.Count; i++)
        {
            if (i + Prefetch.Ahead < moving.Count)
            {
                var ahead = moving[i + Prefetch.Ahead];
                Prefetch.Object(ahead.shape, 3);
            }
            AddMover(moving[i]);
        }
        moversMadeFor = 0;

        // candidates from the grid, rejected by box from the dense arrays alone
        candidates.Clear();
        var mv = CollectionsMarshal.AsSpan(movers);
        for (int m = 0; m < mv.Length; m++)
        {
            ref readonly var box = ref mv[m].Box;
            int moverId = mv[m].Id;
            queryStamp++;
            Cells(box, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long count = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (count <= MaxCellsPerTrigger * 4)
            {
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                        {
                            int slot = grid.Find(CellKey(x, y, z));
                            if (slot < 0) continue;
                            int n = grid.CountAt(slot);
                            for (int k = 0; k < n; k++) ConsiderTrigger(m, moverId, box, grid.IdAt(slot, k));
                        }
            }
            else
            {
                for (int k = 0; k < colliders.Count; k++) if (colliders[k].builtTrigger) ConsiderTrigger(m, moverId, box, colliders[k].id);
            }
            for (int k = 0; k < bigTriggers.Count; k++) ConsiderTrigger(m, moverId, box, bigTriggers[k]);
        }

        // the candidates whose boxes touch, filtered (a static trigger from its copy alone, without loading
        // its objects); the pair set is the same whatever order the pairs are tried in
        var cands = CollectionsMarshal.AsSpan(candidates);
        pairTests.Clear();
        for (int k = 0; k < cands.Length; k++)
        {
            int id = cands[k].TriggerId;
            ref readonly var a = ref mv[cands[k].Mover];
            ref readonly var st = ref staticTriggerById[id];
            if (st.Shape != null)
            {
                // the trigger is static: the pair needs a mobile mover on another body, on layers that meet
                if (!a.Mobile || a.Body == st.Body || !LayersCollide(a.Layer, st.Layer)) continue;
                long key = PairKey(a.Id, id);
                if (curTriggerPairs.Contains(key)) continue;
                // both boxes were compared already and both poses are at hand: the pair is loaded
                pairTests.Add(new TriggerPairTest
                {
                    Key = key, A = a.Shape, B = st.Shape, BodyA = a.Body!, BodyB = st.Body, Loaded = true,
                    Pa = a.Position, Oa = a.Orientation, Pb = st.Position, Ob = st.Orientation,
                });
                continue;
            }
            var t = byId[id];
            if (t != null && FilterTriggerPair(a.Collider, t, out var pair)) pairTests.Add(pair);
        }
        // the boxes and poses of the pairs left, then the narrow phase on them
        var tests = CollectionsMarshal.AsSpan(pairTests);
        ulong touched = 0;
        for (int k = 0; k < tests.Length; k++)
        {
            // both shapes, then their primitives, asked for ahead, so the misses of many pairs overlap
            if (k + Prefetch.Ahead < tests.Length)
            {
                Prefetch.Object(tests[k + Prefetch.Ahead].A, 2);
                Prefetch.Object(tests[k + Prefetch.Ahead].B, 2);
            }
            if (k + Prefetch.Ahead / 2 < tests.Length)
            {
                Prefetch.Object(tests[k + Prefetch.Ahead / 2].A.Primitive);
                Prefetch.Object(tests[k + Prefetch.Ahead / 2].B.Primitive);
            }
            touched ^= LoadTriggerPair(ref tests[k]);
        }
        primitivesTouched = touched;
        for (int k = 0; k < tests.Length; k++) NarrowTriggerPair(in tests[k]);

        // a moving trigger also meets solid colliders that stand still
        for (int m = 0; m < mv.Length; m++)
        {
            var c = mv[m].Collider;
            if (!c.builtTrigger) continue;
            treeHits.Clear();
            var sink = new ProxySink { List = treeHits };
            J.DynamicTree.Query(ref sink, mv[m].Box);
            for (int k = 0; k < treeHits.Count; k++)
                if (treeHits[k] is ColliderShape s && !s.Owner.builtTrigger) TryTriggerPair(c, s.Owner);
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

        // events in pair order (sorted by collider ids): leaves, then enters and stays (the stays are sorted when
        // they are delivered, once the pairs nobody listens to are left out)
        CollectionsMarshal.AsSpan(exitKeys).Sort();
        stayKeys.Clear();
        foreach (var key in curTriggerPairs) stayKeys.Add(key);

        for (int i = 0; i < movedColliders.Count; i++) movedColliders[i].MovedForTriggers = false;
        movedColliders.Clear();
    }


    bool AddMoving(Collider c)
    {
        if (c.passStamp == passStamp) return false;
        c.passStamp = passStamp;
        moving.Add(c);
        return true;
    }

    /// <summary>A mover as the pass's filter needs it, from the collider's state after the step.</summary>
    void AddMover(Collider c)
    {
        var body = c.shape?.RigidBody;
        if (body != null) AddMover(c, body.Position, body.Orientation);
    }

    /// <summary>A mover whose body's pose the caller has read already.</summary>
    void AddMover(Collider c, in JVector position, in JQuaternion orientation)
    {
        var shape = c.shape;
        if (shape == null) return;
        if (c.attached is { DetectCollisions: false }) return;
        movers.Add(new Mover
        {
            Box = shape.WorldBoundingBox, Collider = c, Shape = shape, Body = shape.RigidBody,
            Id = c.id, Layer = LayerOf(c), Mobile = Mobile(c), Position = position, Orientation = orientation,
        });
    }

    /// <summary>The collider's layer from its own copy, refreshed when any layer changed (the object itself is
    /// then not loaded for it).</summary>
    int LayerOf(Collider c)
    {
        if (c.layerCopyChanges != World.LayerChanges)
        {
            c.layerCopy = c.GameObject.Layer;
            c.layerCopyChanges = World.LayerChanges;
        }
        return c.layerCopy;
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

    void ConsiderTrigger(int mover, int moverId, in JBoundingBox box, int triggerId)
    {
        if (stampById[triggerId] == queryStamp) return;
        stampById[triggerId] = queryStamp;
        if (triggerId == moverId || JBoundingBox.Disjoint(box, triggerBoxById[triggerId])) return;
        candidates.Add(new Candidate { Mover = mover, TriggerId = triggerId });
    }

    struct Candidate
    {
        public int Mover;      // index into moverBoxes / moverIds
        public int TriggerId;
    }

    void TryTriggerPair(Collider a, Collider b)
    {
        if (!FilterTriggerPair(a, b, out var pair)) return;
        _ = LoadTriggerPair(ref pair);
        NarrowTriggerPair(in pair);
    }

    /// <summary>Everything about a possible pair but its boxes and the narrow phase: both in the world, one a
    /// trigger, not one body, one side mobile, layers that meet, not found already.</summary>
    bool FilterTriggerPair(Collider a, Collider b, out TriggerPairTest pair)
    {
        pair = default;
        if (a == b) return false;
        var sa = a.shape;
        var sb = b.shape;
        if (sa == null || sb == null) return false;
        if (!a.builtTrigger && !b.builtTrigger) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (!Mobile(a) && !Mobile(b)) return false;
        if (a.attached is { DetectCollisions: false } || b.attached is { DetectCollisions: false }) return false;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        long key = PairKey(a.id, b.id);
        if (curTriggerPairs.Contains(key)) return false;
        pair = new TriggerPairTest { Key = key, A = sa, B = sb, BodyA = ba!, BodyB = bb! };
        return true;
    }

    /// <summary>The boxes of the two shapes (a pair whose boxes miss is dropped) and the bodies' poses. The
    /// primitives are read too (their ids, unused), so the narrow phase after finds them in the cache.</summary>
    static ulong LoadTriggerPair(ref TriggerPairTest p)
    {
        if (p.Loaded) return p.A.Primitive.ShapeId ^ p.B.Primitive.ShapeId;
        if (JBoundingBox.Disjoint(p.A.WorldBoundingBox, p.B.WorldBoundingBox)) { p.Key = -1; return 0; }
        p.Oa = p.BodyA.Orientation;
        p.Ob = p.BodyB.Orientation;
        p.Pa = p.BodyA.Position;
        p.Pb = p.BodyB.Position;
        return p.A.Primitive.ShapeId ^ p.B.Primitive.ShapeId;
    }

    void NarrowTriggerPair(in TriggerPairTest p)
    {
        if (p.Key < 0) return;
        if (curTriggerPairs.Contains(p.Key)) return; // found from the other side in this batch
        if (NarrowPhase.Overlap(p.A, p.B, p.Oa, p.Ob, p.Pa, p.Pb)) curTriggerPairs.Add(p.Key);
    }

    struct TriggerPairTest
    {
        public long Key;               // -1: dropped
        public ColliderShape A, B;
        public JBody BodyA, BodyB;
        public bool Loaded;            // boxes compared and poses filled in by the filter
        public JQuaternion Oa, Ob;
        public JVector Pa, Pb;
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

    // Every collider pair in contact at the last step, with the contact buffer's slot that last reported it. A
    // contact that stays in its slot is told apart as staying by the slot alone (see ContactSlot); the map is asked
    // only for a contact that is new to its slot, and the pairs that ended are looked for only when fewer of the
    // last step's pairs came back than there were.
    readonly PackedLongMap contactSeen = new(mixKeys: true);
    int contactStep = 1, contactCount;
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

    // a cached delegate: sorting a span with a comparison allocates nothing (a comparer object would)
    static readonly Comparison<PendingCollision> PendingOrder = static (x, y) =>
    {
        int c = x.Key.CompareTo(y.Key);
        if (c != 0) return c;
        return x.Enter.CompareTo(y.Enter); // an end before a new begin of the same pair
    };

    void CollectContacts()
    {
        int step = ++contactStep;
        int kept = 0, count = 0;
        var contacts = J.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            // the pair by ids alone: the colliders' objects are loaded only for a new contact
            long key = ContactPair(i, cd.Key);
            if (key < 0) continue;
            ref var slot = ref contactSlots[i];
            if (slot.Seen == step - 1 && slot.Pair == key)
            {
                // reported from this very slot at the last step: it stays, and the map already names this slot
                slot.Seen = step;
                count++;
                kept++;
                continue;
            }
            ref int where = ref contactSeen.GetOrAdd(key, out bool existed);
            bool stays = false;
            if (existed)
            {
                ref var last = ref contactSlots[where];
                if (last.Seen == step && last.Pair == key) continue; // the pair again, through other shapes
                // where the last step reported it: that slot still holds it, or was taken over in this step
                stays = (last.Seen == step - 1 && last.Pair == key) || (last.PrevSeen == step - 1 && last.PrevPair == key);
            }
            where = i;
            slot.PrevPair = slot.Pair;
            slot.PrevSeen = slot.Seen;
            slot.Pair = key;
            slot.Seen = step;
            count++;
            if (stays) { kept++; continue; }
            // a new contact: describe it from the first shape's side
            var c1 = byId[slot.Id1]!;
            var c2 = byId[slot.Id2]!;
            var e = new PendingCollision { Key = key, A = c1, B = c2, Enter = true };
            DescribeContact(ref cd, c1.shape!, c2.shape!, ref e);
            collisionEvents.Add(e);
        }
        if (kept != contactCount)
        {
            // some of the last step's pairs did not come back: they ended
            tempKeys.Clear();
            for (int m = 0; m < contactSeen.Capacity; m++)
                if (contactSeen.At(m, out long key, out int where) && !ReportedAt(key, where, step)) tempKeys.Add(key);
            foreach (var key in tempKeys)
            {
                contactSeen.Remove(key);
                var a = byId[(int)(key >> 32)];
                var b = byId[(int)(uint)key];
                if (a == null || b == null) continue;
                collisionEvents.Add(new PendingCollision { Key = key, A = a, B = b, Enter = false, RelVelA = RelativeVelocityNow(a, b, (a.Transform.Position + b.Transform.Position) * 0.5f) });
            }
            tempKeys.Clear();
        }
        contactCount = count;
    }

    /// <summary>Whether the pair was reported from that slot of the contact buffer at the given step.</summary>
    bool ReportedAt(long pair, int slot, int step) => contactSlots[slot].Seen == step && contactSlots[slot].Pair == pair;

    // Per slot of Jitter's contact buffer: the shape keys it held when last read and the colliders they stand
    // for. A contact that stays in its slot from step to step (the usual case) then needs no look-up of its
    // shapes, which at thousands of contacts are cache misses each. Any change to which shape is which
    // collider, or to which colliders are in the world, starts the slots afresh.
    //
    // A slot also remembers the collider pair it last reported and at which step, and what it reported before a
    // new pair took it over in this step: a pair that Jitter moved to another slot (its buffer closes gaps when
    // contacts end or bodies sleep) is found as staying through the slot its map entry names.
    struct ContactSlot
    {
        public ulong Key1, Key2;
        public int Id1, Id2;      // -1: a shape that is no collider in the world
        public int Changes;       // shapeMapChanges when filled
        public long Pair, PrevPair;
        public int Seen, PrevSeen; // contact steps; 0: never
    }

    ContactSlot[] contactSlots = new ContactSlot[256];
    int shapeMapChanges = 1;

    /// <summary>The collider pair of the contact in a slot, or -1 when a shape is none of the world's colliders.</summary>
    long ContactPair(int slot, in Jitter2.Dynamics.ArbiterKey keys)
    {
        if (slot >= contactSlots.Length) Array.Resize(ref contactSlots, Math.Max(slot + 1, contactSlots.Length * 2));
        ref var s = ref contactSlots[slot];
        if (s.Changes != shapeMapChanges || s.Key1 != keys.Key1 || s.Key2 != keys.Key2)
        {
            s.Key1 = keys.Key1;
            s.Key2 = keys.Key2;
            s.Changes = shapeMapChanges;
            s.Id1 = s.Id2 = -1;
            if (colliderByShapeId.TryGetValue((long)keys.Key1, out int id1) && colliderByShapeId.TryGetValue((long)keys.Key2, out int id2)
                && byId[id1] != null && byId[id2] != null) // only colliders in the world are in byId
            {
                s.Id1 = id1;
                s.Id2 = id2;
            }
        }
        return s.Id1 < 0 ? -1 : PairKey(s.Id1, s.Id2);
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
        for (int m = 0; m < contactSeen.Capacity; m++)
            if (contactSeen.At(m, out long key, out int where) && ReportedAt(key, where, contactStep) && ((int)(key >> 32) == c.id || (int)(uint)key == c.id))
                tempKeys.Add(key);
        foreach (var key in tempKeys)
        {
            // the slot forgets it too, so a contact of the pair after this is a new one
            if (contactSeen.TryGetValue(key, out int where)) contactSlots[where].Seen = 0;
            contactSeen.Remove(key);
            contactCount--;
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
        if (span.Length > 1) span.Sort(PendingOrder);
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
        // a pair with no trigger hook on either side has nothing to call
        for (int i = 0; i < exitKeys.Count; i++) if (!QuietPair(exitKeys[i])) DeliverTrigger(exitKeys[i], 2);
        // the enters and stays someone listens to, in pair order (a behaviour that arrives during these
        // callbacks hears its other pairs from the next step)
        var stays = CollectionsMarshal.AsSpan(stayKeys);
        int heard = 0;
        for (int i = 0; i < stays.Length; i++) if (!QuietPair(stays[i])) stays[heard++] = stays[i];
        CollectionsMarshal.SetCount(stayKeys, heard);
        CollectionsMarshal.AsSpan(stayKeys).Sort();
        for (int i = 0; i < stayKeys.Count; i++)
        {
            // every pair left has a listener (one that lost it during these callbacks calls only empty hooks)
            if (i + 2 * Prefetch.Ahead < stayKeys.Count)
            {
                long far = stayKeys[i + 2 * Prefetch.Ahead];
                Prefetch.Object(byId[(int)(far >> 32)]);
                Prefetch.Object(byId[(int)(uint)far]);
            }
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

    // Per collider id: whether neither its object nor its body's object has a behaviour that handles trigger
    // hooks, as of `quietRound` (+round: quiet, -round: not). Most pairs in a big world are between objects
    // without such handlers, and telling so from one dense array skips loading both colliders and their objects.
    int[] quietById = new int[256];
    int quietRound = 1, quietHandlerChanges = -1, quietShapeChanges = -1;

    bool QuietPair(long key)
    {
        if (quietHandlerChanges != World.TriggerHandlerChanges || quietShapeChanges != shapeMapChanges)
        {
            // a handler joined or left somewhere, or colliders were attached, added or removed: ask again
            quietHandlerChanges = World.TriggerHandlerChanges;
            quietShapeChanges = shapeMapChanges;
            if (++quietRound == int.MaxValue) { quietRound = 1; Array.Clear(quietById); }
            if (quietById.Length < byId.Length) quietById = new int[byId.Length];
        }
        return Quiet((int)(key >> 32)) && Quiet((int)(uint)key);
    }

    bool Quiet(int id)
    {
        int v = quietById[id];
        if (v == quietRound) return true;
        if (v == -quietRound) return false;
        var c = byId[id];
        bool quiet = c == null || (c.GameObject.triggerHandlers == 0 && (c.attached?.GameObject is not { } g || g.triggerHandlers == 0));
        quietById[id] = quiet ? quietRound : -quietRound;
        return quiet;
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
