using Xunit.Abstractions;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>
/// Whole runs of the shipped course, headless at 72 frames per second: a steady run, a run swinging the arms the
/// whole way and a run that stops at every obstacle, each from the gate to the result screen. The times are
/// what a player of that kind takes; the ranks and medals are what the result screen gives for them.
/// </summary>
public class CourseRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(RunStyle.Steady, 1)]
    [InlineData(RunStyle.Swinging, 1)]
    [InlineData(RunStyle.StopAtEveryObstacle, 1)]
    public void Course_Run(RunStyle style, int seed)
    {
        using var d = new CourseDriver(seed);
        var r = d.RunCourse(style);
        output.WriteLine($"{style} seed {seed}: {r.RunTime:0.00} s, band {r.RunBand} \"{r.RunRank}\", scream {r.ScreamTime:0.0} s band {r.ScreamBand}, medals [{string.Join(", ", r.Medals)}], {r.Frames} frames; {r.Fired}");
    }
}
