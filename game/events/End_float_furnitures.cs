using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Freezes the floating furniture where it is when the player walks in: its state machine is switched off.</summary>
public class End_float_furnitures : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && Anim != null) Anim.Enabled = false;
    }
}
