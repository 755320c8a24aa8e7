/*
 * Tests the handheld props and light helpers in small worlds built by hand. The grabbing tests use
 * HandFixture, which supplies the hands, a grip and a log of grabs and releases: they place a
 * prop, close a hand on it, trigger the dropper and step past its delay to see what remains. The
 * light tests attach one helper to a light or an object and step a bare World with a fixed frame
 * length. Delays are turned into frame counts by dividing by HandFixture.Dt, with a few frames to
 * spare.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Tools;
using Manor.Tests.Game.Interaction;

namespace Manor.Tests.Game.Tools;

/// <summary>The flashlight torn from the hand, the crucifix taken for good, and the small light helpers.</summary>
public class HandheldTests
{
    static readonly ControllerSide R = ControllerSide.Right;

    /// <summary>
    /// Builds the volume that sets the dropper off. It is recognised by its "Dropper" tag and is a
    /// trigger, so the push on the torch comes from dropper.force and not from a collision.
    /// </summary>
    static GameObject DropperVolume(HandFixture f, Vector3 at)
    {
        var go = new GameObject(f.World, "Gust") { Tag = "Dropper" };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f);
        box.IsTrigger = true;
        return go;
    }

    [Fact]
    public void Dropper_TearsTheFlashlightFromTheHand_PushesIt_FreesThePoses_AndItIsGoneHalfASecondLater()
    {
        using var f = new HandFixture();
        Flashlight_dropper dropper = null!;
        // The setup callback adds the components and hands the dropper out through the captured
        // variable, which is why that variable may start as null.
        var torch = f.Prop("Flashlight", new Vector3(0, 1, 0.5f), setup: g =>
        {
            g.GameObject.AddComponent<Vey_hand_poses_controller>();
            dropper = g.GameObject.AddComponent<Flashlight_dropper>();
            dropper.force = new Vector3(0, 0, 2f);
        });
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        Assert.Same(f.Right, torch.CurrentGrabber);
        // The pose is raised by a direct call, so the weight of 1 checked next is a known start
        // for the later check that the drop returns it to 0.
        torch.GetComponent<Vey_hand_poses_controller>()!.Grabflashlight();
        var pose = f.Right.grabberHand.handAnimator!;
        Assert.Equal(1f, pose.GetLayerWeight(Vey_hand_poses_controller.FlashlightLayer));

        var gust = DropperVolume(f, torch.Transform.Position);
        f.Step(2); // the entry, then the physics step that takes the impulse
        Assert.Null(torch.CurrentGrabber);
        Assert.Equal(0f, pose.GetLayerWeight(Vey_hand_poses_controller.FlashlightLayer));
        Assert.True(torch.GetComponent<Rigidbody>()!.Velocity.Z > 1f);

        // Out and straight back in within the half second: pushed and doomed twice, harmlessly.
        gust.Transform.Position = new Vector3(5, 5, 5);
        // Two frames with the volume far away let the exit register, so moving it back counts as a
        // second entry.
        f.Step(2);
        gust.Transform.Position = torch.Transform.Position;
        f.Step(2);
        f.Step((int)(Flashlight_dropper.DestroyDelay / HandFixture.Dt) + 2);
        Assert.True(torch.GameObject.IsDestroyed);
        Assert.Null(f.Right.GrabbedObject);
        Assert.Equal(0, f.World.Log.ErrorCount);
        // Steps on after the torch has gone, so that late work still aimed at the destroyed object
        // would show up as a logged error.
        f.Step(10);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Theory]
    [InlineData(true)]  // the hand keeps closing on it through the removal
    [InlineData(false)] // the hand lies open on it when it stops being grabbable
    public void Crucifix_GrabbedInItsSignalledSecond_FallsNextFrame_AndCannotBeGrabbedAfterwards(bool closedThroughRemoval)
    {
        using var f = new HandFixture();
        var cross = f.Prop("Crucifix", new Vector3(0, 1, 0.5f), kinematic: true);
        Crusifix_Droper droper;
        GameObject signalObj;
        using (f.World.Construct())
        {
            droper = new GameObject(f.World, "CrucifixDroper").AddComponent<Crusifix_Droper>();
            droper.CrucifixScript = cross;
            droper.Crucifix = cross.GameObject;
            signalObj = new GameObject(f.World, "CrucifixSignal");
            signalObj.AddComponent<Crusifix_Droper_Signal>().Crusifix_Droper_Script = droper;
            droper.Signalobj = signalObj;
            signalObj.SetActive(false);
        }
        // A grab before the signal shows that the crucifix can be held at all. Without it, the
        // failed grabs at the end would prove nothing.
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        Assert.Same(f.Right, cross.CurrentGrabber);
        f.Grip(R, 0f);
        f.Step(3);

        signalObj.SetActive(true);
        // Waits on the condition, not on a fixed count, and gives up after 200 frames. The grab
        // that follows has to fall between this signal and the removal.
        f.World.StepUntil(() => droper.Signal, 200, HandFixture.Dt);
        // Within the signalled second: a grab lands, and is taken away again before the next frame.
        f.Log.Clear();
        f.Grip(R, 1f);
        f.Step(1);
        // Both entries must come from the same single frame: the hand does take the crucifix, and
        // it is released again before the next step.
        Assert.Equal(new[] { "grabbed Crucifix", "released Crucifix" }, f.Log);
        f.Step(1);
        Assert.Null(cross.CurrentGrabber);
        Assert.Null(f.Right.GrabbedObject);

        f.Grip(R, 0f);
        f.Step(3);
        // The hand has been open for three frames. The first case closes it again before the
        // removal and the second leaves it open, since the hand must end up empty either way.
        f.Grip(R, closedThroughRemoval ? 1f : 0f);
        f.Step((int)(Crusifix_Droper.RemovalDelay / HandFixture.Dt) + 4);
        // The grabbable component, the signal object and the dropper go, but the crucifix itself
        // stays in the world.
        Assert.Null(cross.GameObject.GetComponent<KinoraGrabbable>());
        Assert.True(signalObj.IsDestroyed && droper.IsDestroyed);
        Assert.Null(f.Right.GrabbedObject);
        Assert.False(cross.GameObject.IsDestroyed);

        // Opening and closing again makes a fresh grab attempt at the same place. The removed
        // grabbable must also have left grabbablesInRange, or the hand would keep a reference to a
        // dead component.
        f.Grip(R, 0f);
        f.Step(3);
        f.Grip(R, 1f);
        f.Step(12);
        Assert.Null(f.Right.GrabbedObject);
        Assert.DoesNotContain(cross, f.Right.grabbablesInRange);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Fact]
    public void KeyF_TogglesItsOwnLight_OnThePressOnly()
    {
        var w = new World();
        var l = new GameObject(w, "Torch").AddComponent<Light>();
        l.GameObject.AddComponent<flashLight>();
        var keys = w.GetModule<Keyboard>();
        w.Step(1, 1f / 60f);
        keys.SetHeld(Key.F, true);
        w.Step(5, 1f / 60f);
        Assert.False(l.Enabled);
        keys.SetHeld(Key.F, false);
        // One frame with the key up separates the two presses. If the release toggled as well, the
        // tap would leave the light off and the last check would fail.
        w.Step(1, 1f / 60f);
        keys.Tap(Key.F);
        w.Step(3, 1f / 60f);
        Assert.True(l.Enabled);
    }

    [Fact]
    public void HeadLamp_FollowsThePositionAtOnce_AndTheRotationWithALag()
    {
        var w = new World();
        var head = new GameObject(w, "Head");
        var lamp = new GameObject(w, "Lamp").AddComponent<Head_light_inertia>();
        lamp.Target = head;
        head.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Mathx.Euler(0, 90, 0));
        w.Step(1, 0.02f);
        Assert.Equal(new Vector3(1, 2, 3), lamp.Transform.Position);
        float first = Mathx.Angle(lamp.Transform.Rotation, head.Transform.Rotation);
        Assert.InRange(first, 70f, 85f); // a tenth of the way (5 x 0.02 s), not all of it
        // If each frame leaves nine tenths of the angle, 200 frames shrink the 90 degrees to
        // practically nothing, so the lamp lags but does catch up.
        w.Step(200, 0.02f);
        Assert.True(Mathx.Angle(lamp.Transform.Rotation, head.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void CullingMask_CopiesTheHeadCamerasEveryFrame()
    {
        var w = new World();
        var cam = new GameObject(w, XrRig.CenterEyeAnchorName).AddComponent<Camera>();
        cam.CullingMask = ~(1 << 5);
        var l = new GameObject(w, "Torch").AddComponent<Light>();
        l.GameObject.AddComponent<flashlight_cullingMask>();
        w.Step(1, 1f / 60f);
        Assert.Equal(~(1 << 5), l.CullingMask);
        // Changing the mask after the first copy tells a copy made in each frame from one made at
        // the start.
        cam.CullingMask = 1 << 2;
        w.Step(1, 1f / 60f);
        Assert.Equal(1 << 2, l.CullingMask);
    }

    /// <summary>
    /// There are seven slots but six markers: slots 1 to 6 each have a marker, and slot 7 selects
    /// nothing. Stepping back from 1 gives 7, and stepping on from 7 gives 1.
    /// </summary>
    [Fact]
    public void TuningPanel_StepsRoundItsSevenSlots_AndTheStickChangesTheSelectedValue()
    {
        var w = new World();
        var input = new ScriptedInput();
        w.GetModule<XrInput>().Source = input;
        var light = new GameObject(w, "Torch").AddComponent<Light>();
        light.Range = 10f;
        var markers = Enumerable.Range(0, 6).Select(i => new GameObject(w, "m" + i)).ToArray();
        var panel = new GameObject(w, "Panel").AddComponent<Vey_Flashlight_tools>();
        panel.flashlight = light;
        (panel.rangeid, panel.angleid, panel.intenseid, panel.rid, panel.gid, panel.bid) = (markers[0], markers[1], markers[2], markers[3], markers[4], markers[5]);
        w.Step(1, 0.05f);
        Assert.Equal(new[] { true, false, false, false, false, false }, markers.Select(m => m.ActiveSelf));

        input.Tap(ControllerSide.Left, XrButton.Y); // back from 1: the empty slot 7
        w.Step(1, 0.05f);
        Assert.Equal(7, panel.function);
        Assert.All(markers, m => Assert.False(m.ActiveSelf));
        Assert.True(w.Log.Contains("Enter Swap on Index7") && w.Log.Contains(" swith is default"));
        input.SetThumbstick(ControllerSide.Right, new Vector2(0, 1));
        w.Step(10, 0.05f);
        Assert.Equal(10f, light.Range); // nothing selected: the stick changes nothing

        // The stick is centred before the slot changes. Left up, it could add 4 x 0.05 = 0.2 in
        // the switching frame, and the final range would no longer be 12.
        input.SetThumbstick(ControllerSide.Right, Vector2.Zero);
        input.Tap(ControllerSide.Left, XrButton.X); // on from 7: range again
        w.Step(1, 0.05f);
        Assert.Equal(1, panel.function);
        input.SetThumbstick(ControllerSide.Right, new Vector2(0, 1));
        w.Step(10, 0.05f);
        Assert.Equal(12f, light.Range, 3); // 4 units a second for half a second
    }
}
