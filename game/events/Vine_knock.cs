using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Interaction;

namespace Manor.Game.Events;

/// <summary>The ivy answers each knock: the first raises "ivyA", the second "ivyB", the third "ivyC"; raised
/// parameters stay raised and further knocks add nothing.</summary>
public class Vine_knock : Behaviour
{
    public KinoraKnocker? KnockerScript;
    public Animator? vineanim;

    protected override void Update()
    {
        if (KnockerScript == null || vineanim == null) return;
        switch (KnockerScript.KnockCount)
        {
            case 1: vineanim.SetBool("ivyA", true); break;
            case 2: vineanim.SetBool("ivyB", true); break;
            case 3: vineanim.SetBool("ivyC", true); break;
        }
    }
}
