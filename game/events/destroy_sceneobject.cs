using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Removes its own object when anything enters it.</summary>
public class destroy_sceneobject : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Destroy(GameObject);
}
