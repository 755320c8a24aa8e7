using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>
/// The doll held before the face: while active, its object sits at the head's position, turned as the head is and
/// then by the Euler angles <see cref="someoffset"/> in the head's own axes. Placed after the frame's movement, so
/// the doll never lags a frame behind the head.
/// </summary>
public class doll_final_scare : Behaviour
{
    public GameObject? HeadTracking;
    public Vector3 someoffset;

    protected override void Start() => HeadTracking = HeadRay.FindHead(World);

    protected override void LateUpdate()
    {
        if (!HeadTracking.Alive())
        {
            HeadTracking = HeadRay.FindHead(World);
            if (HeadTracking == null) return;
        }
        var head = HeadTracking!.Transform;
        Transform.SetPositionAndRotation(head.Position, Quaternion.Normalize(head.Rotation * Mathx.Euler(someoffset)));
    }
}
