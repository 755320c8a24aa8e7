using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Removes <see cref="DestroyMe"/> (what lies behind the player) on the first entry, then itself.</summary>
public class Destroy_Behind : Behaviour
{
    public GameObject? DestroyMe;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Destroy(DestroyMe);
        Destroy(this);
    }
}
