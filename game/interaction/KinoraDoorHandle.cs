using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A door handle: a grabbable that pulls the hand model onto itself (the door moves, not the handle), lets go of a
/// hand more than <see cref="maxGrabDistance"/> from its grab pivot, and tells whether the player reaches it from
/// its own side of the door.
/// </summary>
public class KinoraDoorHandle : KinoraGrabbable
{
    public float maxGrabDistance = 0.3f;
    public bool canGrabFromBehind;
    public bool isReversedSide;

    public bool CanGrabFromBehind => canGrabFromBehind;

    protected override void Awake()
    {
        base.Awake();
        snapType = SnapType.HandToObject;
        // Off and on again, so that the physics sees the handle's colliders as they are now.
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// True when the head is on this handle's side of the door: the vertical part of (handle - door) x
    /// (head - handle) is negative (positive for a reversed handle), or always for a handle that may be taken from
    /// behind.
    /// </summary>
    public bool CheckIfCorrectSide(Transform door)
    {
        if (canGrabFromBehind) return true;
        var a = Transform.Position - door.Position;
        var b = HeadPosition() - Transform.Position;
        float v = a.Z * b.X - a.X * b.Z;
        if (isReversedSide) v = -v;
        return v < 0f;
    }

    Vector3 HeadPosition()
    {
        var cam = Camera.GetMain(World);
        if (cam != null) return cam.Transform.Position;
        var eye = Find("CenterEyeAnchor");
        return eye != null ? eye.Transform.Position : Vector3.Zero;
    }

    public bool CheckHandExceedingMaxDistance()
    {
        var g = CurrentGrabber;
        if (g == null || grabPivot == null) return false;
        return Vector3.Distance(grabPivot.Transform.Position, g.Transform.Position) > maxGrabDistance;
    }
}
