using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Obstacles;

/// <summary>
/// A shelf that may topple into the way, from the left or the right. It draws its chance once before the first
/// frame (fires on a draw of 2 or less) and, unless it stands alone (<see cref="Single"/>), may draw its side.
/// A lone shelf hides the opposite one. Its room turns the other way round from the side doors' rooms: no turn
/// for <see cref="LeftRight"/>, half a turn otherwise.
/// </summary>
public class Vey_Shelf_Blooker : Behaviour
{
    public bool Single;
    public bool LeftRight;
    public bool LeftRightRND;
    public TimelinePlayer? ShelfTimelineLeft;
    public TimelinePlayer? ShelfTimelineRight;
    public Transform? roomplace;
    public int RND;
    public int mychance;
    public GameObject? opositeShelf;
    public int directionRnd;

    /// <summary>Whether this shelf's draw lets it fire.</summary>
    public bool Fires => RND <= Vey_Door_Dodge.FiringDraw;

    protected override void Start()
    {
        RND = Random.Range(0, mychance);
        if (LeftRightRND && !Single)
        {
            directionRnd = Random.Range(0, 2);
            LeftRight = directionRnd != 0;
        }
    }

    protected override void Update()
    {
        if (opositeShelf != null && opositeShelf.ActiveSelf == Single) opositeShelf.SetActive(!Single);
        if (roomplace != null) roomplace.Rotation = ObstaclePose.Yaw(!LeftRight);
    }

    public void PlayEvent()
    {
        if (!Fires) return;
        (LeftRight ? ShelfTimelineLeft : ShelfTimelineRight)?.Play();
    }
}
