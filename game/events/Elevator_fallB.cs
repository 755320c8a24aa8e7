using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>Lets the elevator fall ("Fall" true on its root) when a scene event calls <see cref="ElevfallB"/>.</summary>
public class Elevator_fallB : Behaviour
{
    public Animator? elevatorroot;

    public void ElevfallB() => elevatorroot?.SetBool("Fall", true);
}
