using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>The elevator's rise: <see cref="MoveUp"/> raises the car's "UP" and <see cref="UpOpen"/> the doors'
/// "Open", each after its own wait. Every call runs its own wait, so calls close together each raise their
/// parameter when their wait ends.</summary>
public class Elevator_UP : Behaviour
{
    public Animator? ElevatorUP;
    public Animator? ElevatorDoors;
    public float WaitToGoUP = 1f;
    public float WaitToOpen = 1f;

    public void MoveUp() => StartRoutine(RaiseLater(ElevatorUP, "UP", WaitToGoUP));

    public void UpOpen() => StartRoutine(RaiseLater(ElevatorDoors, "Open", WaitToOpen));

    static IEnumerator RaiseLater(Animator? anim, string parameter, float seconds)
    {
        yield return Wait.Seconds(seconds);
        anim?.SetBool(parameter, true);
    }
}
