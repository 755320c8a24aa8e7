using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>Fires the ladder when the player enters this volume and it has not fired yet.</summary>
public class Vey_Ladder_Blocker_Trigger : Behaviour
{
    public Vey_Ladder_Blocker_System? Laddersystem;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Laddersystem == null || Laddersystem.Active) return;
        Laddersystem.Sort();
    }
}
