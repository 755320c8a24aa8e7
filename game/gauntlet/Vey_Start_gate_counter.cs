/*
 * Start launches one routine that waits `time` seconds and then plays the timeline once; the delay
 * is read when the wait begins, so later changes have no effect.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>Plays the start-gate sequence after a delay of game time.</summary>
public class Vey_Start_gate_counter : Behaviour
{
    public float time;
    public TimelinePlayer timeline;

    protected override void Start() => StartRoutine(Delayed());

    IEnumerator Delayed()
    {
        yield return new WaitSeconds(time);
        timeline?.Play();
    }
}
