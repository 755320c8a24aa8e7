using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>The Ouija pointer: whatever reaches its volume (the scene's layers let only the hands in) plays the
/// board's timeline and hides the hand hint, on every contact.</summary>
public class Ouija_Pointer : Behaviour
{
    public TimelinePlayer? timeline;
    public GameObject? handicon;

    protected override void OnTriggerEnter(Collider other)
    {
        timeline?.Play();
        handicon?.SetActive(false);
    }
}
