using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (depends on mass and step length).</summary>
    Force = 0,
    /// <summary>An impulse in newton-seconds, applied at once (depends on mass).</summary>
    Impulse = 1,
    /// <summary>A change of velocity in metres per second, applied at once (ignores mass).</summary>
    VelocityChange = 2,
    /// <summary>An acceleration in metres per second squared over the next physics step (ignores mass).</summary>
    Acceleration = 5,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a <see cref="CharacterController.Move"/> touched something.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Axes along which a body may not move or turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface properties of a collider: friction (0 slides freely) and bounciness (0 to 1).</summary>
public sealed class PhysicsMaterial
{
    float friction = 0.6f, bounciness;

    /// <summary>Grows whenever any material's friction or bounciness is set: physics then looks again at the
    /// colliders that have a material.</summary>
    internal static int Changes;

    public string Name = "Default";
    public float Friction { get => friction; set { friction = value; Interlocked.Increment(ref Changes); } }
    public float Bounciness { get => bounciness; set { bounciness = value; Interlocked.Increment(ref Changes); } }

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>The point hit, in world space.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the cast origin along its direction.</summary>
    public float Distance;

    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) if (l >= 0 && l < 32) m |= 1 << l;
        return m;
    }
}
