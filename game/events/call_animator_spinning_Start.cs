using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Starts a spinning animation ("Active") when anything enters; the collision layers decide what can.</summary>
public class call_animator_spinning_Start : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other) => Anim?.SetBool("Active", true);
}
