using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>A gaze target's scare: <see cref="PlaymyTimeline"/> plays its timeline (a look, a safety volume or a
/// scene event may call it).</summary>
public class Raycast_trigger_timeline : Behaviour
{
    public TimelinePlayer? timeline;

    public void PlaymyTimeline()
    {
        Log.Info("command to play received");
        timeline?.Play();
    }
}
