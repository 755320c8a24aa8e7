using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// What a collision callback receives, seen from the behaviour's side: the other collider, its object and
/// body, and the contact. The world reuses these objects after the callback returns: copy what you need,
/// never keep the reference.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    /// <summary>Velocity of this side's contact point relative to the other side's, as the two met (before
    /// the step resolved the contact). Its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Total impulse the step applied at the contact, pushing this side (zero on exit).</summary>
    public Vector3 Impulse { get; internal set; }
}
