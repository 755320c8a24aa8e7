using System.Collections;
using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>
/// A clock hand that ticks: it turns by <see cref="RotationDegrees"/> about its own up axis in about 0.02 s,
/// then pauses. The flags choose the loops and the pause: none, one loop of 0.98 s (a second hand);
/// <see cref="secOrTen"/>, 9.98 s; <see cref="minutes"/> alone, 60 s; <see cref="tenminutes"/> adds a second loop
/// and sets the pause of both to 600 s, so such a hand turns by two ticks every ten minutes.
/// </summary>
public class Vey_clock_test : Behaviour
{
    public float RotationDegrees;
    public bool secOrTen;
    public bool minutes;
    public bool tenminutes;
    public float waitseconds;
    public int ticks;
    public float time;

    /// <summary>Degrees per second while a tick turns: a whole tick takes 0.02 s.</summary>
    float TurnRate => MathF.Abs(RotationDegrees) / 0.02f;

    protected override void Start()
    {
        if (!secOrTen && !minutes)
        {
            StartRoutine(TickLoop());
            waitseconds = 0.98f;
        }
        if (secOrTen)
        {
            StartRoutine(TickLoop());
            waitseconds = 9.98f;
        }
        else if (minutes)
        {
            StartRoutine(TickLoop());
            waitseconds = 60f;
        }
        if (tenminutes)
        {
            StartRoutine(TickLoop());
            waitseconds = 600f;
        }
    }

    protected override void Update() => time += Time.DeltaTime;

    IEnumerator TickLoop()
    {
        var pause = new WaitSeconds(0f);
        while (true)
        {
            // written into the log's own buffer: the line comes every second for as long as the clock runs
            Log.Write(LogLevel.Info, $"______________TICK :{ticks}___time__: {time:G7}");
            // Each step turns the hand on from where it is, so that the two loops of a ten-minute hand, turning in
            // the same frames, add up to two whole ticks.
            float angle = 0f;
            while (true)
            {
                float next = Mathx.MoveTowards(angle, RotationDegrees, TurnRate * Time.DeltaTime);
                Transform.LocalRotation *= Mathx.AngleAxis(next - angle, Vector3.UnitY);
                angle = next;
                if (angle == RotationDegrees) break;
                yield return null;
            }
            ticks++;
            pause.Seconds = waitseconds;
            yield return pause;
        }
    }
}
