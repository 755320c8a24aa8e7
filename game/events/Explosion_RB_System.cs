using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Clutter that bursts across the room when the player walks in.</summary>
public class Explosion_RB_System : ExplosionSystem
{
    public Rigidbody?[] ObjectsRB = Array.Empty<Rigidbody?>();

    protected override Rigidbody?[]? Bodies => ObjectsRB;
}
