using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>The elevator's failure: <see cref="ElevfallA"/> jolts it ("Start" true), <see cref="ElevfallB"/> lets it
/// fall ("Fall" true), both at once.</summary>
public class Elevator_controller : Behaviour
{
    public Animator? elevatorroot;

    public void ElevfallA() => elevatorroot?.SetBool("Start", true);

    public void ElevfallB() => elevatorroot?.SetBool("Fall", true);
}
