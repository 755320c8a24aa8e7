using System.Numerics;
using Manor.Engine;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Flow;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Events;

/// <summary>The set pieces in the shipped manor: the story's walking setting that the idle doll reads, and the idle
/// doll itself in the dolls room, in and out of its safe corner.</summary>
public class SetPieceSceneTests
{
    [Fact]
    public void Story_StandingStillReadsAsStill_WalkingReadsAsWalking()
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(10);
        var controller = run.The<PlayerController>();
        Assert.True(controller.Acceleration <= 0.035f, $"standing still reads {controller.Acceleration}");
        var before = run.RigPosition;
        run.Stick(ControllerSide.Left, new Vector2(0, 1));
        run.Seconds(1f);
        Assert.True(controller.Acceleration > 0.035f);
        Assert.True(Vector3.Distance(before, run.RigPosition) > 1f, "the player walks with the stick pushed");
        run.Stick(ControllerSide.Left, Vector2.Zero);
        run.Step(2);
        Assert.True(controller.Acceleration <= 0.035f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IdleDoll_VisitsAPlayerStandingStill_ButNotInTheSafeCorner_UntilTheyStepOut(bool inCorner)
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(2);
        Assert.True(Vey_Spawn_Point.JumpTo(run.World, "dolls", out var error), error);
        run.Step(30);
        var rig = run.Object("OVRPlayerController").Transform;
        if (inCorner) rig.Position = new Vector3(5, 5, 41);
        var scare = run.The<Vey_DollScare_Trigger>();
        var visit = scare.timeline!;
        // The wait is drawn from 30 to 59 s and counts only after the first 30 s.
        bool Visited() => visit.IsPlaying || scare.IsDestroyed;
        run.StepUntil(Visited, (int)(95f / ScenePlay.DefaultFrame));
        Assert.Equal(!inCorner, Visited());
        if (inCorner)
        {
            Assert.True(scare.protectorScript!.protector);
            rig.Position = new Vector3(2, 5, 44);
            Assert.True(run.StepUntil(Visited, 10), "stepping out of the corner, still idle, the doll comes at once");
        }
        Assert.True(scare.IsDestroyed);
        Assert.True(run.World.FindAll<Component>(includeInactive: true).Any(c => c.GameObject.Name == "Dolls_IdleDoll" && c.GameObject.ActiveSelf));
        Assert.Equal(0, run.World.Log.ErrorCount);
    }
}
