using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Flow;

/// <summary>
/// A story gate on a trigger volume: the first time the player walks in, it switches the objects it names on and
/// off and raises its event list (a door that slams, the elevator's way down that opens). It fires once.
/// </summary>
public class Vey_Story_Gate : Behaviour
{
    public GameObject[] activate = Array.Empty<GameObject>();
    public GameObject[] deactivate = Array.Empty<GameObject>();
    public SceneEvent onEnter = new();
    public bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || !other.CompareTag("Player")) return;
        fired = true;
        foreach (var go in activate) if (EngineObject.Exists(go)) go.SetActive(true);
        foreach (var go in deactivate) if (EngineObject.Exists(go)) go.SetActive(false);
        onEnter.Invoke();
    }
}
