using System.Numerics;
using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// Fires when a door has been opened a little: it measures the gap between a point on the leaf and one on the
/// frame before its first frame, and while the gap is wider by <see cref="tolerance"/> or more it starts every
/// timeline that is not playing (a finished one starts again while the door stays open).
/// </summary>
public class Vey_Door_Opening_Trigger : Behaviour
{
    public TimelinePlayer[] timelines = Array.Empty<TimelinePlayer>();
    public GameObject? pointA, pointB;
    public float tolerance = 0.02f;
    public float startdistance;

    protected override void Start() => startdistance = Gap();

    protected override void Update()
    {
        if (!pointA.Alive() || !pointB.Alive() || timelines == null) return;
        if (Gap() < startdistance + tolerance) return;
        foreach (var t in timelines)
            if (t.Alive() && !t.IsPlaying) t.Play();
    }

    float Gap() => pointA.Alive() && pointB.Alive() ? Vector3.Distance(pointA!.Transform.Position, pointB!.Transform.Position) : 0f;
}
