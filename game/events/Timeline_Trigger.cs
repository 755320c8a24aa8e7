using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>Plays its timeline when the player walks in (only while <see cref="AsTrigger"/> is set) or when a
/// scene event calls <see cref="PlayTimeline"/>.</summary>
public class Timeline_Trigger : Behaviour
{
    public TimelinePlayer? timeline;
    public bool AsTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!AsTrigger || !other.CompareTag("Player")) return;
        PlayTimeline();
    }

    public void PlayTimeline() => timeline?.Play();
}
