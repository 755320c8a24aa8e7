using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// The ghost girl who crosses the corridor: before the first frame she takes one of <see cref="Positions"/> (its
/// position, not its rotation) and one of two directions (on a draw of 1 <see cref="Root"/> turns half round);
/// her trigger then plays the crossing.
/// </summary>
public class Vey_Girls_Cross_RND : Behaviour
{
    public Transform? Root;
    public GameObject?[] Positions = Array.Empty<GameObject?>();
    public int RND;
    public int LR;
    public TimelinePlayer? timeline;

    protected override void Start()
    {
        RND = RandomPick.Index(this, Positions?.Length ?? 0, "Positions");
        if (RND >= 0 && Positions![RND] is { } spot) Transform.Position = spot.Transform.Position;
        LR = Random.Range(0, 2);
        if (LR == 1 && Root != null) Root.Rotation = RandomPick.HalfTurn;
    }

    public void PlayEvent() => timeline?.Play();
}
