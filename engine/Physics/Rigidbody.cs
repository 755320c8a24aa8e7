using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Manor.Engine.Physics;

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts, and the physics world writes
/// their pose back to the transform after each step. Kinematic bodies follow their transform: whatever moves
/// the transform (animation, constraints, game code, <see cref="MovePosition"/>) becomes a velocity over the
/// next physics step, so a kinematic body carries and pushes what it touches. Colliders on this object and on
/// children without a nearer body are this body's shape. Forces accumulate and are applied at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    [Serialized] float mass = 1f;
    [Serialized] float drag;
    [Serialized] float angularDrag = 0.05f;
    [Serialized] bool useGravity = true;
    [Serialized] bool isKinematic;
    [Serialized] bool detectCollisions = true;
    [Serialized] bool sleepingAllowed = true;
    [Serialized] bool continuousCollision;
    [Serialized] RigidbodyConstraints constraints;
    [Serialized] bool explicitCenterOfMass;
    [Serialized] Vector3 centerOfMass;

    internal PhysicsWorld? physics;
    internal JBody? body;
    internal readonly List<Collider> colliders = new();
    internal Collider? soleCollider;      // colliders[0] when it is the only one: the write-back reaches it directly
    /// <summary>Mass properties must be worked out again from the colliders; set bodies are listed for the next sync.</summary>
    internal bool ShapesDirty
    {
        get => shapesDirty;
        set
        {
            shapesDirty = value;
            if (value && physics != null && body != null) physics.QueueMassRebuild(this);
        }
    }
    bool shapesDirty;
    internal bool inMassList;
    internal int syncStamp;
    internal long bodyOrder;     // when the body joined its world: syncs go in this order
    internal int syncedVersion = -1;
    internal Vector3 com;                 // centre of mass in the transform's rotated, unscaled frame
    internal Vector3 kinTargetPos;        // kinematic goal (body origin = centre of mass)
    internal Quaternion kinTargetRot = Quaternion.Identity;
    internal bool hasKinTarget;
    /// <summary>The step (or a sync, or a teleport) moved the body since the last step began: the trigger pass
    /// looks at its colliders. Bodies set so are listed, so the pass walks the moved bodies, not all of them.</summary>
    internal bool MovedThisStep
    {
        get => moved;
        set
        {
            moved = value;
            if (value && !inMovedList && physics != null)
            {
                inMovedList = true;
                physics.movedBodies.Add(this);
            }
        }
    }
    bool moved;
    internal bool inMovedList;

    /// <summary>The step moved this awake body; the write-back lists its colliders for the trigger pass itself.</summary>
    internal void MarkMovedByStep() => moved = true;
    internal Vector3 pendingDv, pendingDw;          // velocity changes waiting for the next step
    internal Vector3 pendingForce, pendingTorque;   // forces waiting for the next step (times dt at apply)
    internal Vector3 preStepVelocity, preStepAngular;
    internal float dampingDt = -1f;
    Vector3 storedVelocity, storedAngular;

    // ------------------------------------------------------------ settings

    /// <summary>Mass in kilograms; values at or below zero become 1e-7.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            ShapesDirty = true;
        }
    }
    /// <summary>Linear drag per second (0 none).</summary>
    public float Drag { get => drag; set { drag = float.IsFinite(value) ? MathF.Max(0, value) : 0; dampingDt = -1; } }
    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = float.IsFinite(value) ? MathF.Max(0, value) : 0; dampingDt = -1; } }
    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.AffectedByGravity = value; } }
    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            physics?.OnKinematicChanged(this);
        }
    }
    /// <summary>With this off the body's colliders collide with nothing (queries and triggers ignore them too).</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            physics?.OnDetectCollisionsChanged(this);
        }
    }
    /// <summary>Whether the body may sleep when it comes to rest; switch it off for bodies a hand drives.</summary>
    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set { sleepingAllowed = value; if (body != null) ApplySleepSetting(); if (!value) WakeUp(); }
    }
    /// <summary>Sweeps fast movement so the body does not pass through thin walls (costs more).</summary>
    public bool ContinuousCollision { get => continuousCollision; set { continuousCollision = value; if (body != null) body.EnableCcd = value; } }
    /// <summary>World axes along which the body may not move or turn.</summary>
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; if (body != null) ApplyConstraints(); } }
    [NotSerialized]
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's local (rotated, unscaled) frame. Computed from the solid
    /// colliders until set; <see cref="ResetCenterOfMass"/> goes back to the computed one.</summary>
    [NotSerialized]
    public Vector3 CenterOfMass
    {
        get { physics?.SyncForQuery(); return explicitCenterOfMass ? centerOfMass : com; }
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))) return;
            centerOfMass = value;
            explicitCenterOfMass = true;
            ShapesDirty = true;
        }
    }
    public void ResetCenterOfMass() { explicitCenterOfMass = false; ShapesDirty = true; }
    internal bool HasExplicitCenterOfMass => explicitCenterOfMass;
    internal Vector3 ExplicitCenterOfMass => centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    // ------------------------------------------------------------ pose and velocity

    /// <summary>World position of the object. Setting it teleports the body (no velocity is made from the jump).</summary>
    [NotSerialized]
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; physics?.Teleport(this); }
    }
    [NotSerialized]
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; physics?.Teleport(this); }
    }

    /// <summary>Moves the body to a world position over the next step: a kinematic body sweeps there and
    /// carries what it touches; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Linear velocity in m/s (world). Setting it has no effect on a kinematic body.</summary>
    [NotSerialized]
    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : storedVelocity;
        set
        {
            if (!Finite(value)) return;
            if (body == null) { storedVelocity = value; return; }
            if (isKinematic) return;
            body.Velocity = value;
            // A resting body asleep would ignore the new speed: one set moving wakes, as a push would.
            if (value != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
        }
    }
    /// <summary>Angular velocity in rad/s (world axis times speed).</summary>
    [NotSerialized]
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : storedAngular;
        set
        {
            if (!Finite(value)) return;
            if (body == null) { storedAngular = value; return; }
            if (isKinematic) return;
            body.AngularVelocity = value;
            if (value != Vector3.Zero && !body.IsActive) body.SetActivationState(true);
        }
    }

    /// <summary>Velocity of the body's material point at a world position.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public bool IsSleeping => body != null && !body.IsActive;
    public void WakeUp() { if (body != null && !isKinematic) body.SetActivationState(true); else body?.SetActivationState(true); }
    public void Sleep() { if (body != null) body.SetActivationState(false); }

    // ------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / mass; break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: pendingDv += force / mass; break;
            case ForceMode.VelocityChange: pendingDv += force; break;
        }
        if (body != null) body.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque) || isKinematic) return;
        // torques are turned into angular velocity with the world inverse inertia at apply time;
        // the mass-independent modes are scaled so the same division gives the asked-for change.
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Impulse: pendingDw += torque; break;
            case ForceMode.Acceleration: pendingTorque += ScaleByInertia(torque); break;
            case ForceMode.VelocityChange: pendingDw += ScaleByInertia(torque); break;
        }
        if (body != null) body.SetActivationState(true);
    }

    /// <summary>A force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(position) || isKinematic) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        // the torque of a mass-independent mode still needs the body's mass to be a torque
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) torque *= mass;
        AddTorque(torque, mode is ForceMode.Acceleration ? ForceMode.Force : mode is ForceMode.VelocityChange ? ForceMode.Impulse : mode);
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: pushes the body away from it with <paramref name="force"/>
    /// falling linearly with the distance of the body's centre of mass, to zero at <paramref name="radius"/>
    /// and nothing beyond (a radius of zero or less reaches everywhere at full strength). It never pulls
    /// inward. <paramref name="upwards"/> lowers the blast centre for the direction only, lifting bodies more.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwards = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !Finite(position) || isKinematic || force <= 0f) return;
        var target = WorldCenterOfMass;
        float dist = Vector3.Distance(target, position);
        float scale = 1f;
        if (radius > 0f)
        {
            if (dist >= radius) return;
            scale = 1f - dist / radius;
        }
        var from = position - new Vector3(0, float.IsFinite(upwards) ? upwards : 0f, 0);
        var dir = Mathx.NormalizeSafe(target - from);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForce(dir * (force * scale), mode);
    }

    // ------------------------------------------------------------ lifecycle

    protected internal override void OnEnable() => World.GetModule<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    internal void OnBodyCreated()
    {
        var b = body!;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = continuousCollision;
        ApplySleepSetting();
        ApplyConstraints();
        if (!isKinematic)
        {
            if (storedVelocity != Vector3.Zero) b.Velocity = storedVelocity;
            if (storedAngular != Vector3.Zero) b.AngularVelocity = storedAngular;
        }
        dampingDt = -1;
    }

    internal void OnBodyRemoved()
    {
        if (body != null && body.IsValid) { storedVelocity = body.Velocity; storedAngular = body.AngularVelocity; }
        body = null;
    }

    void ApplySleepSetting()
    {
        if (body == null) return;
        body.DeactivationTime = sleepingAllowed ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(36500);
    }

    void ApplyConstraints()
    {
        if (body == null) return;
        var axes = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
    }

    /// <summary>Applies drag for this step length, pending forces and impulses; remembers the velocities the
    /// body enters the step with (collision speeds are measured from these).</summary>
    internal void BeforeStep(float dt)
    {
        var b = body!;
        if (isKinematic)
        {
            pendingDv = pendingDw = pendingForce = pendingTorque = Vector3.Zero;
            preStepVelocity = b.Velocity;
            preStepAngular = b.AngularVelocity;
            return;
        }
        if (dampingDt != dt)
        {
            dampingDt = dt;
            float lin = drag * dt / (1f + drag * dt);
            float ang = angularDrag * dt / (1f + angularDrag * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        }
        if (pendingDv != Vector3.Zero || pendingForce != Vector3.Zero)
        {
            b.Velocity = (Vector3)b.Velocity + pendingDv + pendingForce * dt;
            pendingDv = pendingForce = Vector3.Zero;
        }
        if (pendingDw != Vector3.Zero || pendingTorque != Vector3.Zero)
        {
            var impulse = pendingDw + pendingTorque * dt;
            ref var data = ref b.Data;
            var dw = JVector.Transform(impulse, data.InverseInertiaWorld);
            b.AngularVelocity = (Vector3)b.AngularVelocity + (Vector3)dw;
            pendingDw = pendingTorque = Vector3.Zero;
        }
        preStepVelocity = b.Velocity;
        preStepAngular = b.AngularVelocity;
    }

    Vector3 ScaleByInertia(Vector3 angularChange)
    {
        // inertia x change = the torque impulse that makes that change
        if (body == null) return angularChange * mass;
        ref var data = ref body.Data;
        var inv = data.InverseInertiaWorld;
        if (!Matrix4x4.Invert(new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M12, inv.M22, inv.M23, 0, inv.M13, inv.M23, inv.M33, 0, 0, 0, 0, 1), out var inverse))
            return angularChange * mass;
        return Vector3.TransformNormal(angularChange, inverse);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
