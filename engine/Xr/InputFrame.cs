using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Manor.Engine.Xr;

/// <summary>
/// One controller as an input source reports it for one frame. Poses and velocities are local to the rig's
/// tracking space (metres, metres per second, radians per second about the axis).
/// </summary>
public struct ControllerFrame : IEquatable<ControllerFrame>
{
    public ControllerFlags Flags;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 LinearVelocity;
    public Vector3 AngularVelocity;
    public XrButton Buttons;
    /// <summary>0..1.</summary>
    public float IndexTrigger;
    /// <summary>0..1.</summary>
    public float HandTrigger;
    /// <summary>Each component −1..1; x right, y forward.</summary>
    public Vector2 Thumbstick;

    public readonly bool Connected => (Flags & ControllerFlags.Connected) != 0;
    public readonly bool PoseTracked => (Flags & ControllerFlags.PoseTracked) != 0;
    public readonly bool VelocityTracked => (Flags & ControllerFlags.VelocityTracked) != 0;

    public readonly bool Equals(ControllerFrame o) =>
        Flags == o.Flags && Position.Equals(o.Position) && Rotation.Equals(o.Rotation) &&
        LinearVelocity.Equals(o.LinearVelocity) && AngularVelocity.Equals(o.AngularVelocity) &&
        Buttons == o.Buttons && IndexTrigger.Equals(o.IndexTrigger) && HandTrigger.Equals(o.HandTrigger) &&
        Thumbstick.Equals(o.Thumbstick);

    public override readonly bool Equals(object? obj) => obj is ControllerFrame o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Flags, Position, Rotation, Buttons, IndexTrigger, HandTrigger, Thumbstick);
}

/// <summary>
/// Everything an input source reports for one frame: the headset type, the head (centre eye) pose and both
/// controllers. This is also the unit of an input recording.
/// </summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public HeadsetType Headset;
    /// <summary>The sample carries a head pose; without it the head stands at the default eye height.</summary>
    public bool HeadTracked;
    public Vector3 HeadPosition;
    public Quaternion HeadRotation;
    public ControllerFrame Left;
    public ControllerFrame Right;

    [UnscopedRef]
    public ref ControllerFrame Controller(ControllerSide side)
    {
        if (side == ControllerSide.Left) return ref Left;
        return ref Right;
    }

    /// <summary>A frame with nothing tracked or connected and identity rotations.</summary>
    public static InputFrame Empty => new()
    {
        HeadRotation = Quaternion.Identity,
        Left = new ControllerFrame { Rotation = Quaternion.Identity },
        Right = new ControllerFrame { Rotation = Quaternion.Identity },
    };

    public readonly bool Equals(InputFrame o) =>
        Headset == o.Headset && HeadTracked == o.HeadTracked && HeadPosition.Equals(o.HeadPosition) &&
        HeadRotation.Equals(o.HeadRotation) && Left.Equals(o.Left) && Right.Equals(o.Right);

    public override readonly bool Equals(object? obj) => obj is InputFrame o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Headset, HeadPosition, HeadRotation, Left, Right);
}
