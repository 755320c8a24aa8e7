using Manor.Engine;
using Manor.Engine.Physics;

using Manor.Game.Creatures;

namespace Manor.Game.Events;

/// <summary>Sets every chess piece of <see cref="RTs"/> moving when the player walks in.</summary>
public class vey_active_object_array : Behaviour
{
    public GameObject[] RTs = Array.Empty<GameObject>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || RTs == null) return;
        foreach (var rt in RTs)
        {
            var piece = rt.Alive() ? rt.GetComponent<Vey_waypoint_CHESS>() : null;
            if (piece != null) piece.Active = true;
        }
    }
}
