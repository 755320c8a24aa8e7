using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>Called by the end of the Ouija table's animation: opens the door ("Open" true).</summary>
public class ouija_anim_event_call : Behaviour
{
    public Animator? Anim;

    public void TableEnd() => Anim?.SetBool("Open", true);
}
