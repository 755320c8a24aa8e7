using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Obstacles;

/// <summary>
/// A side door that may burst open as the player passes. It draws once before its first frame and fires only on a
/// draw of 2 or less (always for <see cref="myrandom"/> of 3 or less, 3 in n otherwise). <see cref="LeftRight"/>
/// mirrors its room. The door that holds the ghost girl never opens: she is the scare there.
/// </summary>
public class Vey_Door_Dodge : Behaviour
{
    /// <summary>Draws at or below this fire.</summary>
    public const int FiringDraw = 2;

    public bool LeftRight;
    public bool Girl;
    public Transform? roomplace;
    public TimelinePlayer? DoorTimelineLeft;
    public TimelinePlayer? DoorTimelineRight;
    public GameObject? Left;
    public GameObject? Right;
    public int RND;
    public int myrandom;

    /// <summary>Whether this door's draw lets it fire.</summary>
    public bool Fires => RND <= FiringDraw;

    protected override void Start()
    {
        Girl = false;
        RND = Random.Range(0, myrandom);
    }

    protected override void Update()
    {
        if (roomplace != null) roomplace.Rotation = ObstaclePose.Yaw(LeftRight);
        if (Left != null && Left.ActiveSelf == LeftRight) Left.SetActive(!LeftRight);
        if (Right != null && Right.ActiveSelf != LeftRight) Right.SetActive(LeftRight);
    }

    public void PlayEvent()
    {
        if (!Fires || Girl) return;
        (LeftRight ? DoorTimelineRight : DoorTimelineLeft)?.Play();
    }
}
