using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Sends the ghost girl walking past the elevator ("Walk" true) every time the player enters.</summary>
public class Elevator_girl : Behaviour
{
    public Animator? girlelevator;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) girlelevator?.SetBool("Walk", true);
    }
}
