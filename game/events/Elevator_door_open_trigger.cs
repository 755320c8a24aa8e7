using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Opens the elevator's doors ("Open" true) every time the player walks up to them.</summary>
public class Elevator_door_open_trigger : Behaviour
{
    public Animator? elevatordoor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) elevatordoor?.SetBool("Open", true);
    }
}
