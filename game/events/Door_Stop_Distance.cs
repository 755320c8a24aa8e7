using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Removes its own object <see cref="Delay"/> seconds after the player first walks in (a stop that lets
/// a door swing on). Entries within the delay do not queue a second removal.</summary>
public class Door_Stop_Distance : Behaviour
{
    public float Delay = 0.2f;

    bool queued;

    protected override void OnTriggerEnter(Collider other)
    {
        if (queued || !other.CompareTag("Player")) return;
        queued = true;
        Destroy(GameObject, Delay);
    }
}
