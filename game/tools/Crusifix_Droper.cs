using System.Collections;
using Manor.Engine;

using Manor.Game.Interaction;

namespace Manor.Game.Tools;

/// <summary>
/// Takes the crucifix from the player for good once signalled: every frame after the updates it is forced out
/// of the hand (so a grab in the meantime falls again on the next frame), and one second after the first
/// signalled frame the crucifix stops being grabbable, and the signal object and this dropper are removed.
/// </summary>
public class Crusifix_Droper : Behaviour
{
    public const float RemovalDelay = 1f;

    public KinoraGrabbable CrucifixScript;
    public bool Signal;
    public GameObject Crucifix;
    public GameObject Signalobj;

    Routine? removal;

    protected override void LateUpdate()
    {
        if (!Signal) return;
        if (CrucifixScript.Alive()) CrucifixScript.ForceDrop();
        // One removal, timed from the first signalled frame.
        removal ??= StartRoutine(Remove());
    }

    IEnumerator Remove()
    {
        yield return Wait.Seconds(RemovalDelay);
        // A hand may have closed on it since the last forced drop: let go first, so no hand keeps a dead grip.
        if (CrucifixScript.Alive()) CrucifixScript.ForceDrop();
        var grab = Crucifix != null ? Crucifix.GetComponent<KinoraGrabbable>() : CrucifixScript;
        Destroy(grab);
        Destroy(Signalobj);
        Destroy(this);
    }
}
