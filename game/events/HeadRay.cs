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
/// <para>Trigger volumes (streaming, scare and view volumes all over the manor) are invisible: the ray passes
/// through every trigger that is not a gaze target, so a look is never swallowed by a volume the player cannot see.
/// Solid colliders on the mask's layers (walls, furniture) block it.</para>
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
        var physics = world.GetModule<PhysicsWorld>();
        var dir = Direction;
        var from = Origin.Position;
        float left = Length, travelled = 0f;
        // Step through the volumes in the way: a ray that starts inside a collider does not see it, so each
        // further cast starts just inside the volume it met.
        for (int i = 0; i < MaxVolumes && left > 0f; i++)
        {
            if (!physics.Raycast(from, dir, out hit, left, Mask)) return false;
            var c = hit.Collider;
            if (!c.IsTrigger || c.CompareTag(GazeTag))
            {
                hit.Distance += travelled;
                return true;
            }
            float step = hit.Distance + StepInside;
            from += dir * step;
            travelled += step;
            left -= step;
        }
        hit = default;
        return false;
    }

    /// <summary>How many volumes one look passes through at most, and how far into each the next cast starts.</summary>
    const int MaxVolumes = 16;
    const float StepInside = 0.001f;

    /// <summary>The nearest hit, when it is a gaze target (a collider tagged "AnimEvent").</summary>
    public readonly bool CastForGaze(World world, out Collider target)
    {
        target = null!;
        if (!Cast(world, out var hit) || !hit.Collider.CompareTag(GazeTag)) return false;
        target = hit.Collider;
        return true;
    }
}
