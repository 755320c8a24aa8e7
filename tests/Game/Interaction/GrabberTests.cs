/*
 * Drives the grab code frame by frame in a HandFixture world with scripted controllers. A test
 * makes props, moves a hand, sets the grip and steps; poses and grip values take effect in Step,
 * while BeginGrab, ForceDrop and ForceHandClose are called directly and checked at once. Results
 * are read from both ends of a grab, the grabber's GrabbedObject and the object's CurrentGrabber,
 * and from the fixture's Log of events. Every test makes and disposes its own fixture, so no state
 * passes between them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Shared;

namespace Manor.Tests.Game.Interaction;

public class GrabberTests
{
    static readonly ControllerSide R = ControllerSide.Right, L = ControllerSide.Left;

    /// <summary>
    /// The three rows pin the threshold from both sides: 0.5 leaves an open hand open, while 0.51
    /// closes it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    public void Grip_ClosesStrictlyAboveHalf_AndOpensAtHalf(float grip, bool closes)
    {
        using var f = new HandFixture();
        int closed = 0, opened = 0;
        f.Right.handClosed += _ => closed++;
        f.Right.handOpened += _ => opened++;
        f.Grip(R, grip);
        f.Step();
        Assert.Equal(closes, f.Right.IsHandClosed);
        // Exactly 0.5 also opens a closed hand, so one threshold serves both ways. In the first
        // row the hand never closed, so no opened event may come either.
        f.Grip(R, 0.5f);
        f.Step();
        Assert.False(f.Right.IsHandClosed);
        Assert.Equal(closes ? 1 : 0, closed);
        Assert.Equal(closes ? 1 : 0, opened);
    }

    [Fact]
    public void Grabber_FollowsController_WithTheTrackingSpace()
    {
        using var f = new HandFixture();
        f.Rig.Transform.SetPositionAndRotation(new Vector3(1, 0, 2), Mathx.Euler(0, 90, 0));
        f.Input.SetHandPose(R, new Vector3(0, 1, 0.5f), Quaternion.Identity);
        f.Step();
        // The quarter turn takes tracking +z to world +x, so the local point (0, 1, 0.5) becomes
        // (0.5, 1, 0); adding the rig's (1, 0, 2) gives (1.5, 1, 2).
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1, 2), f.Right.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(f.Right.Transform.Position, f.Right.grabberHand.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Grab_TakesFirstInRange_WhenTwoOverlap()
    {
        using var f = new HandFixture();
        // The boxes are 10 cm wide with centres 12 cm apart, which leaves a 2 cm gap. The palm's 5
        // cm radius bridges it from x = 0.06, but from x = 0.17 it falls well short of A's edge at
        // 0.05.
        var a = f.Prop("A", new Vector3(0.0f, 1f, 0.5f), kinematic: true);
        var b = f.Prop("B", new Vector3(0.12f, 1f, 0.5f), kinematic: true);
        f.SetHand(R, new Vector3(0.17f, 1f, 0.45f)); // B only
        f.Step(2);
        f.SetHand(R, new Vector3(0.06f, 1f, 0.45f)); // between: both
        f.Step(2);
        // The list keeps the order of entry, and B was reached first. The grab below takes its
        // first entry, so the hand's visit to B alone decides the outcome.
        Assert.Equal(new[] { b, a }, f.Right.grabbablesInRange);
        f.Grip(R, 1f);
        f.Step(12);
        Assert.Same(b, f.Right.GrabbedObject);
        Assert.Same(f.Right, b.CurrentGrabber);
        Assert.Null(a.CurrentGrabber);
        Assert.Equal(new[] { "grabbed B" }, f.Log);
    }

    [Fact]
    public void ClosedHand_SwitchesGrabCollidersOff_AndRangeRefillsWhenOpened()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true);
        f.SetHand(R, new Vector3(0, 1, 0.45f));
        f.Step(2);
        var seen = new List<int>();
        // Counts the colliders still on at the moment of the event. All three (palm and two
        // fingertips) must be counted, which shows that listeners run before the switch-off.
        f.Right.grabCollidersDisabled += (g, list) => seen.Add(list.Count(c => c.Enabled));
        Assert.Single(f.Right.grabbablesInRange);

        // With no glide to wait for, three steps are enough here.
        f.Right.grabLerpDuration = 0f;
        f.Grip(R, 1f);
        f.Step(3);
        Assert.Equal(3, seen[0]); // reported while still on
        Assert.All(f.Right.grabColliders, c => Assert.False(c.Enabled));
        Assert.Empty(f.Right.grabbablesInRange);
        // Range is recorded on both sides, and both lists must empty even though hand and box have
        // not moved apart.
        Assert.Empty(a.grabbersInRange);

        f.Grip(R, 0f);
        f.Step(3);
        Assert.All(f.Right.grabColliders, c => Assert.True(c.Enabled));
        // The box was let go where the hand is, so switching the colliders on is enough to find it
        // again.
        Assert.Equal(new[] { a }, f.Right.grabbablesInRange);
    }

    [Fact]
    public void ForceHandClose_LeavesCollidersOn_AndRaisesOnlyTheDelegate()
    {
        using var f = new HandFixture();
        int code = 0, list = 0;
        f.Right.handClosed += _ => code++;
        f.Right.handClosedEvent.AddListener((KinoraGrabber _) => list++);
        f.Right.ForceHandClose();
        Assert.True(f.Right.IsHandClosed);
        // Nothing is stepped after the direct call, so this sees only what ForceHandClose does
        // itself: one delegate call, no scene-list call, and colliders left on, unlike a close by
        // grip.
        Assert.Equal((1, 0), (code, list));
        Assert.All(f.Right.grabColliders, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void Events_CallTheDelegateFirst_ThenTheSceneList()
    {
        using var f = new HandFixture();
        var order = new List<string>();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true, setup: g =>
        {
            // The list listener is added before the delegate, so the expected order cannot come
            // from the order of subscription.
            g.GrabbedEvent.AddListener((KinoraGrabbable _) => order.Add("list"));
            g.Grabbed += _ => order.Add("code");
        });
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        Assert.Equal(new[] { "code", "list" }, order);
    }

    [Fact]
    public void Grab_PassesFromLeftToRight_WithSwappedAndNoRelease()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true);
        f.GrabAt(L, new Vector3(0, 1, 0.45f));
        Assert.Same(f.Left, a.CurrentGrabber);
        // the held box came to the left hand; the right hand reaches it there
        f.SetHand(R, f.Left.grabPivot.Transform.Position + new Vector3(0.02f, 0, 0));
        f.Step(2);
        f.Grip(R, 1f);
        f.Step(12);
        Assert.Same(f.Right, a.CurrentGrabber);
        Assert.Null(f.Left.GrabbedObject);
        Assert.Same(a, f.Right.GrabbedObject);
        // A pass between hands raises swapped alone. A released entry here would mean that the
        // object was free for a moment.
        Assert.Equal(new[] { "grabbed A", "swapped A" }, f.Log);
        // The box's pivot sits at its centre, so its own position can be compared with the hand's
        // pivot.
        Assert.True(Vector3.Distance(f.Right.grabPivot.Transform.Position, a.Transform.Position) < 1e-3f);
        // opening the left hand does nothing to the object now
        f.Grip(L, 0f);
        // The left hand's GrabbedObject was already cleared by the swap, so its opening has
        // nothing left to release.
        f.Step(2);
        Assert.Same(f.Right, a.CurrentGrabber);
    }

    [Fact]
    public void Close_WithSameSideAsHolder_IsIgnored()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true);
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        var other = new GameObject(f.World, "Other").AddComponent<KinoraGrabber>();
        // This is a different grabber on the holder's own side. The side decides: a left hand
        // taking over from a right one would be a swap, but a second right hand leaves the holder
        // in place.
        other.handSide = HandSide.Right;
        a.BeginGrab(other);
        Assert.Same(f.Right, a.CurrentGrabber);
    }

    [Fact]
    public void CannotBeDropped_StaysInTheOpenHand_UntilForceDrop()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true, setup: g => g.canBeDropped = false);
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        f.Grip(R, 0f);
        f.Step(3);
        Assert.Same(f.Right, a.CurrentGrabber);
        // ForceDrop works without a step and in spite of canBeDropped: it clears both ends of the
        // grab and raises released once.
        a.ForceDrop();
        Assert.Null(a.CurrentGrabber);
        Assert.Null(f.Right.GrabbedObject);
        Assert.Equal(new[] { "grabbed A", "released A" }, f.Log);
        a.ForceDrop(); // free: nothing
        Assert.Equal(2, f.Log.Count);
    }

    [Fact]
    public void Release_ThrowsAtTheControllersVelocity_TurnedIntoTheWorld()
    {
        using var f = new HandFixture();
        f.Rig.Transform.Rotation = Mathx.Euler(0, 90, 0); // tracking +z is world +x
        f.Step();
        var a = f.Prop("A", new Vector3(0.5f, 1, 0), kinematic: false);
        f.GrabAt(R, new Vector3(0.45f, 1, 0) - Vector3.Zero);
        Assert.Same(f.Right, a.CurrentGrabber);
        // While held, the body is kinematic and its solid colliders are off. Both must be undone
        // by the release, or the box could neither fly nor hit anything.
        Assert.True(a.rigidbody!.IsKinematic);
        Assert.All(a.GetComponents<BoxCollider>().Where(c => !c.IsTrigger), c => Assert.False(c.Enabled));

        // The velocity is given in tracking space. The rig's quarter turn makes (0, 1, 3) into (3,
        // 1, 0) in the world, while the spin about the vertical axis is unchanged by it.
        f.Input.SetHandVelocity(R, new Vector3(0, 1, 3), new Vector3(0, 2, 0));
        f.Grip(R, 0f);
        f.Step();
        Assert.Null(a.CurrentGrabber);
        Assert.False(a.rigidbody.IsKinematic);
        Assert.All(a.GetComponents<BoxCollider>(), c => Assert.True(c.Enabled));
        f.Right.GetVelocities(out var lin, out var ang);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), lin) < 1e-3f, lin.ToString());
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), ang) < 1e-3f, ang.ToString());
        // the body left with that velocity (one physics step of gravity later)
        Assert.InRange(a.rigidbody.Velocity.X, 2.9f, 3.1f);
        Assert.InRange(a.rigidbody.Velocity.Z, -0.1f, 0.1f);
    }

    [Fact]
    public void KinematicObject_StaysKinematic_AfterTheDrop_AndTriggersComeBackOn()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true);
        var trigger = a.GetComponents<BoxCollider>().First(c => c.IsTrigger);
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        // Switched off by hand during the grab, so that the last assert shows the release enabling
        // triggers as well as solid colliders.
        trigger.Enabled = false;
        f.Grip(R, 0f);
        f.Step(2);
        // The drop brings back the state from before the grab, so a body that was kinematic is not
        // made to fall.
        Assert.True(a.rigidbody!.IsKinematic);
        Assert.True(trigger.Enabled);
    }

    [Fact]
    public void ObjectToHand_GlidesOntoTheHandPivot_InTheLerpDuration()
    {
        using var f = new HandFixture();
        var a = f.Prop("A", new Vector3(0, 1, 0.5f), kinematic: true);
        f.SetHand(R, new Vector3(0, 1, 0.45f));
        f.Step(2);
        f.Grip(R, 1f);
        f.Step(2); // the close, then the routine's one-frame wait
        var weights = new List<float>();
        // The weight is read before each step, and the glide has already moved once by the first
        // reading. Entry i is therefore (i + 1) / 7.2: entry 6 is about 0.97, and entry 7 would be
        // 1.11 but is held at 1.
        for (int i = 0; i < 9; i++) { weights.Add(a.parentConstraint.Weight); f.Step(); }
        Assert.Equal(1f, a.parentConstraint.Weight);
        Assert.Equal(1f, weights[7], 4); // 0.1 s at 1/72 s: the eighth step clamps to 1
        Assert.True(weights[6] < 1f);
        Assert.True(Vector3.Distance(f.Right.grabPivot.Transform.Position, a.grabPivot.Transform.Position) < 1e-3f);
    }
}
