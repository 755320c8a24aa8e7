using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>Starts every listed chess piece when the player walks in, each with its sound (again on every entry).</summary>
public class Vey_waypoint_CHESS_Trigger_ALL : Behaviour
{
    public GameObject[] pieces = Array.Empty<GameObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || pieces == null) return;
        foreach (var piece in pieces)
        {
            var mover = piece?.GetComponent<Vey_waypoint_CHESS>();
            if (mover == null) continue;
            mover.Active = true;
            if (mover.sound != null) mover.PlaySound();
        }
    }
}
