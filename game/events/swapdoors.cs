using Manor.Engine;

namespace Manor.Game.Events;

/// <summary>Takes the standing door away (<see cref="doorzoom"/>) when a scene event calls <see cref="Swapdoor"/>,
/// leaving its broken twin.</summary>
public class swapdoors : Behaviour
{
    public GameObject? doorzoom;

    public void Swapdoor() => doorzoom?.SetActive(false);
}
