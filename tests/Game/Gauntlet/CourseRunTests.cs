using Manor.Engine;
using Manor.Game.Obstacles;
using Xunit.Abstractions;

namespace Manor.Tests.Game.Gauntlet;

// Whole runs of the shipped course by a scripted player, headless at 72 frames per second, from the gate to the
// result screen. Each run is its own class so that the runs step in parallel.

static class CourseRuns
{
    /// <summary>The run-time band of the result screen for a time (thresholds 60, 70 ... 250 and 260 s).</summary>
    public static int Band(float t) => t < 60f ? 1 : t < 250f ? (int)((t - 60f) / 10f) + 2 : t <= 250f ? 20 : 21;

    public static CourseRun Run(RunStyle style, int seed, ITestOutputHelper output, float frame = CourseDriver.Dt)
    {
        using var d = new CourseDriver(seed, frame);
        var r = d.RunCourse(style);
        output.WriteLine($"{style}, seed {seed}: {r.RunTime:0.00} s, band {r.RunBand} \"{r.RunRank}\", scream {r.ScreamTime:0.0} s (band {r.ScreamBand}), medals [{string.Join(", ", r.Medals)}], {r.Frames} frames");
        output.WriteLine(r.Fired);
        Assert.Equal(Band(r.RunTime), r.RunBand);
        // every obstacle of the course met the player: every blocker swung, every trigger fired
        var w = d.World;
        Assert.All(w.FindAll<BlockerSystem>(), b => Assert.False(b.firstime, $"{b.Transform.Path} never fired"));
        Assert.All(w.FindAll<Vey_Door_Dodge_Trigger>(), t => Assert.False(t.firstime, $"{t.Transform.Path} never fired"));
        Assert.All(w.FindAll<Vey_Shelf_Blooker_Trigger>(), t => Assert.False(t.firstime, $"{t.Transform.Path} never fired"));
        Assert.All(w.FindAll<Plank_Blocker_trigger>(), t => Assert.True(t.blockerblend, $"{t.Transform.Path} never fired"));
        var planks = w.FindAll<Vey_Plank_Trigger>(includeInactive: true);
        Assert.Equal(8, planks.Count(p => !p.Exittrigger && p.firstime)); // all but the quiet plank of each row drop ahead
        Assert.InRange(planks.Count(p => p.Exittrigger && p.firstime), 4, 12); // the quiet ones drop behind the player
        Assert.Equal(0, w.Log.ErrorCount);
        return r;
    }
}

public class SteadyCourseRunTests(ITestOutputHelper output)
{
    [Fact]
    public void SteadyRun_WithoutSwinging_TakesAboutThreeAndAHalfMinutes_AndEarnsNoMedal()
    {
        var r = CourseRuns.Run(RunStyle.Steady, 1, output);
        Assert.InRange(r.RunTime, 180f, 220f);
        Assert.Empty(r.Medals);
    }
}

public class SwingingCourseRunTests(ITestOutputHelper output)
{
    [Fact]
    public void SwingingTheWholeWay_AndDodgingWell_TakesTwoAndAHalfMinutes()
    {
        var r = CourseRuns.Run(RunStyle.Swinging, 1, output);
        Assert.InRange(r.RunTime, 140f, 160f);
        var medals = r.RunTime <= 150f ? new[] { "gold", "silver", "bronze" } : new[] { "silver", "bronze" };
        Assert.Equal(medals, r.Medals);
    }
}

public class StoppingCourseRunTests(ITestOutputHelper output)
{
    [Fact]
    public void StoppingAtEveryObstacle_LosesTheRunningSpeedEachTime_AndRanksLast()
    {
        var r = CourseRuns.Run(RunStyle.StopAtEveryObstacle, 2, output);
        Assert.True(r.RunTime > 260f, $"{r.RunTime} s");
        Assert.Equal(21, r.RunBand);
        Assert.Empty(r.Medals);
    }
}

public class CourseLayoutTests
{
    /// <summary>Every draw the course makes, 3 s after load (when the open doors have been drawn too).</summary>
    static string Layout(int seed)
    {
        using var d = new CourseDriver(seed);
        d.World.Step(72 * 4, CourseDriver.Dt);
        var w = d.World;
        var girl = w.FindFirst<Vey_Door_Dodge_Pick_Girl>()!;
        return string.Join(" ", new[]
        {
            "doors " + string.Concat(w.FindAll<Vey_Door_Dodge>().Select(x => x.RND)),
            "girl " + girl.doorTrans?.Path,
            "shelves " + string.Concat(w.FindAll<Vey_Shelf_Blooker>().Select(x => $"{x.RND}{(x.LeftRight ? 'L' : 'R')}")),
            "tables " + string.Concat(w.FindAll<Vey_Table_system>().Select(x => x.RND)),
            "planks " + string.Concat(w.FindAll<Vey_Plank_Manager>().Select(x => $"{x.RND}{x.RNDB}")),
            "open " + string.Concat(w.FindAll<Vey_RND_DOOR_BLOCKER>().Select(x => x.Randomint)),
        });
    }

    [Fact]
    public void TheSameSeed_LaysOutTheSameCourse_AndAnotherSeedAnother()
    {
        var a = Layout(1);
        Assert.Equal(a, Layout(1));
        Assert.NotEqual(a, Layout(2));
        Assert.Contains("girl Room_", a);
    }
}
