using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Plays the ghost girl's crossing the first time the player walks in.</summary>
public class Vey_Girls_Cross_Trigger : Behaviour
{
    public Vey_Girls_Cross_RND? GrilScript;
    public bool firstime = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        GrilScript?.PlayEvent();
    }
}
