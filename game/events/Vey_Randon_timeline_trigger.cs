using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>Plays one timeline of <see cref="Timelines"/>, drawn when the player first walks in; it fires once.</summary>
public class Vey_Randon_timeline_trigger : Behaviour
{
    public TimelinePlayer?[] Timelines = Array.Empty<TimelinePlayer?>();
    public int Randomint;
    public bool firsttime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (firsttime || !other.CompareTag("Player")) return;
        Randomint = RandomPick.Index(this, Timelines?.Length ?? 0, "Timelines");
        firsttime = true;
        if (Randomint >= 0) Timelines![Randomint]?.Play();
    }
}
