using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>The dolls room's door: as the player walks in, its timeline plays and the dolls room's manager
/// (inactive until now) wakes; every entry.</summary>
public class active_dollsroom_event : Behaviour
{
    public TimelinePlayer? timeline;
    public GameObject? dollroommanager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        timeline?.Play();
        dollroommanager?.SetActive(true);
    }
}
