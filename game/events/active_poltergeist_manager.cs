using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Wakes the poltergeist room (activates its manager object) when the player walks in.</summary>
public class active_poltergeist_manager : Behaviour
{
    public GameObject? poltergeistroommanager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        poltergeistroommanager?.SetActive(true);
    }
}
