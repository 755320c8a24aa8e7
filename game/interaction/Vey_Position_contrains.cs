using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>Places its object between two targets: position and rotation blended by their own factors.</summary>
public class Vey_Position_contrains : Behaviour
{
    public GameObject targetA;
    public GameObject targetB;
    public float blend;
    public float blendRotation;

    protected override void Update()
    {
        if (targetA == null || targetB == null) return;
        var a = targetA.Transform;
        var b = targetB.Transform;
        Transform.Position = Vector3.Lerp(a.Position, b.Position, Mathx.Clamp01(blend));
        Transform.Rotation = Mathx.Nlerp(a.Rotation, b.Rotation, Mathx.Clamp01(blendRotation));
    }
}
