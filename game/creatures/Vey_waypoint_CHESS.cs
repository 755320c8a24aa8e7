using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Creatures;

/// <summary>
/// A chess piece that walks the board: it stands on its first square until started, then pauses
/// <see cref="hold"/> seconds on the square it is on, glides to the next at <see cref="movespeed"/>, and after
/// the last square starts over from the first, forever. A piece without squares does nothing.
/// </summary>
public class Vey_waypoint_CHESS : Behaviour
{
    public Transform? Statue;
    public AudioSource? sound;
    public GameObject[] waypoint = Array.Empty<GameObject>();
    public bool Active;
    public float movespeed = 2f;
    public int waypointIndex;
    public float hold = 0.6f;
    public float mycount;
    public bool myhold;

    int Count => waypoint?.Length ?? 0;

    protected override void Start()
    {
        if (Statue != null && Count > 0 && waypoint[0] != null) Statue.Position = waypoint[0].Transform.Position;
    }

    protected override void Update()
    {
        if (Active && waypointIndex < Count && !myhold) move();
        if (myhold)
        {
            mycount += Time.DeltaTime;
            if (mycount >= hold)
            {
                myhold = false;
                waypointIndex++;
                if (waypointIndex >= Count) waypointIndex = 0;
            }
        }
    }

    void move()
    {
        var square = waypoint[waypointIndex];
        if (Statue == null || !square.Alive()) return;
        var to = square.Transform.Position;
        Statue.Position = Mathx.MoveTowards(Statue.Position, to, movespeed * Time.DeltaTime);
        if (Mathx.Approximately(Statue.Position, to))
        {
            myhold = true;
            mycount = 0f;
        }
    }

    /// <summary>Plays the piece's sound (the group trigger calls it).</summary>
    public void PlaySound() => sound?.Play();
}
