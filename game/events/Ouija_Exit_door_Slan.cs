using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Slams a door of the Ouija room ("Slan" true) every time the player walks in.</summary>
public class Ouija_Exit_door_Slan : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Anim?.SetBool("Slan", true);
    }
}
