using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// The ray every look-to-fire scare casts: from an origin object's position along its forward axis (or its back,
/// for rays held the other way round), at most <see cref="Length"/> metres, against the layers of
/// <see cref="Mask"/>, nearest hit only. A gaze target is a collider tagged "AnimEvent"; switching its collider off
/// after it fires lets the ray reach whatever stands behind it next time.
/// <para>Used by the gaze managers here and meant for every other head-ray user (the séance's backward ray, the
/// dolls room, the falling furniture): give it the origin, the direction, the length and the mask of that user.</para>
/// The struct holds no references but its origin, and casting allocates nothing.
/// </summary>
public struct HeadRay
{
    public const string HeadName = "CenterEyeAnchor";
    public const string GazeTag = "AnimEvent";
    public const float DefaultLength = 15f;

    /// <summary>Where the ray starts and which way it looks; null means no ray.</summary>
    public Transform? Origin;
    /// <summary>Cast along the origin's negative forward axis instead of its forward axis.</summary>
    public bool Backward;
    public float Length;
    public int Mask;

    public HeadRay(Transform? origin, float length = DefaultLength, int mask = LayerMask.All, bool backward = false)
    {
        Origin = origin;
        Length = length;
        Mask = mask;
        Backward = backward;
    }

    /// <summary>The player's head, the object named "CenterEyeAnchor", or null when the scene has none.</summary>
    public static GameObject? FindHead(World world) => world.Find(HeadName);

    /// <summary>The object's name for a log line, or a plain marker when there is no object.</summary>
    public static string NameOf(EngineObject? o) => o.Alive() ? o!.Name : "(no " + HeadName + ")";

    public readonly Vector3 Direction =>
        Origin == null ? Vector3.Zero : Backward ? -Origin.Forward : Origin.Forward;

    /// <summary>The nearest hit along the ray; false without an origin that still exists.</summary>
    public readonly bool Cast(World world, out RaycastHit hit)
    {
        hit = default;
        if (Origin == null || Origin.GameObject.IsDestroyed) return false;
        return world.GetModule<PhysicsWorld>().Raycast(Origin!.Position, Direction, out hit, Length, Mask);
    }

    /// <summary>The nearest hit, when it is a gaze target (a collider tagged "AnimEvent").</summary>
    public readonly bool CastForGaze(World world, out Collider target)
    {
        target = null!;
        if (!Cast(world, out var hit) || !hit.Collider.CompareTag(GazeTag)) return false;
        target = hit.Collider;
        return true;
    }
}
