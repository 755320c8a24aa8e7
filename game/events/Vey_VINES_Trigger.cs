using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Starts the vines shrinking when the player walks in (once in effect: the manager keeps shrinking).</summary>
public class Vey_VINES_Trigger : Behaviour
{
    public Vey_VINES_Manager? Vinesystem;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Vinesystem == null) return;
        if (!Vinesystem.shrink) Vinesystem.shrink = true;
    }
}
