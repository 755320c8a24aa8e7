using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Obstacles;

/// <summary>Pose blending and yaw turns shared by the course's obstacles.</summary>
public static class ObstaclePose
{
    /// <summary>
    /// Puts <paramref name="pivot"/> between <paramref name="rest"/> and <paramref name="end"/> (world poses):
    /// position linearly, rotation by normalized linear interpolation, with <paramref name="t"/> clamped to 0..1.
    /// </summary>
    public static void Blend(Transform? pivot, Transform? rest, Transform? end, float t)
    {
        if (pivot == null || rest == null || end == null) return;
        t = Math.Clamp(t, 0f, 1f);
        var p0 = rest.Position;
        pivot.SetPositionAndRotation(p0 + (end.Position - p0) * t, Quaternion.Lerp(rest.Rotation, end.Rotation, t));
    }

    /// <summary>A turn of 180° about the vertical axis when set, else none.</summary>
    public static Quaternion Yaw(bool half) => half ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
}
