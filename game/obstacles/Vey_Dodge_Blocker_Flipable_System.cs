using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Obstacles;

/// <summary>
/// A blocker whose whole layout can be mirrored: <see cref="LR"/> turns <see cref="root"/> and every end pose
/// half a turn about the vertical axis, every frame from the first, fired or not. Firing also plays its timeline.
/// </summary>
public class Vey_Dodge_Blocker_Flipable_System : BlockerSystem
{
    public bool LR;
    public Transform? root;
    public TimelinePlayer? timeline;

    protected override void OnFired() => timeline?.Play();

    protected override void Update()
    {
        var turn = ObstaclePose.Yaw(LR);
        if (root != null) root.Rotation = turn;
        foreach (var end in Ends)
            if (end != null) end.LocalRotation = turn;
        if (Active) Move(Time.DeltaTime);
    }
}
