using System.Numerics;

namespace Manor.Desktop.Input;

/// <summary>
/// Linear and angular velocity of an emulated pose over a short window of recent samples, so that a quick flick
/// of the mouse while holding an object throws it. Fixed storage: no allocation per sample.
/// </summary>
public sealed class VelocityWindow
{
    readonly double[] times;
    readonly Vector3[] positions;
    readonly Quaternion[] rotations;
    int head, count;

    public VelocityWindow(float windowSeconds = 0.1f, int capacity = 64)
    {
        if (!(windowSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        WindowSeconds = windowSeconds;
        times = new double[capacity];
        positions = new Vector3[capacity];
        rotations = new Quaternion[capacity];
    }

    public float WindowSeconds { get; }
    public Vector3 Velocity { get; private set; }
    public Vector3 AngularVelocity { get; private set; }

    public void Clear() { head = 0; count = 0; Velocity = default; AngularVelocity = default; }

    /// <summary>Adds the pose at time t (seconds, increasing) and updates the velocities.</summary>
    public void Add(double t, Vector3 position, Quaternion rotation)
    {
        times[head] = t; positions[head] = position; rotations[head] = rotation;
        head = (head + 1) % times.Length;
        if (count < times.Length) count++;

        // The oldest sample still inside the window (or the one just before it, so one frame is always spanned).
        int newest = (head - 1 + times.Length) % times.Length;
        int oldest = newest;
        for (int k = 1; k < count; k++)
        {
            int idx = (newest - k + times.Length) % times.Length;
            oldest = idx;
            if (t - times[idx] >= WindowSeconds) break;
        }
        double span = t - times[oldest];
        if (oldest == newest || span <= 1e-6)
        {
            Velocity = default; AngularVelocity = default;
            return;
        }
        float inv = (float)(1.0 / span);
        Velocity = (position - positions[oldest]) * inv;
        var dq = Quaternion.Normalize(rotation * Quaternion.Inverse(rotations[oldest]));
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
        if (sinHalf < 1e-7f) { AngularVelocity = default; return; }
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        AngularVelocity = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle * inv);
    }
}
