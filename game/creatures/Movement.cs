using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>Drifts its object along a fixed world-space velocity.</summary>
public class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.DeltaTime;
}
