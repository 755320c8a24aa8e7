using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Events;

/// <summary>The elevator's doors: open at load when <see cref="DoorState"/> is set, then opened and closed by the
/// elevator's controls and signals.</summary>
public class elevator_doors_controls : Behaviour
{
    public Animator? elevatordoor;
    public bool DoorState;

    protected override void Start() => elevatordoor?.SetBool("Open", DoorState);

    public void Opendoor() => elevatordoor?.SetBool("Open", true);

    public void Closedoor() => elevatordoor?.SetBool("Open", false);
}
