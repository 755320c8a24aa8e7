/*
 * Tests the grab hand-over, toggle, button and vibration calls in the bare HandFixture world,
 * where positions and frame times are known exactly. Grab tests watch the hand's parent
 * constraint: source 0 is the controller, and a held HandToObject handle adds a second source that
 * takes over the weight. Toggle and button tests put a trigger box in the world, push the scripted
 * hand into it and compare the logged events. Many expected values hold for one particular frame,
 * so a changed step count changes what is being checked.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Shared;

namespace Manor.Tests.Game.Interaction;

public class DeviceTests
{
    static readonly ControllerSide R = ControllerSide.Right, L = ControllerSide.Left;

    /// <summary>
    /// The handle is kinematic and snaps hand to object: the hand travels to it while the handle
    /// itself keeps its place.
    /// </summary>
    static KinoraGrabbable Handle(HandFixture f) => f.Prop("Handle", new Vector3(0, 1, 0.5f), kinematic: true, snap: SnapType.HandToObject);

    [Fact]
    public void HandToObject_CrossFadesTheHand_InGrabLerpDuration_AndBack()
    {
        using var f = new HandFixture();
        var h = Handle(f);
        var c = f.Right.grabberHand.ParentConstraint;
        f.SetHand(R, new Vector3(0, 1, 0.45f));
        f.Step(2);
        f.Grip(R, 1f);
        f.Step(1); // closed; the hand-move routine waits one frame
        Assert.Equal(1, c.SourceCount);
        var objectWeights = new List<float>();
        // The newest source is the last one, so its weight is the handle's share. Nine frames are
        // recorded, one more than the fade needs.
        for (int i = 0; i < 9; i++) { f.Step(); objectWeights.Add(c.GetSource(c.SourceCount - 1).Weight); }
        Assert.Equal(2, c.SourceCount);
        // Index 7 is the eighth frame: the fade must be complete there and still unfinished at
        // index 6, which fixes its length at eight frames.
        Assert.Equal(1f, objectWeights[7], 4);
        Assert.True(objectWeights[6] < 1f && objectWeights[0] > 0f);
        Assert.Equal(0f, c.GetSource(0).Weight);
        Assert.True(Vector3.Distance(h.grabPivot.Transform.Position, f.Right.grabPivot.Transform.Position) < 1e-3f);
        Assert.Equal(new Vector3(0, 1, 0.5f), h.Transform.Position); // the object stays put

        f.Grip(R, 0f);
        f.Step(12);
        // After the return the handle's source is removed, not merely weighted to 0, and the
        // controller has the full weight again.
        Assert.Equal(1, c.SourceCount);
        Assert.Equal(1f, c.GetSource(0).Weight);
        Assert.True(Vector3.Distance(f.Right.Transform.Position, f.Right.grabberHand.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void HandToObject_ReleasedBeforeTheFirstFrame_StartsNoReturn()
    {
        using var f = new HandFixture();
        var h = Handle(f);
        f.SetHand(R, new Vector3(0, 1, 0.45f));
        f.Step(2);
        // Grab and drop happen with no frame between them, so the hand has not begun to move and
        // there is nothing to return from.
        h.BeginGrab(f.Right);
        h.ForceDrop();
        Assert.Null(f.Right.moveCoroutine);
        Assert.Equal(1, f.Right.grabberHand.ParentConstraint.SourceCount);
    }

    [Fact]
    public void CutOffReturn_PutsTheHandBackOnItsController()
    {
        using var f = new HandFixture();
        var h = Handle(f);
        var box = f.Prop("Box", new Vector3(0.4f, 1, 0.5f), kinematic: true);
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        f.Grip(R, 0f);
        f.Step(3); // returning, half way
        var c = f.Right.grabberHand.ParentConstraint;
        Assert.Equal(2, c.SourceCount);
        // an object-to-hand grab and release while the hand is still on its way back cuts the return off
        box.BeginGrab(f.Right);
        box.ForceDrop();
        f.Step(2);
        // If cutting off the return left both sources in place, the hand would hang between
        // controller and handle with part weights.
        Assert.Equal(1, c.SourceCount);
        Assert.Equal(1f, c.GetSource(0).Weight);
    }

    [Fact]
    public void Toggle_StartingOff_RaisesOffOnce_ThenSpringsBack()
    {
        using var f = new HandFixture();
        var (t, log) = Toggle(f, startAsOff: true);
        f.Step();
        Assert.Equal(new[] { "off" }, log);
        float s = t.SpeedPerFrame;
        // The toggle does not begin at rest: after one frame it is still s × Dt × 10 inward of the
        // off end at -s. Twenty frames later it has arrived there, without a second off event.
        Assert.Equal(-s + s * HandFixture.Dt * 10f, t.currentDistance, 5);
        f.Step(20);
        Assert.Equal(-s, t.currentDistance, 5);
        Assert.Single(log);

        var (on, onLog) = Toggle(f, startAsOff: false);
        f.Step(3);
        // A toggle that starts on raises no event, so listeners must read IsOn for the initial
        // state.
        Assert.Empty(onLog);
        Assert.True(on.IsOn);
    }

    [Fact]
    public void Toggle_PushedAcross_FlipsOncePerCrossing_AndSpringsBackWhenHalfPushed()
    {
        using var f = new HandFixture();
        var (t, log) = Toggle(f, startAsOff: true);
        f.Step(10);
        // The off event raised at the start is cleared so that the log holds crossings alone.
        log.Clear();
        float s = t.SpeedPerFrame; // 4/72 m
        var at = new Vector3(-0.05f, 1, 1);
        f.SetHand(R, at);
        f.Step(2);
        // Ten steps of a quarter s move the hand 2.5 s. The way from -s to +s is 2 s, so the push
        // crosses with some to spare.
        for (int i = 1; i <= 10; i++) { f.SetHand(R, at + new Vector3(s * 0.25f * i, 0, 0)); f.Step(); }
        Assert.Equal(new[] { "on" }, log);
        for (int i = 1; i <= 10; i++) { f.SetHand(R, at + new Vector3(s * 2.5f - s * 0.25f * i, 0, 0)); f.Step(); }
        Assert.Equal(new[] { "on", "off" }, log);
        // half a travel toward on, then away: back to off within 0.1 s
        for (int i = 1; i <= 2; i++) { f.SetHand(R, at + new Vector3(s * 0.25f * i, 0, 0)); f.Step(); }
        // Two quarter steps are half of s, so the toggle has left -s without reaching the middle
        // and must not flip.
        Assert.True(t.currentDistance > -s && t.currentDistance < 0f);
        f.SetHand(R, new Vector3(3, 2, -3));
        f.Step(8);
        Assert.Equal(-s, t.currentDistance, 5);
        Assert.Equal(new[] { "on", "off" }, log);
    }

    static (KinoraToggle, List<string>) Toggle(HandFixture f, bool startAsOff)
    {
        KinoraToggle t;
        using (f.World.Construct())
        {
            var go = new GameObject(f.World, "Switch");
            go.Transform.Position = new Vector3(0, 1, 1);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.2f, 0.2f);
            box.IsTrigger = true;
            t = go.AddComponent<KinoraToggle>();
            t.startAsOff = startAsOff;
        }
        // The handlers are attached before the first step, so an off event raised on that frame is
        // caught.
        var log = new List<string>();
        t.ToggleOn += _ => log.Add("on");
        t.ToggleOff += _ => log.Add("off");
        return (t, log);
    }

    [Fact]
    public void Button_TwoFingersPressOnce_AndClosingTheHandReleases()
    {
        using var f = new HandFixture();
        KinoraButton b;
        using (f.World.Construct())
        {
            var go = new GameObject(f.World, "Button");
            go.Transform.Position = new Vector3(0, 1, 1);
            var box = go.AddComponent<BoxCollider>();
            // The box reaches 2 cm either side of z = 1. A hand at 0.9 puts its fingertips at 1.0,
            // inside the box.
            box.Size = new Vector3(0.08f, 0.04f, 0.04f);
            box.IsTrigger = true;
            b = go.AddComponent<KinoraButton>();
        }
        var log = new List<string>();
        b.ButtonPressed += _ => log.Add("pressed");
        b.ButtonReleased += _ => log.Add("released");
        f.SetHand(R, new Vector3(-0.02f, 1, 0.9f)); // both fingertips (z + 0.1) inside, the palm outside
        f.Step(2);
        // Two colliders are in range but one press is logged: the second finger must not press
        // again.
        Assert.Equal(2, b.collidersInRange.Count);
        Assert.Equal(new[] { "pressed" }, log);
        // The hand does not move here; closing it is enough to release, and opening it on the same
        // spot presses again.
        f.Grip(R, 1f);
        f.Step();
        Assert.Equal(new[] { "pressed", "released" }, log);
        Assert.False(b.IsPressed);
        f.Grip(R, 0f);
        f.Step(2);
        Assert.Equal(new[] { "pressed", "released", "pressed" }, log);
        f.SetHand(R, new Vector3(3, 2, -3));
        f.Step(2);
        Assert.Equal(new[] { "pressed", "released", "pressed", "released" }, log);
    }

    /// <summary>
    /// Both numbers are scaled from 0-255 to 0-1 and clamped: 50 gives about 0.196 and 200 about
    /// 0.784, while 300 becomes 1 and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(50, 200, true)]
    [InlineData(255, 0, false)]
    [InlineData(300, -5, false)]
    public void Vibration_StrengthDrivesAmplitude_FrequencyTheFrequency(int frequency, int strength, bool left)
    {
        using var f = new HandFixture();
        KinoraVibrationManager.TriggerVibration(f.World, 3, frequency, strength, left);
        var side = left ? L : R;
        var (freq, amp) = f.Input.LastVibration(side);
        Assert.Equal(Math.Clamp(frequency / 255f, 0f, 1f), freq, 5);
        Assert.Equal(Math.Clamp(strength / 255f, 0f, 1f), amp, 5);
        // The amplitude sent to the input source must also be the one XrInput reports for that
        // side.
        Assert.Equal(amp, f.World.GetModule<XrInput>().GetVibration(side).Amplitude, 5);
    }
}
