using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>Starts one chess piece when the player walks in.</summary>
public class Vey_waypoint_CHESS_Trigger : Behaviour
{
    public Vey_waypoint_CHESS? waypointscript;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && waypointscript != null) waypointscript.Active = true;
    }
}
