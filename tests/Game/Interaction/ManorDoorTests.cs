using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Flow;
using Manor.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Interaction;

/// <summary>The manor's hand-worked doors in their rooms: the hall's west door and its sliding library door.</summary>
public class ManorDoorTests
{
    static readonly ControllerSide R = ControllerSide.Right;
    const string WestDoor = "Hall_WestDoor/Leaf";

    static string[] OneShots(AudioSource s) => s.oneShots.Take(s.oneShotCount).Select(v => v.Clip.Name).ToArray();

    /// <summary>The story with the hall and the corridor in, and the player standing in the hall by the west door.</summary>
    static ScenePlay Hall()
    {
        var t = new ScenePlay(scene: 3);
        t.Step(2);
        Assert.True(Vey_Spawn_Point.JumpTo(t.World, "corridor", out var error), error);
        t.Step(2);
        t.Object("OVRPlayerController").Transform.Position = new Vector3(-4.5f, 0, 22.5f);
        t.Step(10);
        return t;
    }

    /// <summary>Where a hinged door's handle is with its leaf turned by an angle (degrees, opening negative).</summary>
    internal static Vector3 HandleAt(KinoraDoorHandle handle, float degrees)
    {
        var leaf = handle.Transform.Parent!;
        return leaf.Parent!.TransformPoint(Vector3.Transform(handle.Transform.LocalPosition, Mathx.AngleAxis(degrees, Mathx.Up)));
    }

    [Theory]
    [InlineData(90, "impact")]  // flung open: it hits the stop above 0.7 m/s, the hard sound
    [InlineData(330, "knock")] // eased open: the soft one
    public void HallWestDoor_SwungOpenByHand_StopsAtItsBlocker_WithTheSoundOfItsSpeed(int frames, string sound)
    {
        using var t = Hall();
        var door = t.Get<KinoraDoor>(WestDoor);
        var hinge = t.Get<HingeJoint>(WestDoor);
        Assert.True(door.areClosed);
        // From the hall (the door's inside), the right hand takes the handle and sweeps it round into the corridor.
        var h = door.insideHandle;
        t.HeadAt(h.Transform.Position + new Vector3(0.8f, 0.6f, -0.3f));
        t.Take(R, h);
        Assert.Same(t.Grabber(R), h.CurrentGrabber);
        var sounds = new List<string>();
        for (int i = 1; i <= frames; i++)
        {
            t.Hand(R, HandleAt(h, -115f * i / frames));
            t.Step();
            sounds.AddRange(OneShots(door.doorAudioSource).Except(sounds));
        }
        t.Step(10);
        Assert.InRange(hinge.Angle, -98f, -86f);
        Assert.False(door.areClosed);
        Assert.Equal(new[] { sound }, sounds);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void HallWestDoor_SlamsShutBehindThePlayer_AndStaysLockedAgainstTheHand()
    {
        using var t = Hall();
        var door = t.Get<KinoraDoor>(WestDoor);
        var hinge = t.Get<HingeJoint>(WestDoor);
        var h = door.insideHandle;
        t.HeadAt(h.Transform.Position + new Vector3(0.8f, 0.6f, -0.3f));
        t.Take(R, h);
        for (int i = 1; i <= 200; i++) { t.Hand(R, HandleAt(h, -85f * i / 200)); t.Step(); }
        t.Grip(R, 0f);
        t.Away(R);
        t.Step(10);
        Assert.InRange(hinge.Angle, -90f, -75f);

        // Into the corridor: the slam volume shuts the door hard behind the player and it locks.
        var rig = t.Object("OVRPlayerController").Transform;
        rig.Position = new Vector3(-7.5f, 0, 23f);
        t.Step(2);
        rig.Position = new Vector3(-7.5f, 0, 26f);
        Assert.True(t.StepUntil(() => door.areClosed && door.areDoorLocked, 72 * 3), $"the door did not slam shut (at {hinge.Angle}°)");
        Assert.Contains("slam", OneShots(door.doorAudioSource));
        Assert.InRange(hinge.Angle, -3f, 3f);

        // From the corridor (the outside) the handle no longer moves it.
        var o = door.outsideHandle;
        t.Step(30);
        t.HeadAt(o.Transform.Position + new Vector3(-0.8f, 0.6f, -0.3f));
        t.Hand(R, o.GrabPivot.Transform.Position + new Vector3(-0.04f, 0, 0)); // clear of the hall face's handle
        t.Step(3);
        t.Grip(R, 1f);
        t.Step(3);
        Assert.Same(t.Grabber(R), o.CurrentGrabber);
        for (int i = 1; i <= 60; i++) { t.Hand(R, HandleAt(o, -30f * i / 60)); t.Step(); }
        Assert.InRange(hinge.Angle, -2f, 2f);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void HallLibraryDoor_SlidesAlongTheWallByHand_ClearOfTheOpening()
    {
        using var t = Hall();
        var door = t.Get<KinoraDoorSliding>("Hall_LibraryDoor/Leaf");
        var start = door.Transform.Position;
        // From the hall the outside handle (on the hall's face) is pulled north along the wall.
        var h = door.outsideHandle;
        t.HeadAt(h.Transform.Position + new Vector3(-0.8f, 0.6f, -0.3f));
        t.Take(R, h);
        Assert.Same(t.Grabber(R), h.CurrentGrabber);
        var p = h.GrabPivot.Transform.Position;
        var sounds = new List<string>();
        for (int i = 1; i <= 170; i++)
        {
            t.Hand(R, p + new Vector3(0, 0, 1.4f * MathF.Min(1f, i / 150f)));
            t.Step();
            sounds.AddRange(OneShots(door.doorAudioSource).Except(sounds));
        }
        var opened = door.Transform.Position;
        Assert.True(opened.Z - start.Z is > 1.2f and < 1.3f, $"slid from {start} to {opened}");
        Assert.Equal(start.X, opened.X, 3);
        Assert.False(door.areClosed);
        Assert.Equal(new[] { "knock" }, sounds); // pulled at walking pace: the soft bump
        Assert.Equal(0, t.World.Log.ErrorCount);
    }
}
