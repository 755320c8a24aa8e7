using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Releases the high room's two doors into the physics (they swing or fall) when anything enters.</summary>
public class trigger_door_heightroom : Behaviour
{
    public Rigidbody? leftdoor;
    public Rigidbody? rightdoor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (leftdoor != null) leftdoor.IsKinematic = false;
        if (rightdoor != null) rightdoor.IsKinematic = false;
    }
}
