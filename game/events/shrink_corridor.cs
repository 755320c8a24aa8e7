using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>Makes the corridor close in when the player walks in: by its timeline when
/// <see cref="AnimVsTimeline"/> is set, otherwise by raising "Start" on its state machine. Every entry.</summary>
public class shrink_corridor : Behaviour
{
    public TimelinePlayer? timeline;
    public Animator? shrink;
    public bool AnimVsTimeline;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (AnimVsTimeline) timeline?.Play();
        else shrink?.SetBool("Start", true);
    }
}
