using System.Collections;
using Manor.Engine;

namespace Manor.Game.Tools;

/// <summary>Sits on an object that starts switched off; a second after something switches it on, it signals the crucifix's dropper.</summary>
public class Crusifix_Droper_Signal : Behaviour
{
    public const float SignalDelay = 1f;

    public Crusifix_Droper Crusifix_Droper_Script;

    protected override void Start() => StartRoutine(SignalLater());

    IEnumerator SignalLater()
    {
        yield return Wait.Seconds(SignalDelay);
        if (Crusifix_Droper_Script.Alive()) Crusifix_Droper_Script.Signal = true;
    }
}
