using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Plays a gaze target's timeline (<see cref="Raycast_trigger_timeline"/>) the first time the player looks
/// at it from inside this volume, then switches the target's collider off. A target without that behaviour is
/// left as it is and keeps blocking the ray.</summary>
public class RayCast_EventManager : GazeVolume
{
    protected override void OnGaze(Collider target)
    {
        var scare = target.GetComponent<Raycast_trigger_timeline>();
        if (scare == null) return;
        scare.PlaymyTimeline();
        target.Enabled = false;
        Log.Info("i hit something" + (scare.timeline.Alive() ? scare.timeline!.Name : ""));
    }
}
