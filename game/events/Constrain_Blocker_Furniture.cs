using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>
/// A piece of furniture held between its rest pose (<see cref="targetA"/>) and its goal (<see cref="targetB"/>):
/// every frame it stands at <see cref="blend"/> (clamped to 0..1) of the way, position straight and rotation by a
/// normalised blend. A trigger picks the goal through <see cref="blocker"/> and advances the blend.
/// </summary>
public class Constrain_Blocker_Furniture : Behaviour
{
    public Transform? targetA;
    public Transform? targetB;
    public float blend;
    public Transform? nullTransform;

    /// <summary>Copies the pose of <see cref="nullTransform"/> into the goal.</summary>
    public void blocker()
    {
        if (nullTransform == null || targetB == null) return;
        targetB.SetPositionAndRotation(nullTransform.Position, nullTransform.Rotation);
    }

    protected override void Update()
    {
        if (targetA == null || targetB == null) return;
        float t = Mathx.Clamp01(blend);
        var a = targetA.Position;
        Transform.SetPositionAndRotation(a + (targetB.Position - a) * t, Quaternion.Lerp(targetA.Rotation, targetB.Rotation, t));
    }
}
