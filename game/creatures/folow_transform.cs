using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>Glues this object to another's world pose at every physics step. <see cref="target"/> starts as
/// <see cref="targetA"/> and may be changed at run time; with none it does nothing.</summary>
public class folow_transform : Behaviour
{
    public Transform? target, targetA;

    protected override void Start() => target = targetA;

    protected override void FixedUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }
}
