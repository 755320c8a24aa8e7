using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>Switches the bat window's scare light off again when the player walks in.</summary>
public class Bat_Scary_Out : Behaviour
{
    public GameObject? batscarylight;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) batscarylight?.SetActive(false);
    }
}
