using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Creatures;

/// <summary>
/// A figure whose head follows the player: after animation has posed the figure each frame, its neck bone is
/// turned to look at the player's head ("CenterEyeAnchor"), then by <see cref="Offset"/> in the bone's own frame.
/// Without the player's head or a neck bone it does nothing.
/// </summary>
public class looktome : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;
    public Animator? anim;
    public Transform? Head;
    public GameObject? playerhead;

    protected override void Start()
    {
        playerhead = Find("CenterEyeAnchor");
        Target = playerhead?.Transform;
        anim = GetComponent<Animator>();
        Head = anim?.GetBoneTransform(HumanBone.Neck);
    }

    protected override void LateUpdate()
    {
        if (Head == null || Target == null || Head.GameObject.IsDestroyed || Target.GameObject.IsDestroyed) return;
        Head.LookAt(Target.Position);
        Head.Rotate(Offset, Space.Self);
    }
}
