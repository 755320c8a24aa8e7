using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Releases a held body into the physics when anything enters the volume.</summary>
public class active_rb : Behaviour
{
    public Rigidbody? rb;

    protected override void OnTriggerEnter(Collider other)
    {
        if (rb != null) rb.IsKinematic = false;
    }
}
