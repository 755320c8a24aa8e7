using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>
/// Beside a timeline player: pauses the timeline while the game is paused (time scale 0) and resumes it, once,
/// where it stopped when time runs again.
/// </summary>
public class timeline_autopause : Behaviour
{
    public TimelinePlayer? timeline;
    public bool resume;

    protected override void Start()
    {
        timeline = GetComponent<TimelinePlayer>();
        if (timeline == null) Log.Warning($"timeline_autopause on {Transform.Path}: no timeline player beside it");
    }

    protected override void Update()
    {
        if (timeline == null) return;
        float scale = Time.TimeScale;
        if (timeline.IsPlaying && scale == 0f)
        {
            timeline.Pause();
            resume = true;
        }
        if (scale == 1f && resume)
        {
            timeline.Resume();
            resume = false; // resumed once; a timeline paused later by anything else stays paused
        }
    }
}
