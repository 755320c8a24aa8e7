using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Opens the Ouija room's door ("Open" true) every time the player walks in.</summary>
public class Ouija_Entry_Door_Open : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Anim?.SetBool("Open", true);
    }
}
