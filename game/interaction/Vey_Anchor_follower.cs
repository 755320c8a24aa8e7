using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>Keeps its object at an anchor's position (its rotation is left alone).</summary>
public class Vey_Anchor_follower : Behaviour
{
    public GameObject? anchor;

    protected override void Update()
    {
        if (anchor != null) Transform.Position = anchor.Transform.Position;
    }
}
