using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>Hides its door before the first frame; every player entry shows it (a door slams shut in the way).</summary>
public class Vey_Door_Blocker_spawn : Behaviour
{
    public GameObject? Door;

    protected override void Start() => Door?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && Door != null) Door.SetActive(true);
    }
}
