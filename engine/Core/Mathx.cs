/*
 * Gives stateless scalar, vector and quaternion arithmetic on top of System.Numerics, taking and
 * returning degrees and converting to radians only at the trigonometric calls. The small helpers
 * carry the larger ones: Clamp01 bounds interpolation weights, Repeat underlies PingPong and
 * DeltaAngle, and NormalizeSafe screens directions before a rotation is built from them.
 * LookRotation builds an orthonormal basis and hands it to FromBasis, while RotateTowards measures
 * with Angle before it interpolates. Many methods answer degenerate input, such as a zero
 * direction, with a plain fallback like the identity instead of dividing by zero.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Manor.Engine;

/// <summary>
/// Math helpers on System.Numerics types. Coordinates are left-handed, y up, z forward; angles are degrees;
/// Euler angles apply z, then x, then y.
/// </summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged. If the bounds are crossed nothing is
    /// thrown, and min wins for a value below it.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends would divide by zero, so they give 0. The ends may be descending: from 10 to 0,
    /// the value 2 gives -8 / -10 = 0.8.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so repeated calls don't overshoot:
    /// from 0 to 10 by 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The weight 3t² - 2t³ is flat at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    /// <summary>
    /// Floor rounds downwards, so negative input wraps upwards: -30 with length 360 gives 330. The
    /// clamp catches rounding that would land just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => length == 0 ? 0 : Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        if (length == 0) return 0;
        t = Repeat(t, length * 2f);
        // Folds the second half of the doubled period back: t = 5 with length 3 gives 3 - |5 - 3|
        // = 1.
        return length - MathF.Abs(t - length);
    }
    /// <summary>Signed shortest difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Equality within 1e-5, scaled up for large magnitudes.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-5f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
    /// <summary>
    /// Compares squared distance, so the tolerance is a distance of 1e-5 and, unlike the float
    /// overload, doesn't grow with magnitude.
    /// </summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Unit vector, or zero for a vector of (near) zero length; never NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
    public static Vector2 NormalizeSafe(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float dist = d.Length();
        // The zero test matters when maxDistance is negative: coincident points would otherwise
        // reach the division by dist.
        if (dist <= maxDistance || dist == 0f) return target;
        return current + d / dist * maxDistance;
    }
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        // Expects max to be zero or more, since a negative one would reverse the vector. (3, 0, 4)
        // with max 2 is scaled by 2 / 5.
        return len > max && len > 0 ? v * (max / len) : v;
    }
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-12f) return v;
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) against (0, 2,
        // 0) gives (1, 0, 0).
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }
    /// <summary>Unsigned angle between two vectors in degrees (0 when either is zero).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // The cross product shows which side of the axis the turn lies on: Forward to Right about
        // Up is +90. A zero sign keeps the angle positive.
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return s < 0 ? -a : a;
    }

    // --- rotations ---

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = NormalizeSafe(axis);
        if (a == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(a, degrees * Deg2Rad);
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qy = Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Right, x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Forward, z * Deg2Rad);
        // The rightmost factor acts first, so this order must match the matrix terms ToEuler
        // reads.
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), for the z-x-y order.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - w * x);
        float sx = Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        // With x within about 0.26 degrees of ±90, y and z turn about the same line and can't be
        // separated. The whole turn goes into y and z becomes 0, so Euler(90, 30, 10) reads back
        // as about (90, 20, 0).
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.Asin(sx);
            float r20 = 2f * (x * z - w * y);
            float r00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sx);
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(WrapDegrees(ex * Rad2Deg), WrapDegrees(ey * Rad2Deg), WrapDegrees(ez * Rad2Deg));
    }

    static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, which would leave the
        // half-open range.
        if (d >= 359.9999f) d = 0f;
        return d;
    }

    /// <summary>Rotation whose z axis points along forward and whose y axis is as close to up as possible.
    /// A zero forward gives the identity.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = NormalizeSafe(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        // Also catches a zero up vector, which gives a zero cross product too.
        if (r.LengthSquared() < 1e-10f)
        {
            // up is parallel to forward: pick any perpendicular axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Up : Forward, f);
        }
        r = Vector3.Normalize(r);
        // f and r are perpendicular unit vectors, so u needs no normalising. Swapping the operands
        // would flip u and make the basis a mirror image.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    /// <summary>Quaternion from orthonormal basis vectors (the columns of the rotation matrix).</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component known to be large, so the division by s stays
        // well away from zero. A half turn about y has diagonal (-1, 1, -1): the trace is -1, the
        // third branch gives s = 4, and the result is y = 1, w = 0.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Rotation that turns direction a onto direction b.</summary>
    public static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        a = NormalizeSafe(a); b = NormalizeSafe(b);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite directions have no usable cross product, so any axis perpendicular to a serves
        // for the half turn; Up steps in when a lies along x.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Right, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Up, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin θ and w is 1 + cos θ; normalising that pair yields the
        // sine and cosine of the half angle without trigonometric calls.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>
    /// The angle (degrees, 0..180) and unit axis of a rotation. The identity gives 0 about the x axis.
    /// </summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation; a non-negative w picks the turn of at most 180 degrees,
        // so 270 about y becomes 90 about -y.
        if (q.W < 0f) q = -q;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        degrees = 2f * MathF.Acos(Clamp(q.W, -1f, 1f)) * Rad2Deg;
        axis = s < 1e-6f ? Right : new Vector3(q.X, q.Y, q.Z) / s;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>Normalised linear interpolation along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        // Flipping the sign of b leaves its rotation unchanged but puts it on the nearer side, so
        // the blend takes the short way.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = q.Length();
        return len < 1e-8f ? Quaternion.Identity : q * (1f / len);
    }
    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Acos is imprecise near 1, so rotations closer than about 0.16 degrees count as equal.
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero below and snaps onto the target once Angle treats the two as
        // equal. Otherwise, 90 degrees apart with a limit of 30 gives a weight of 1/3.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);
}
