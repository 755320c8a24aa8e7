using System.Numerics;

namespace Manor.Engine.Xr;

/// <summary>
/// A controller as the game sees it during one frame: pose and velocities local to the tracking space, button
/// masks with this frame's edges, and the axes. Updated once per frame by <see cref="XrInput"/>.
/// </summary>
public sealed class ControllerState
{
    internal ControllerState(ControllerSide side) => Side = side;

    public ControllerSide Side { get; }
    public bool Connected { get; internal set; }
    /// <summary>False when the pose is the resting pose in front of the head.</summary>
    public bool PoseTracked { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;
    public Vector3 LinearVelocity { get; internal set; }
    public Vector3 AngularVelocity { get; internal set; }

    /// <summary>Buttons held this frame.</summary>
    public XrButton Held { get; internal set; }
    /// <summary>Buttons that went down this frame (held now, not in the previous frame).</summary>
    public XrButton Pressed { get; internal set; }
    /// <summary>Buttons that went up this frame (held in the previous frame, not now).</summary>
    public XrButton Released { get; internal set; }

    public float IndexTrigger { get; internal set; }
    public float HandTrigger { get; internal set; }
    public Vector2 Thumbstick { get; internal set; }

    public bool Get(XrButton button) => (Held & button) != 0;
    public bool GetDown(XrButton button) => (Pressed & button) != 0;
    public bool GetUp(XrButton button) => (Released & button) != 0;
    public float GetAxis(XrAxis1D axis) => axis == XrAxis1D.IndexTrigger ? IndexTrigger : HandTrigger;

    // Pose history for velocities when the source gives none: a short ring of (position, rotation, time).
    internal const int HistoryLength = 5;
    internal readonly Vector3[] historyPosition = new Vector3[HistoryLength];
    internal readonly Quaternion[] historyRotation = new Quaternion[HistoryLength];
    internal readonly double[] historyTime = new double[HistoryLength];
    internal int historyCount, historyHead;
    internal bool historyTracked;

    internal void ResetHistory()
    {
        historyCount = 0;
        historyHead = 0;
    }

    internal void PushHistory(Vector3 p, Quaternion r, double t)
    {
        historyHead = (historyHead + 1) % HistoryLength;
        historyPosition[historyHead] = p;
        historyRotation[historyHead] = r;
        historyTime[historyHead] = t;
        if (historyCount < HistoryLength) historyCount++;
    }

    /// <summary>Velocities from the oldest to the newest pose of the window; zero with fewer than two poses.</summary>
    internal void HistoryVelocity(out Vector3 linear, out Vector3 angular)
    {
        linear = Vector3.Zero;
        angular = Vector3.Zero;
        if (historyCount < 2) return;
        int oldest = (historyHead - (historyCount - 1) + HistoryLength) % HistoryLength;
        double span = historyTime[historyHead] - historyTime[oldest];
        if (span <= 1e-6) return;
        float inv = (float)(1.0 / span);
        linear = (historyPosition[historyHead] - historyPosition[oldest]) * inv;
        // The rotation that carries the old orientation onto the new one, in tracking-space axes.
        var delta = Quaternion.Normalize(historyRotation[historyHead] * Quaternion.Inverse(historyRotation[oldest]));
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        angular = new Vector3(delta.X, delta.Y, delta.Z) * (angle / sinHalf * inv);
    }
}
