/*
 * Plays scene 6 to check that footsteps come faster while the player keeps running and return to
 * the resting pace on stopping. The scene holds the player until canwalk turns true, so the test
 * waits for that before it pushes the stick. Each Stepped event records walkingSpeed, which is
 * used as the time between steps: smaller means faster.
 */
using System.Numerics;
using Manor.Engine.Audio;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Game.Gauntlet;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Atmosphere;

public class GauntletFootstepsTests
{
    [Fact]
    public void StepsQuickenAsTheRunBuildsUp_AndFallBackWhenThePlayerStops()
    {
        using var s = new ScenePlay(6, frame: 1f / 64f);
        var gate = s.The<Vey_Gauntlet_run_Controller>();
        // At 64 frames a second this allows 15 s for the start sequence.
        Assert.True(s.StepUntil(() => gate.canwalk, 64 * 15), "the start sequence never released the run");
        var steps = s.Get<FootstepPlayer>("OVRPlayerController");
        Assert.Equal(0.6f, steps.walkingSpeed, 3);

        s.Stick(ControllerSide.Left, new Vector2(0, 1));
        var intervals = new List<float>();
        var surfaces = new HashSet<string>();
        steps.Stepped += surface => { intervals.Add(steps.walkingSpeed); surfaces.Add(surface); };
        s.Seconds(8f);
        Assert.True(intervals.Count >= 10, $"{intervals.Count} steps in 8 s");
        Assert.True(intervals[^1] < intervals[0] - 0.1f, $"the interval went {intervals[0]} -> {intervals[^1]}");
        // While the stick is held the interval may shrink or stay, but not grow beyond rounding.
        for (int i = 1; i < intervals.Count; i++) Assert.True(intervals[i] <= intervals[i - 1] + 1e-4f);
        Assert.Contains("Concrete", surfaces);

        s.Stick(ControllerSide.Left, Vector2.Zero);
        s.Seconds(0.5f);
        Assert.Equal(0.6f, steps.walkingSpeed, 3);
    }
}
