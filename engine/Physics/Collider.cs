using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Manor.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or up its
/// parents; with none it is static. Its size follows the object's world scale. Changes to the settings
/// (size, centre, trigger flag, material) take effect at the next physics step or query. The object's layer
/// decides what it collides with (<see cref="PhysicsWorld.IgnoreLayerCollision"/>).
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    PhysicsMaterial? material;

    /// <summary>A trigger reports overlaps (enter, stay, leave) and never collides.</summary>
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; GeometrySet(); } }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; GeometrySet(); } }
    /// <summary>Friction and bounciness; null uses the default material. A body with several colliders takes
    /// the material of its first solid one.</summary>
    public PhysicsMaterial? Material { get => material; set { material = value; GeometrySet(); } }

    /// <summary>A size, centre, flag or material was set: the physics world looks at this collider again at its
    /// next sync (it compares with what it built, so setting the same value costs nothing more).</summary>
    protected void GeometrySet()
    {
        if (registered) physics?.QueueColliderSync(this);
    }
    internal int syncStamp;

    // ---- state owned by the physics world ----
    internal int id;
    internal PhysicsWorld? physics;
    internal bool registered;
    internal ColliderShape? shape;
    internal Rigidbody? attached;
    internal JBody? ownBody;          // static colliders and character capsules own a body
    internal int syncedVersion = -1;
    // Read with syncedVersion for every awake body's collider right after the physics step, when the collider is
    // out of the cache. The runtime keeps fields of one size in the order they are declared, so declaring them
    // here puts them beside it, usually in the same cache line.
    internal int passStamp;
    internal int layerCopy, layerCopyChanges = -1; // the object's layer as of World.LayerChanges
    internal bool needsAttach = true;
    internal bool refusedByPhysics, refusalReported;
    bool movedFlag;
    /// <summary>Moved (or changed) since the last trigger pass; setting it queues the collider for that pass.</summary>
    internal bool MovedForTriggers
    {
        get => movedFlag;
        set
        {
            if (!value) { movedFlag = false; return; }
            if (movedFlag || physics == null) return;
            movedFlag = true;
            physics.movedColliders.Add(this);
        }
    }
    internal bool builtTrigger;
    internal Vector4 builtA, builtB;
    internal Vector3 builtScale;
    internal PhysicsMaterial? builtMaterial;
    internal float builtFriction, builtBounce;
    internal Vector3 relPos;          // shape centre relative to the body's transform, world units
    internal Quaternion relRot = Quaternion.Identity;
    internal float volume;
    // trigger grid bookkeeping
    internal int gx0, gy0, gz0, gx1, gy1, gz1;
    internal bool inGrid, inBigList;

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>World-space bounds of the shape as the physics world last placed it (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            physics?.SyncForQuery();
            if (shape == null) return (Transform.Position, Transform.Position);
            var b = shape.WorldBoundingBox;
            return (b.Min, b.Max);
        }
    }

    protected internal override void OnEnable() => World.GetModule<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    /// <summary>The geometry as numbers, so the world can tell when a field changed.</summary>
    internal abstract void Geometry(out Vector4 a, out Vector4 b);

    /// <summary>Builds the primitive at the given world scale; localRotation turns it into the collider's axes.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation, out float volume);

    internal static float SafeSize(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-4f) : 1e-4f;
}

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; GeometrySet(); } }

    internal override void Geometry(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Size, 0);
        b = new Vector4(Center, 0);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation, out float volume)
    {
        localRotation = Quaternion.Identity;
        var s = new Vector3(SafeSize(Size.X * scale.X), SafeSize(Size.Y * scale.Y), SafeSize(Size.Z * scale.Z));
        volume = s.X * s.Y * s.Z;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; GeometrySet(); } }

    internal override void Geometry(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Radius, 0, 0, 0);
        b = new Vector4(Center, 0);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation, out float volume)
    {
        localRotation = Quaternion.Identity;
        float r = SafeSize(Radius * MaxAbs(scale));
        volume = 4f / 3f * MathF.PI * r * r * r;
        return new SphereShape(r);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// A capsule <see cref="Height"/> tall (end to end, caps included) of <see cref="Radius"/>, along the local
/// axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;
    public float Radius { get => radius; set { radius = value; GeometrySet(); } }
    public float Height { get => height; set { height = value; GeometrySet(); } }
    public int Direction { get => direction; set { direction = value; GeometrySet(); } }

    internal override void Geometry(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Radius, Height, Direction, 0);
        b = new Vector4(Center, 0);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation, out float volume)
    {
        int axis = Direction is >= 0 and <= 2 ? Direction : 1;
        float along = axis == 0 ? MathF.Abs(scale.X) : axis == 1 ? MathF.Abs(scale.Y) : MathF.Abs(scale.Z);
        float across = axis == 0 ? MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))
            : axis == 1 ? MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))
            : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float r = SafeSize(Radius * across);
        float h = float.IsFinite(Height) ? MathF.Abs(Height) * along : 0f;
        float cyl = MathF.Max(0f, h - 2f * r);
        // the primitive runs along local y; turn it onto x or z
        localRotation = axis == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : axis == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
            : Quaternion.Identity;
        volume = MathF.PI * r * r * cyl + 4f / 3f * MathF.PI * r * r * r;
        return new CapsuleShape(r, cyl);
    }
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public readonly RigidBodyShape Primitive;

    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector translation, JMatrix rotation)
        : base(primitive, translation, rotation)
    {
        Owner = owner;
        Primitive = primitive;
    }
}
