using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Interaction;

/// <summary>Example: anything entering the volume closes the door by its routine and unlocks it, without locking on close.</summary>
public class DoorExampleReset : Behaviour
{
    public KinoraDoor door;

    protected override void OnTriggerEnter(Collider other)
    {
        if (door == null) return;
        door.lockDoorOnClose = false;
        door.CloseDoor();
        door.UnlockDoor();
    }
}
