using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>
/// A chess piece that walks the board once <see cref="Active"/> is set: it glides to each square of
/// <see cref="waypoint"/> in turn at <see cref="movespeed"/>, pauses <see cref="hold"/> seconds on it, and starts
/// over from the first square after the last. It stands on the first square from its first frame.
/// </summary>
public class Vey_waypoint_CHESS : Behaviour
{
    const float ArrivedSq = 1e-5f * 1e-5f;

    public Transform? Statue;
    public AudioSource? sound;
    public GameObject[] waypoint = Array.Empty<GameObject>();
    public bool Active;
    public float movespeed = 2f;
    public int waypointIndex;
    public float hold = 0.6f;
    public float mycount;
    public bool myhold;

    protected override void Start()
    {
        if (Statue != null && waypoint is { Length: > 0 } && waypoint[0].Alive()) Statue.Position = waypoint[0].Transform.Position;
    }

    protected override void Update()
    {
        if (Statue == null || waypoint == null) return;
        if (Active && waypointIndex < waypoint.Length && !myhold) move();
        if (myhold)
        {
            mycount += Time.DeltaTime;
            if (mycount >= hold)
            {
                myhold = false;
                waypointIndex++;
                if (waypointIndex >= waypoint.Length) waypointIndex = 0;
            }
        }
    }

    public void PlaySound() => sound?.Play();

    void move()
    {
        var square = waypoint[waypointIndex];
        if (!square.Alive()) { myhold = true; mycount = 0f; return; }
        var target = square.Transform.Position;
        var from = Statue!.Position;
        var to = target - from;
        float step = movespeed * Time.DeltaTime, d = to.Length();
        Statue.Position = d <= step ? target : from + to / d * step;
        if (Vector3.DistanceSquared(Statue.Position, target) < ArrivedSq)
        {
            myhold = true;
            mycount = 0f;
        }
    }
}
