using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Game.Creatures;

/// <summary>
/// One insect of a swarm. In the chaotic and replacement modes it picks a random spot of the swarm's floor,
/// turns towards it as it walks, and on arrival asks its animator for the idle animation for one frame (the int
/// parameter <see cref="NameParametrIdle"/>, written at physics steps); while a state tagged
/// <see cref="TagAnimationIdle"/> plays it stands still. In the looping mode it shuttles between two spots.
/// </summary>
public class InsetChild : Behaviour
{
    public Insects? _Insects;
    public Vector3 PosTarg;
    public Vector3 ZapStartPos, ZapEndPos;
    public int Mode;
    public int mode2;
    public float SpeedRotate;
    public float DistanceStop;
    public string NameParametrIdle = "";
    public string TagAnimationIdle = "";
    public int idleAnim;
    public Animator? _Animator;

    protected override void Update()
    {
        idleAnim = 0;
        var swarm = _Insects;
        if (swarm == null) return;
        bool idle = _Animator != null && _Animator.GetCurrentStateInfo(0).IsTag(TagAnimationIdle);
        if (!idle && (swarm.Mode == 0 || swarm.Mode == 2))
        {
            mode2 = 0;
            if (Mode == 0)
            {
                PosTarg = swarm.RandomFloorPoint(Transform.Position.Y);
                Mode = 1;
            }
            if (WalkTo(PosTarg, swarm))
            {
                idleAnim = 1;
                Mode = 0;
            }
        }
        if (swarm.Mode == 1)
        {
            int m = mode2;
            if (m == 0)
            {
                float y = Transform.Position.Y;
                ZapStartPos = swarm.RandomFloorPoint(y);
                ZapEndPos = swarm.RandomFloorPoint(y);
                mode2 = 1;
            }
            if (m == 0 || m == 1)
            {
                if (!WalkTo(ZapStartPos, swarm)) return;
                mode2 = 2;
            }
            if (mode2 == 2 && WalkTo(ZapEndPos, swarm)) mode2 = 1;
        }
    }

    /// <summary>One frame's walk towards a spot; true once within <see cref="DistanceStop"/> of it.</summary>
    bool WalkTo(Vector3 target, Insects swarm)
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        var to = target - t.Position;
        if (to.LengthSquared() > 1e-10f)
            t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(to), SpeedRotate * dt);
        t.Position += t.Forward * (swarm.SpeedMove * dt);
        return Vector3.Distance(t.Position, target) <= DistanceStop;
    }

    protected override void FixedUpdate()
    {
        if (_Animator != null && NameParametrIdle.Length > 0) _Animator.SetInteger(NameParametrIdle, idleAnim);
    }
}
