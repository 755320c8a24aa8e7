using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>A course door: colliders tagged "On" open it, "Off" close it, each by its timeline.</summary>
public class Vey_Open_Gauntlet_door : Behaviour
{
    public TimelinePlayer OpenTimeline;
    public TimelinePlayer CloseTimeline;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("On"))
        {
            OpenTimeline?.Play();
            CloseTimeline?.Stop();
        }
        else if (other.CompareTag("Off"))
        {
            OpenTimeline?.Stop();
            CloseTimeline?.Play();
        }
    }
}
