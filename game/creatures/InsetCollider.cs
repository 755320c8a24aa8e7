using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>Wakes a swarm placed disabled when the player walks in: enabling it makes its insects.</summary>
public class InsetCollider : Behaviour
{
    public Insects? _Insects;
    public bool OnInsectsTrigger;
    public string NameTagPlayer = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(NameTagPlayer) && OnInsectsTrigger && _Insects != null) _Insects.Enabled = true;
    }
}
