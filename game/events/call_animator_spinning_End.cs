using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Ends a spinning animation ("End") when anything enters; the collision layers decide what can.</summary>
public class call_animator_spinning_End : Behaviour
{
    public Animator? Anim;

    protected override void OnTriggerEnter(Collider other) => Anim?.SetBool("End", true);
}
