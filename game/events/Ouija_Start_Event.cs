using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>As the player walks in, a door slams ("Slan" on <see cref="Anim2"/>) and the board starts moving
/// ("Start" on <see cref="Anim3"/>); every entry.</summary>
public class Ouija_Start_Event : Behaviour
{
    public Animator? Anim2;
    public Animator? Anim3;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Anim2?.SetBool("Slan", true);
        Anim3?.SetBool("Start", true);
    }
}
