using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>Fires its shelf the first time the player enters.</summary>
public class Vey_Shelf_Blooker_Trigger : Behaviour
{
    public Vey_Shelf_Blooker? myShelf;
    public bool firstime = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        myShelf?.PlayEvent();
    }
}
