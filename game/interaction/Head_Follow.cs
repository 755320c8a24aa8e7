/*
 * Start looks up the head anchor by name once, and Update copies its position and rotation each
 * frame; without an anchor the object is left alone.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>Keeps its object at the head's pose.</summary>
public class Head_Follow : Behaviour
{
    public GameObject? Head;

    protected override void Start() => Head = Find(XrRig.CenterEyeAnchorName);

    protected override void Update()
    {
        if (Head != null) Transform.SetPositionAndRotation(Head.Transform.Position, Head.Transform.Rotation);
    }
}
