using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Manor.Engine.Physics;

/// <summary>
/// The physics of one world, on a Jitter2 world. Per physics step (<see cref="FixedStep"/>):
/// <list type="number">
/// <item>Transforms that changed since the last step are pushed into the bodies and colliders (kinematic
/// bodies get the velocity that takes them to their transform's pose over the step).</item>
/// <item>The Jitter world steps; dynamic bodies' poses are written back to their transforms.</item>
/// <item>The trigger pass finds trigger overlaps (Jitter has no triggers).</item>
/// <item>Collision callbacks, then trigger callbacks, are delivered in a fixed pair order (by collider
/// creation order), with a liveness check before every handler.</item>
/// </list>
/// After every frame's late updates and constraints (<see cref="AfterLateUpdate"/>) the transforms are pushed
/// again, so kinematic bodies take up what animation and constraints did. Queries push changed transforms
/// first, so they see objects moved since the last step, even while the game is paused.
/// <para>Module order (<see cref="Manor.Engine.ModuleOrder.Physics"/>): within each frame phase physics runs after
/// animation, timelines and constraints.</para>
/// <para>Trigger and collision callbacks go to every behaviour on the collider's object (and on its body's
/// object when that is another one), enabled or not, as long as the object is active: game scripts gate
/// their reactions with once-flags, and a disabled behaviour may enable itself in response.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineModule
{
    /// <summary>Runs after animation and constraints in every phase.</summary>
    public override int Order => Manor.Engine.ModuleOrder.Physics;

    internal JWorld J = null!;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<HingeJoint> hinges = new();
    readonly uint[] layerCollides = new uint[32];
    internal Collider?[] byId = new Collider?[256];
    // the collider id of every shape in the world, by the solver's shape id (contacts name shapes by it)
    readonly PackedLongMap colliderByShapeId = new();
    int nextColliderId = 1;
    long nextBodyOrder;
    bool attachmentDirty;
    readonly List<int> syncQueue = new();
    // bodies whose MovedThisStep was set since the step began (some may have been cleared again since)
    internal readonly List<Rigidbody> movedBodies = new();
    // what the next sync looks at: colliders and bodies whose transforms moved, colliders set or (re)attached,
    // bodies whose mass must be worked out again; each listed once per sync by its stamp
    readonly List<Collider> colliderSyncs = new();
    readonly List<Rigidbody> bodySyncs = new();
    readonly List<Rigidbody> massRebuilds = new();
    int syncStamp = 1;
    int seenMaterialChanges = PhysicsMaterial.Changes;
    bool inStep;
    float lastDt = 1f / 72f;

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) layerCollides[i] = uint.MaxValue;
    }

    protected internal override void OnAttached()
    {
        J = new JWorld();
        J.Gravity = new JVector(0f, -9.81f, 0f);
        J.BroadPhaseFilter = new PairFilter(this);
        J.AllowDeactivation = true;
        J.SubstepCount = 2;
        InitQueries();
    }

    protected internal override void OnWorldDisposed()
    {
        if (!J.IsDisposed) J.Dispose();
    }

    // ------------------------------------------------------------ settings

    public Vector3 Gravity
    {
        get => J.Gravity;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) J.Gravity = value; }
    }

    /// <summary>
    /// Whether queries with <see cref="QueryTriggers.UseGlobal"/> report trigger colliders. True: the game's
    /// head rays find gaze targets and its pointers find menu objects whatever kind of collider the scene gave
    /// them; scenes keep large trigger volumes out of a ray's way with layer masks.
    /// </summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The stages of a physics step, as the step's own stopwatch splits it (<see cref="TicksIn"/>).</summary>
    internal enum StepStage { Sync, PreStep, Solver, WriteBack, Triggers, Contacts, Callbacks, LateSync }

    readonly long[] stageTicks = new long[(int)StepStage.LateSync + 1];

    /// <summary>Stopwatch ticks spent in one stage of the steps so far: benchmarks split a step into the solver's
    /// part and the engine's passes with it. The late sync runs after the frame's late updates, outside the
    /// step.</summary>
    internal long TicksIn(StepStage stage) => stageTicks[(int)stage];
    /// <summary>Stopwatch ticks spent inside the solver's own step so far.</summary>
    internal long SolverTicks => stageTicks[(int)StepStage.Solver];
    /// <summary>Stopwatch ticks spent in the trigger pass of the steps so far.</summary>
    internal long TriggerTicks => stageTicks[(int)StepStage.Triggers];
    /// <summary>Benchmarks only: runs right after the solver's step, inside its stopwatch.</summary>
    internal Action? AfterSolverStep;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Makes the two layers pass through each other (or collide again). Applies to contacts,
    /// triggers and the character capsule.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            World.Log.Warning($"IgnoreLayerCollision: layers must be 0..31, got {layerA} and {layerB}");
            return;
        }
        if (ignore)
        {
            layerCollides[layerA] &= ~(1u << layerB);
            layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerCollides[layerA] |= 1u << layerB;
            layerCollides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerCollides[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    /// <summary>Bodies and colliders in the world now (for tests and tools).</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (c.registered) return;
        if (c.id == 0)
        {
            c.id = nextColliderId++;
            if (c.id >= byId.Length)
            {
                Array.Resize(ref byId, byId.Length * 2);
                Array.Resize(ref triggerBoxById, byId.Length);
                Array.Resize(ref stampById, byId.Length);
                Array.Resize(ref staticTriggerById, byId.Length);
            }
        }
        byId[c.id] = c;
        shapeMapChanges++;
        c.physics = this;
        c.registered = true;
        c.needsAttach = true;
        c.MovedForTriggers = true;
        c.syncedVersion = -1;
        colliders.Add(c);
        c.Transform.AddPhysicsTracker();
        QueueColliderSync(c);
        if (c is CharacterController cc) cc.OnRegistered();
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        ForgetTriggerPairs(c);
        ForgetContacts(c);
        Detach(c);
        colliders.Remove(c);
        c.Transform.RemovePhysicsTracker();
        byId[c.id] = null;
        shapeMapChanges++;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.body != null) return;
        rb.physics = this;
        rb.body = J.CreateRigidBody();
        rb.body.Tag = rb;
        rb.bodyOrder = nextBodyOrder++;
        rb.OnBodyCreated();
        rb.syncedVersion = -1;
        rb.ShapesDirty = true;
        rb.hasKinTarget = false;
        bodies.Add(rb);
        rb.Transform.AddPhysicsTracker();
        QueueBodySync(rb);
        attachmentDirty = true;
        for (int i = 0; i < hinges.Count; i++) hinges[i].needsBuild = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.body == null) return;
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            ForgetContacts(c);
            Detach(c);
            c.needsAttach = true;
            QueueColliderSync(c);
        }
        for (int i = 0; i < hinges.Count; i++) hinges[i].OnBodyRemoved(rb);
        var b = rb.body;
        rb.OnBodyRemoved();
        J.Remove(b);
        bodies.Remove(rb);
        rb.Transform.RemovePhysicsTracker();
        attachmentDirty = true;
    }

    internal void Register(HingeJoint h)
    {
        if (!hinges.Contains(h)) hinges.Add(h);
        h.physics = this;
        h.needsBuild = true;
    }

    internal void Unregister(HingeJoint h)
    {
        h.DestroyJoint();
        hinges.Remove(h);
    }

    internal void OnKinematicChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.hasKinTarget = false;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.AffectedByGravity = rb.UseGravity;
            rb.ShapesDirty = true; // mass properties again
            b.SetActivationState(true);
        }
        rb.MovedThisStep = true;
        rb.dampingDt = -1;
    }

    internal void OnDetectCollisionsChanged(Rigidbody rb)
    {
        // contacts and overlaps of the body end now; the broadphase filter keeps new ones from forming
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (!rb.DetectCollisions) { ForgetContacts(c); ForgetTriggerPairs(c); }
            c.MovedForTriggers = true;
            if (c.shape != null) RemoveArbitersOf(c.shape);
        }
        rb.body?.SetActivationState(true);
    }

    void RemoveArbitersOf(ColliderShape s)
    {
        var body = s.RigidBody;
        if (body == null) return;
        // Jitter keeps arbiters per shape pair; dropping the cached contacts makes the filter apply at once
        body.ClearContactCache();
    }

    internal void Teleport(Rigidbody rb)
    {
        if (rb.body == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        rb.body.Position = t.Position + Vector3.Transform(rb.com, rot);
        rb.body.Orientation = rot;
        if (rb.IsKinematic)
        {
            rb.kinTargetPos = rb.body.Position;
            rb.kinTargetRot = rot;
            rb.hasKinTarget = true;
            rb.body.Velocity = JVector.Zero;
            rb.body.AngularVelocity = JVector.Zero;
        }
        rb.syncedVersion = t.Version;
        rb.MovedThisStep = true;
    }

    // ------------------------------------------------------------ frame

    protected internal override void FixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        lastDt = dt;
        inStep = true;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), t1;
        try
        {
            Sync(teleportKinematic: false);
            for (int i = 0; i < hinges.Count; i++) hinges[i].BeforeStep(dt);
            t1 = Lap(StepStage.Sync, t0);
            // every body's moved flag is set afresh below or by the step: the list starts again
            for (int i = 0; i < movedBodies.Count; i++) movedBodies[i].inMovedList = false;
            movedBodies.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                // four lines: the pre-step reads and writes the body's pending forces and pre-step velocities,
                // which lie past the first three lines of the object
                if (i + 2 * Prefetch.Ahead < bodies.Count) Prefetch.Object(bodies[i + 2 * Prefetch.Ahead], 4);
                if (i + Prefetch.Ahead < bodies.Count) Prefetch.Object(bodies[i + Prefetch.Ahead].body);
                var rb = bodies[i];
                if (rb.IsKinematic) DriveKinematic(rb, dt);
                else rb.MovedThisStep = false;
                rb.BeforeStep(dt);
            }
            t1 = Lap(StepStage.PreStep, t1);
            J.Step(dt, false);
            AfterSolverStep?.Invoke();
            t1 = Lap(StepStage.Solver, t1);
            StepCount++;
            AfterJitterStep();
            t1 = Lap(StepStage.WriteBack, t1);
        }
        finally { inStep = false; }
        TriggerPass();
        t1 = Lap(StepStage.Triggers, t1);
        CollectContacts();
        t1 = Lap(StepStage.Contacts, t1);
        Dispatch();
        Lap(StepStage.Callbacks, t1);
    }

    /// <summary>Adds the time since <paramref name="since"/> to a stage of the step; returns now.</summary>
    long Lap(StepStage stage, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        stageTicks[(int)stage] += now - since;
        return now;
    }

    protected internal override void AfterLateUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync(teleportKinematic: World.Time.TimeScale <= 0f);
        Lap(StepStage.LateSync, t0);
    }

    /// <summary>Brings the physics world in line with the transforms before a query. While the game is paused
    /// no step will move kinematic bodies to their new poses, so they are placed there at once.</summary>
    internal void SyncForQuery()
    {
        if (inStep) return;
        Sync(teleportKinematic: World.Time.TimeScale <= 0f);
    }

    void DriveKinematic(Rigidbody rb, float dt)
    {
        var b = rb.body!;
        if (!rb.hasKinTarget)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.MovedThisStep = false;
            return;
        }
        Vector3 cur = b.Position;
        Quaternion curRot = b.Orientation;
        var dp = rb.kinTargetPos - cur;
        var dq = Quaternion.Normalize(rb.kinTargetRot * Quaternion.Conjugate(curRot));
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        Vector3 w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        var v = dp / dt;
        bool moving = dp.LengthSquared() > 1e-12f || w.LengthSquared() > 1e-12f;
        b.Velocity = moving ? v : Vector3.Zero;
        b.AngularVelocity = moving ? w : Vector3.Zero;
        rb.MovedThisStep = moving;
        if (!moving) rb.hasKinTarget = false;
    }

    /// <summary>An awake dynamic body's pose as the step left it, read out before any transform is written.</summary>
    struct BodyPose
    {
        public Rigidbody Body;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    readonly List<BodyPose> awakePoses = new();

    void AfterJitterStep()
    {
        // The bodies' poses first, in a loop of reads only (so the loads of many bodies overlap), then the
        // transforms written in body order as before: writing a transform never changes a body's pose.
        awakePoses.Clear();
        // The trigger pass's movers start here: the awake bodies' colliders are at hand in the write-back below
        // (the pass adds the other moved colliders and bodies to them).
        passStamp++;
        moving.Clear();
        movers.Clear();
        movingFromStep = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (i + 2 * Prefetch.Ahead < bodies.Count) Prefetch.Object(bodies[i + 2 * Prefetch.Ahead], 3);
            if (i + Prefetch.Ahead < bodies.Count) Prefetch.Object(bodies[i + Prefetch.Ahead].body);
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                if (!rb.hasKinTarget) continue;
                // the step integrated the velocity; put the body exactly on its goal if it drifted
                Vector3 p = b.Position;
                if (Vector3.DistanceSquared(p, rb.kinTargetPos) > 1e-8f || Mathx.Angle(b.Orientation, rb.kinTargetRot) > 0.01f)
                {
                    b.Position = rb.kinTargetPos;
                    b.Orientation = rb.kinTargetRot;
                }
                continue;
            }
            if (!b.IsActive) continue;
            awakePoses.Add(new BodyPose { Body = rb, Position = b.Position, Rotation = b.Orientation });
        }
        var poses = CollectionsMarshal.AsSpan(awakePoses);
        for (int i = 0; i < poses.Length; i++)
        {
            // a body's only collider, and then its shape, are asked for ahead without waiting on either
            if (i + Prefetch.Ahead < poses.Length)
            {
                var ahead = poses[i + Prefetch.Ahead].Body;
                Prefetch.Object(ahead.Transform, 3);
                if (ahead.soleCollider is { } far) Prefetch.Object(far, 3);
                else Prefetch.Object(ahead.colliders);
            }
            if (i + Prefetch.Ahead / 2 < poses.Length && poses[i + Prefetch.Ahead / 2].Body.soleCollider is { } near)
                Prefetch.Object(near.shape, 2);
            var rb = poses[i].Body;
            rb.MarkMovedByStep();
            Quaternion rot = poses[i].Rotation;
            Vector3 origin = poses[i].Position - Vector3.Transform(rb.com, rot);
            var t = rb.Transform;
            // The body's colliders move with it rigidly: those that were in step before this write stay in step
            // (their pose relative to the body is unchanged), so the next sync skips them instead of
            // recomputing every awake collider's relative pose.
            if (rb.soleCollider is { } sole)
            {
                bool soleInStep = sole.syncedVersion == sole.Transform.Version;
                rb.syncedVersion = t.SetPoseFromPhysics(origin, rot);
                if (soleInStep) sole.syncedVersion = sole.Transform.Version;
                if (AddMoving(sole)) AddMover(sole, poses[i].Position, rot);
                continue;
            }
            var cols = rb.colliders;
            uint inStepMask = 0;
            for (int k = 0; k < cols.Count && k < 32; k++)
                if (cols[k].syncedVersion == cols[k].Transform.Version) inStepMask |= 1u << k;
            rb.syncedVersion = t.SetPoseFromPhysics(origin, rot);
            for (int k = 0; k < cols.Count; k++)
            {
                if (k < 32 && (inStepMask & (1u << k)) != 0) cols[k].syncedVersion = cols[k].Transform.Version;
                if (AddMoving(cols[k])) AddMover(cols[k], poses[i].Position, rot);
            }
        }
        moversMadeFor = moving.Count;
    }

    // ------------------------------------------------------------ sync

    void Sync(bool teleportKinematic)
    {
        if (attachmentDirty)
        {
            attachmentDirty = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].needsAttach = true;
                QueueColliderSync(colliders[i]);
            }
        }
        int materialChanges = Volatile.Read(ref PhysicsMaterial.Changes);
        if (seenMaterialChanges != materialChanges)
        {
            // some material's friction or bounciness was set: every collider with a material compares again
            seenMaterialChanges = materialChanges;
            for (int i = 0; i < colliders.Count; i++) if (colliders[i].Material != null) QueueColliderSync(colliders[i]);
        }
        // Only what moved or was set since the last sync: transforms changed (queued by the transforms
        // themselves), colliders set or attached, and, while paused, kinematic bodies with a goal pending.
        var moved = World.PhysicsMovedTransforms;
        for (int i = 0; i < moved.Count; i++)
        {
            if (i + Prefetch.Ahead < moved.Count) Prefetch.Object(moved[i + Prefetch.Ahead].GameObject);
            var t = moved[i];
            t.TakeFromPhysicsQueue();
            var go = t.GameObject;
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Collider c) { if (c.registered && c.physics == this) QueueColliderSync(c); }
                else if (comps[k] is Rigidbody rb && rb.physics == this && rb.body != null) QueueBodySync(rb);
            }
        }
        moved.Clear();
        if (teleportKinematic)
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].IsKinematic && bodies[i].hasKinTarget) QueueBodySync(bodies[i]);

        // Bodies first, then colliders, each in the order they joined the world, as a full pass over them did.
        // Syncing one body or collider changes nothing another one's test reads.
        syncStamp++;
        if (bodySyncs.Count > 1) CollectionsMarshal.AsSpan(bodySyncs).Sort(BodyOrder);
        for (int i = 0; i < bodySyncs.Count; i++)
        {
            var rb = bodySyncs[i];
            if (rb.body != null && rb.physics == this) SyncBody(rb, teleportKinematic);
        }
        bodySyncs.Clear();
        if (colliderSyncs.Count > 1) CollectionsMarshal.AsSpan(colliderSyncs).Sort(ColliderOrder);
        for (int i = 0; i < colliderSyncs.Count; i++)
        {
            var c = colliderSyncs[i];
            if (c.registered && c.physics == this) SyncCollider(c);
        }
        colliderSyncs.Clear();
        // a new round of stamps: whatever was listed while the lists were worked through is not taken for listed
        syncStamp++;
        for (int i = 0; i < massRebuilds.Count; i++)
        {
            var rb = massRebuilds[i];
            rb.inMassList = false;
            if (rb.ShapesDirty && rb.body != null && rb.physics == this) RebuildMass(rb);
        }
        massRebuilds.Clear();
        for (int i = 0; i < hinges.Count; i++) hinges[i].Sync();
    }

    /// <summary>Has the next sync look at this collider (a setting changed, it joined, its transform moved).</summary>
    internal void QueueColliderSync(Collider c)
    {
        if (c.syncStamp == syncStamp) return;
        c.syncStamp = syncStamp;
        colliderSyncs.Add(c);
    }

    void QueueBodySync(Rigidbody rb)
    {
        if (rb.syncStamp == syncStamp) return;
        rb.syncStamp = syncStamp;
        bodySyncs.Add(rb);
    }

    internal void QueueMassRebuild(Rigidbody rb)
    {
        if (rb.inMassList) return;
        rb.inMassList = true;
        massRebuilds.Add(rb);
    }

    // cached delegates: sorting a span with a comparison allocates nothing
    static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.id.CompareTo(y.id);
    static readonly Comparison<Rigidbody> BodyOrder = static (x, y) => x.bodyOrder.CompareTo(y.bodyOrder);

    void SyncBody(Rigidbody rb, bool teleportKinematic)
    {
        var t = rb.Transform;
        if (t.Version == rb.syncedVersion)
        {
            // paused with a goal still pending: no step will take the body there, so place it now
            if (teleportKinematic && rb.IsKinematic && rb.hasKinTarget && rb.body != null &&
                (Vector3)rb.body.Position != rb.kinTargetPos)
            {
                rb.body.Position = rb.kinTargetPos;
                rb.body.Orientation = rb.kinTargetRot;
                rb.MovedThisStep = true;
            }
            return;
        }
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(rb.com, rot);
        var b = rb.body!;
        if (rb.IsKinematic && !teleportKinematic)
        {
            rb.kinTargetPos = pos;
            rb.kinTargetRot = rot;
            rb.hasKinTarget = true;
        }
        else
        {
            b.Position = pos;
            b.Orientation = rot;
            if (rb.IsKinematic) { rb.kinTargetPos = pos; rb.kinTargetRot = rot; rb.hasKinTarget = true; }
            rb.MovedThisStep = true;
        }
        rb.syncedVersion = t.Version;
    }

    static bool GeometryChanged(Collider c)
    {
        if (c.shape == null) return false;
        c.Geometry(out var ga, out var gb);
        return ga != c.builtA || gb != c.builtB || c.IsTrigger != c.builtTrigger || MaterialChanged(c);
    }

    void SyncCollider(Collider c)
    {
        var t = c.Transform;
        bool geometryChanged = GeometryChanged(c);
        if (!c.needsAttach && !geometryChanged && t.Version == c.syncedVersion) return;

        if (c is CharacterController cc)
        {
            if (c.shape == null || c.needsAttach) { Detach(c); AttachCapsule(cc); }
            else cc.SyncCapsule(geometryChanged);
            c.needsAttach = false;
            c.syncedVersion = t.Version;
            return;
        }

        var scale = t.LossyScale;
        if (c.shape != null && scale != c.builtScale) geometryChanged = true;
        var target = FindBody(c);
        if (c.needsAttach || geometryChanged || target != c.attached || c.shape == null)
        {
            Detach(c);
            if (!TryAttach(c, target)) return;
        }
        else if (c.attached != null)
        {
            ColliderPoseRelative(c, c.attached, out var rp, out var rr);
            if (Vector3.DistanceSquared(rp, c.relPos) > 1e-10f || Mathx.Angle(rr, c.relRot) > 1e-3f)
            {
                Detach(c);
                if (!TryAttach(c, target)) return;
            }
        }
        else if (c.ownBody != null)
        {
            ColliderWorldPose(c, out var wp, out var wr);
            c.ownBody.Position = wp;
            c.ownBody.Orientation = wr;
            c.MovedForTriggers = true;
        }
        c.needsAttach = false;
        c.syncedVersion = t.Version;
    }

    static bool MaterialChanged(Collider c)
    {
        var m = c.Material;
        if (!ReferenceEquals(m, c.builtMaterial)) return true;
        return m != null && (m.Friction != c.builtFriction || m.Bounciness != c.builtBounce);
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.body != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    static void ColliderWorldPose(Collider c, out Vector3 pos, out Quaternion rot)
    {
        var t = c.Transform;
        pos = t.TransformPoint(c.Center);
        rot = t.Rotation;
    }

    static void ColliderPoseRelative(Collider c, Rigidbody rb, out Vector3 relPos, out Quaternion relRot)
    {
        ColliderWorldPose(c, out var wp, out var wr);
        var bt = rb.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        relPos = Vector3.Transform(wp - bt.Position, inv);
        relRot = Quaternion.Normalize(inv * wr);
    }

    static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);

    /// <summary>
    /// Attaches a collider, or leaves it out when physics refuses its shape (a size or place beyond what the
    /// physics tree can hold): one error for that collider, and no retry until its transform changes.
    /// </summary>
    bool TryAttach(Collider c, Rigidbody? rb)
    {
        try
        {
            Attach(c, rb);
            c.refusedByPhysics = false;
            return true;
        }
        catch (ArgumentException e)
        {
            if (c.ownBody != null && c.shape == null) { J.Remove(c.ownBody); c.ownBody = null; }
            c.shape = null;
            c.attached = null;
            c.needsAttach = false;
            c.syncedVersion = c.Transform.Version;
            if (!c.refusalReported)
            {
                c.refusalReported = true;
                World.Log.Error($"Physics left out the {c.GetType().Name} of '{c.Transform.Path}': {e.Message.Split('\n')[0]}");
            }
            c.refusedByPhysics = true;
            return false;
        }
    }

    void Attach(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var prim = c.CreatePrimitive(scale, out var localRot, out var volume);
        c.volume = volume;
        c.builtScale = scale;
        c.Geometry(out c.builtA, out c.builtB);
        c.builtTrigger = c.IsTrigger;
        c.builtMaterial = c.Material;
        c.builtFriction = c.Material?.Friction ?? 0f;
        c.builtBounce = c.Material?.Bounciness ?? 0f;
        ColliderShape shape;
        if (rb != null)
        {
            ColliderPoseRelative(c, rb, out c.relPos, out c.relRot);
            var shapeRot = Quaternion.Normalize(c.relRot * localRot);
            shape = new ColliderShape(c, prim, c.relPos - rb.com, ToMatrix(shapeRot));
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            rb.soleCollider = rb.colliders.Count == 1 ? c : null;
            rb.ShapesDirty = true;
        }
        else
        {
            ColliderWorldPose(c, out var wp, out var wr);
            var body = J.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = wp;
            body.Orientation = wr;
            c.ownBody = body; // before the shape, so a shape physics refuses leaves no body behind
            shape = new ColliderShape(c, prim, JVector.Zero, ToMatrix(localRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(body, c.Material);
        }
        c.shape = shape;
        c.attached = rb;
        c.MovedForTriggers = true;
        colliderByShapeId.Set((long)shape.ShapeId, c.id);
        shapeMapChanges++;
        TriggerGridUpdate(c);
    }

    void AttachCapsule(CharacterController cc)
    {
        var body = J.CreateRigidBody();
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        var prim = new CapsuleShape(0.5f, 1f);
        var shape = new ColliderShape(cc, prim, JVector.Zero, JMatrix.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.ownBody = body;
        cc.shape = shape;
        cc.attached = null;
        cc.builtTrigger = false;
        cc.Geometry(out cc.builtA, out cc.builtB);
        colliderByShapeId.Set((long)shape.ShapeId, cc.id);
        shapeMapChanges++;
        cc.SyncCapsule(true);
        cc.MovedForTriggers = true;
    }

    static void ApplyMaterial(JBody body, PhysicsMaterial? m)
    {
        float f = m?.Friction ?? 0.6f;
        float b = m?.Bounciness ?? 0f;
        body.Friction = float.IsFinite(f) ? Math.Max(0f, f) : 0.6f;
        body.Restitution = float.IsFinite(b) ? Math.Clamp(b, 0f, 1f) : 0f;
    }

    void Detach(Collider c)
    {
        var shape = c.shape;
        if (shape == null) return;
        TriggerGridRemove(c);
        colliderByShapeId.Remove((long)shape.ShapeId);
        shapeMapChanges++;
        if (c.ownBody != null)
        {
            if (c.ownBody.IsValid) J.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.attached != null)
        {
            var rb = c.attached;
            if (rb.body != null && rb.body.IsValid && shape.RigidBody == rb.body) rb.body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.soleCollider = rb.colliders.Count == 1 ? rb.colliders[0] : null;
            rb.ShapesDirty = true;
        }
        c.shape = null;
        c.attached = null;
    }

    /// <summary>Centre of mass, inertia and shape offsets of a body from its solid colliders.</summary>
    void RebuildMass(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var b = rb.body!;
        Vector3 com = Vector3.Zero;
        float total = 0f;
        Collider? firstSolid = null;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.builtTrigger) continue;
            firstSolid ??= c;
            com += c.relPos * c.volume;
            total += c.volume;
        }
        if (rb.HasExplicitCenterOfMass) com = rb.ExplicitCenterOfMass;
        else if (total > 0f) com /= total;
        else com = Vector3.Zero;

        // inertia about the centre of mass, in the body's frame, for the body's mass
        Matrix4x4 inertia = default;
        if (total > 0f)
        {
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (c.builtTrigger) continue;
                float m = rb.Mass * c.volume / total;
                AddShapeInertia(ref inertia, c, m, com);
            }
        }
        if (!(inertia.M11 > 0f && inertia.M22 > 0f && inertia.M33 > 0f))
        {
            float s = 0.1f * rb.Mass; // a 0.5 m ball
            inertia = new Matrix4x4(s, 0, 0, 0, 0, s, 0, 0, 0, 0, s, 0, 0, 0, 0, 1);
        }
        var jI = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        try { b.SetMassInertia(jI, rb.Mass, false); }
        catch (ArgumentException)
        {
            float s = 0.1f * rb.Mass;
            b.SetMassInertia(new JSymmetricMatrix(s, 0, 0, s, 0, s), rb.Mass, false);
        }

        bool comChanged = com != rb.com;
        rb.com = com;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.shape != null) c.shape.Translation = c.relPos - com;
            c.MovedForTriggers = true; // its bounds may have shifted with the offsets
        }
        if (comChanged)
        {
            var t = rb.Transform;
            var rot = t.Rotation;
            b.Position = t.Position + Vector3.Transform(com, rot);
            if (rb.IsKinematic) { rb.kinTargetPos = b.Position; rb.kinTargetRot = rot; rb.hasKinTarget = true; }
        }
        else if (b.Shapes.Count > 0)
        {
            // offsets changed: refresh the bounds the broadphase sees
            for (int i = 0; i < rb.colliders.Count; i++)
                if (rb.colliders[i].shape is { } s) J.DynamicTree.Update(s);
        }
        ApplyMaterial(b, firstSolid?.Material);
        if (!rb.IsKinematic) b.SetActivationState(true);
    }

    static void AddShapeInertia(ref Matrix4x4 total, Collider c, float m, Vector3 com)
    {
        // principal moments of the primitive about its own centre, in its own axes
        Vector3 d;
        switch (c.shape!.Primitive)
        {
            case BoxShape box:
                {
                    var s = (Vector3)box.Size;
                    d = m / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
                    break;
                }
            case SphereShape sph:
                {
                    float r = sph.Radius;
                    d = new Vector3(0.4f * m * r * r);
                    break;
                }
            case CapsuleShape cap:
                {
                    float r = cap.Radius, h = cap.Length + 2f * r; // a cylinder of the whole length is close enough
                    float axial = 0.5f * m * r * r;
                    float side = m * (3f * r * r + h * h) / 12f;
                    d = new Vector3(side, axial, side);
                    break;
                }
            default:
                d = new Vector3(0.1f * m);
                break;
        }
        // rotate into the body frame: R diag(d) R^T
        var q = (Quaternion)JQuaternion.CreateFromMatrix(c.shape.Transformation);
        var rot = Matrix4x4.CreateFromQuaternion(q);
        var diag = new Matrix4x4(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 0);
        var inertia = Matrix4x4.Transpose(rot) * diag * rot; // System.Numerics uses row vectors
        // parallel axis: m (|r|^2 E - r r^T)
        var r3 = c.relPos - com;
        float rr = r3.LengthSquared();
        total.M11 += inertia.M11 + m * (rr - r3.X * r3.X);
        total.M22 += inertia.M22 + m * (rr - r3.Y * r3.Y);
        total.M33 += inertia.M33 + m * (rr - r3.Z * r3.Z);
        total.M12 += inertia.M12 - m * r3.X * r3.Y;
        total.M13 += inertia.M13 - m * r3.X * r3.Z;
        total.M23 += inertia.M23 - m * r3.Y * r3.Z;
    }

    // ------------------------------------------------------------ contact filter

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public PairFilter(PhysicsWorld o) => owner = o;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.builtTrigger || cb.builtTrigger) return false;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba == null || bb == null) return false;
            // kinematic or static against kinematic or static: nothing to solve, nothing to report
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            if (ca.attached is { DetectCollisions: false } || cb.attached is { DetectCollisions: false }) return false;
            return owner.LayersCollide(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }
}
