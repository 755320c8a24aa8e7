using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Holds a door (or any body) still from the first frame until <see cref="DoorAlive"/> lets physics have it.</summary>
public class DoorKeeper : Behaviour
{
    public Rigidbody? doorRB;

    protected override void Start()
    {
        if (doorRB != null) doorRB.IsKinematic = true;
    }

    public void DoorAlive()
    {
        if (doorRB != null) doorRB.IsKinematic = false;
    }
}
