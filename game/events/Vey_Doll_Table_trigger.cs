using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Passing a doll table the first time asks it to play; only the table that kept its doll does.</summary>
public class Vey_Doll_Table_trigger : Behaviour
{
    public Vey_Doll_Table? mydoll;
    public bool firstime = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        mydoll?.PlayEvent();
    }
}
