/*
 * Plays the shipped corridor scene through simulated hands: it jumps the run to the corridor, puts
 * the head beside the second closet's door, grips the handle and swings the leaf ajar. The face's
 * Scare object must be inactive before the grab, then active, animated and screaming after the
 * swing. HandleAt supplies the hand's path, so the test moves the door through the grip and not by
 * setting its angle.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Xr;
using Manor.Game.Flow;
using Manor.Game.Interaction;
using Manor.Tests.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Events;

/// <summary>The west corridor's scares a player works by hand, in the shipped story.</summary>
public class CorridorSceneTests
{
    const ControllerSide R = ControllerSide.Right;

    /// <summary>Where the corridor-side handle of a hinged door is when its leaf stands at an angle (opening negative).</summary>
    static Vector3 HandleAt(KinoraDoor door, float degrees)
    {
        var local = door.outsideHandle.Transform.LocalPosition;
        return door.Transform.Parent!.TransformPoint(Vector3.Transform(local, Mathx.AngleAxis(degrees, Mathx.Up)));
    }

    [Fact]
    public void OpeningTheSecondClosetACrack_BringsItsFaceOutScreaming_AndNotBefore()
    {
        using var run = new ScenePlay(3);
        Assert.True(Vey_Spawn_Point.JumpTo(run.World, "corridor", out var error), error);
        run.Step(30);
        var door = run.Get<KinoraDoor>("Corridor_SideDoor_2/Leaf");
        var face = run.Object("Corridor_Face_2");
        var scare = face.Transform.Find("Scare")!.GameObject;
        run.HeadAt(door.outsideHandle.Transform.Position + new Vector3(0.8f, 0.6f, -0.3f));
        run.Step(60);
        Assert.False(scare.ActiveSelf);

        run.Take(R, door.outsideHandle);
        // Each pass adds 0.75 degrees, from -0.75 at i = 1 to -30 at i = 40, and steps one frame
        // so the held leaf can follow the hand.
        for (int i = 1; i <= 40; i++) { run.Hand(R, HandleAt(door, -30f * i / 40f)); run.Step(); }
        run.Seconds(0.5f);
        Assert.True(scare.ActiveSelf);
        Assert.True(scare.GetComponent<Animator>()!.GetBool("scare"));
        Assert.Contains(face.GetComponent<AudioSource>()!.oneShots.Take(face.GetComponent<AudioSource>()!.oneShotCount), v => v.Clip.Name == "scream_sting");
        Assert.Equal(0, run.World.Log.ErrorCount);
    }
}
