using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Removes <see cref="Room"/> half a second after the player walks in. Later entries find it gone and
/// do nothing.</summary>
public class Vey_Destroy_Behind : Behaviour
{
    public const float DelaySeconds = 0.5f;

    public GameObject? Room;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !Room.Alive()) return;
        Destroy(Room, DelaySeconds);
    }
}
