using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>
/// The per-frame blast of the course's debris: every body is woken into the physics (gravity on, not kinematic)
/// and pushed away from the centre, weaker with distance and nothing beyond the radius. The push is repeated every
/// frame for as long as the blast lasts, so it is scaled by the frame's time against the 72 frames per second the
/// course is tuned for: a body gets the same push per second at 60, 72, 90 or 144 frames per second.
/// </summary>
public static class ObstacleBlast
{
    /// <summary>The frame rate the blast strengths are tuned for.</summary>
    public const float TunedFrameRate = 72f;

    public static void Push(Rigidbody?[]? bodies, Vector3 origin, float force, float radius, float dt)
    {
        if (bodies == null) return;
        float scaled = force * dt * TunedFrameRate;
        foreach (var rb in bodies)
        {
            if (rb == null || rb.IsDestroyed) continue;
            rb.UseGravity = true;
            rb.IsKinematic = false;
            rb.AddExplosionForce(scaled, origin, radius, 0f, ForceMode.Impulse);
        }
    }
}
