using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>What a collision callback receives: the other collider and the relative speed at the contact.</summary>
public sealed class Collision
{
    public Collider Collider = null!;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 RelativeVelocity;
    public Vector3 Point;
    public Vector3 Normal;
}
