using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>Fires the swinging blocker when the player enters this volume and it has not fired yet.</summary>
public class Vey_Dodge_Blocker_Trigger : Behaviour
{
    public Vey_Dodge_Blocker_System? Dodgesystem;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Dodgesystem == null || Dodgesystem.Active) return;
        Dodgesystem.Sort();
    }
}
