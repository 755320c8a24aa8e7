using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Sets the furniture floating ("float" on) when the player walks in.</summary>
public class start_float_furnitures : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Anim?.SetBool("float", true);
    }
}
