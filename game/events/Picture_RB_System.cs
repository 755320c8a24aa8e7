using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>A picture blown off its wall when the player walks in.</summary>
public class Picture_RB_System : ExplosionSystem
{
    public Rigidbody? pictureRB;

    readonly Rigidbody?[] one = new Rigidbody?[1];

    protected override Rigidbody?[]? Bodies
    {
        get { one[0] = pictureRB; return one; }
    }
}
