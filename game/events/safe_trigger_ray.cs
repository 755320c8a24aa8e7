using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Plays a gaze target's scare when the player walks past it without having looked (every entry; the
/// target stays live, so a later look may play it again).</summary>
public class safe_trigger_ray : Behaviour
{
    public Raycast_trigger_timeline? safetrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        safetrigger?.PlaymyTimeline();
    }
}
