using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// The rush corridor vanishing behind the player: <see cref="roomA"/> waits switched off, and the player's entry
/// removes both corridor pieces and switches the room on. A later entry finds the pieces gone and only switches
/// the room on again.
/// </summary>
public class Destroy_rush_corridor : Behaviour
{
    public GameObject? corridorA, corridorB, roomA;

    protected override void Start() => roomA?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Destroy(corridorA);
        Destroy(corridorB);
        if (roomA.Alive()) roomA!.SetActive(true);
    }
}
