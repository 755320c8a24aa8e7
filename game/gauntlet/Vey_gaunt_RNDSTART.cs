using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>
/// Chooses the start variant: a draw of 0 plays the start sequence, any other activates that entry of
/// <see cref="StartTriggers"/>; entry 0 itself is never activated.
/// </summary>
public class Vey_gaunt_RNDSTART : Behaviour
{
    public TimelinePlayer timeline;
    public GameObject[] StartTriggers = Array.Empty<GameObject>();
    public int Randomint;

    protected override void Start()
    {
        int count = StartTriggers?.Length ?? 0;
        Randomint = Random.Range(0, Math.Max(count, 0));
        if (Randomint == 0)
        {
            timeline?.Play();
            return;
        }
        StartTriggers![Randomint]?.SetActive(true);
    }
}
