using System.Numerics;
using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// A table that may hold the waiting doll. Its doll rig faces the side chosen by <see cref="LeftRight"/> (turned
/// 180° about the vertical, relative to the table); <see cref="PlayEvent"/> plays the doll's timeline when the doll
/// sits here, and <see cref="destroyDoll"/> removes the doll when it does not.
/// </summary>
public class Vey_Doll_Table : Behaviour
{
    static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public bool LeftRight;
    public TimelinePlayer? DollTimeline;
    public GameObject? dollrig;
    public bool DollActive;
    public GameObject? doll;

    protected override void Update()
    {
        if (!dollrig.Alive()) return;
        var side = LeftRight ? Turned : Quaternion.Identity;
        // Written only when it changes, so a resting rig does not mark its transform moved every frame.
        if (dollrig!.Transform.LocalRotation != side) dollrig.Transform.LocalRotation = side;
    }

    public void PlayEvent()
    {
        if (DollActive) DollTimeline?.Play();
    }

    public void destroyDoll()
    {
        if (!DollActive && doll.Alive()) Destroy(doll);
    }
}
