using Manor.Engine;
using Manor.Engine.Timeline;

namespace Manor.Game.Events;

/// <summary>
/// Plays the séance door's timeline, an object named "SeanceDoorTimeline" that may live in another, additively
/// loaded scene. It is looked for before the first frame and, if it was not loaded yet, again when asked to play;
/// still missing then, one warning and nothing plays.
/// </summary>
public class Seance_finder_multiscene : Behaviour
{
    public const string TimelineName = "SeanceDoorTimeline";

    public GameObject? seancedootm;
    public TimelinePlayer? thistimeline;

    bool warned;

    protected override void Start() => Look();

    void Look()
    {
        seancedootm = Find(TimelineName);
        thistimeline = seancedootm?.GetComponent<TimelinePlayer>();
    }

    public void PlaythisTimeline()
    {
        if (!thistimeline.Alive()) Look();
        if (thistimeline.Alive())
        {
            thistimeline!.Play();
            return;
        }
        if (warned) return;
        warned = true;
        Log.Warning($"Seance_finder_multiscene on {Transform.Path}: no \"{TimelineName}\" with a timeline player is loaded; the séance door does not play");
    }
}
