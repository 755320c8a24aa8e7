/*
 * Tests the chain from keyboard, mouse and gamepad to emulated headset input. DesktopRig.Update
 * takes one frame of DesktopInputState and returns head and hand poses, sticks and buttons; it
 * keeps its pose between calls, so tests feed it frames in order. VelocityWindow is tested alone
 * for the velocities it derives from timed poses, and DesktopInputSource is tested inside a world,
 * where XrInput reads the controllers on each step.
 */
using System.Numerics;
using Manor.Engine.Xr;
using Manor.Desktop.Input;

namespace Manor.Tests.Desktop;

public class DesktopRigTests
{
    const float Dt = 1f / 72f;

    /// <summary>
    /// The threshold is exclusive: a grip of exactly 0.5 still counts as open.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    public void GripClosed_OnlyAboveHalf(float grip, bool closed) =>
        Assert.Equal(closed, new EmulatedHand { Grip = grip }.GripClosed);

    [Fact]
    public void Buttons_MapToTheRightHands()
    {
        var rig = new DesktopRig();
        var c = rig.Update(new DesktopInputState { MouseLeft = true, Q = true }, Dt);
        Assert.True(c.Right.GripClosed);
        Assert.False(c.Left.GripClosed);
        Assert.Equal(1f, c.Left.Trigger);
        Assert.Equal(0f, c.Right.Trigger);

        // The same rig gets a state without the mouse button, so the right grip must open again.
        // The analog trigger keeps its value, 0.3, rather than snapping to 1.
        c = rig.Update(new DesktopInputState { HasGamepad = true, LeftBumper = true, RightTrigger = 0.3f, Start = true, PadY = true }, Dt);
        Assert.True(c.Left.GripClosed);
        Assert.False(c.Right.GripClosed);
        Assert.Equal(0.3f, c.Right.Trigger, 3);
        Assert.True(c.Menu);
        Assert.True(c.Scream);
    }

    [Fact]
    public void Keys_WalkAndTurn_ThroughTheThumbsticks()
    {
        var rig = new DesktopRig();
        var c = rig.Update(new DesktopInputState { W = true, D = true, ArrowLeft = true }, Dt);
        // W and D together would give a stick length of about 1.41 if simply added; it must stay
        // 1, as on a real thumbstick.
        Assert.Equal(1f, c.LeftThumbstick.Length(), 3);
        Assert.True(c.LeftThumbstick.X > 0 && c.LeftThumbstick.Y > 0);
        Assert.Equal(-1f, c.RightThumbstick.X);
    }

    [Fact]
    public void MouseLooks_ButMovesTheRightHand_WhileSpaceIsHeld()
    {
        var rig = new DesktopRig();
        rig.Update(new DesktopInputState { MouseDelta = new Vector2(100, 0) }, Dt);
        float yaw = rig.Yaw;
        Assert.True(yaw > 5f);
        var before = rig.Current.Right.Position;
        var leftBefore = rig.Current.Left.Position;

        // Negative Y is mouse movement up the screen. At 1.5 mm per pixel, 100 pixels lift the
        // hand about 0.15 m, clear of the 0.1 m asked for below.
        var c = rig.Update(new DesktopInputState { Space = true, MouseDelta = new Vector2(0, -100), Wheel = 2 }, Dt);
        Assert.Equal(HandMode.RightHand, c.Mode);
        Assert.Equal(yaw, rig.Yaw);
        Assert.True(c.Right.Position.Y > before.Y + 0.1f, "the hand should rise with the mouse");
        // Projects the head-to-hand offset on the gaze direction (+Z turned by the head), since
        // the earlier mouse look has already turned the head away from world Z.
        float reach = Vector3.Dot(c.Right.Position - c.HeadPosition, Vector3.Transform(Vector3.UnitZ, c.HeadRotation));
        Assert.True(reach > DesktopRig.RestOffset.Z + 0.05f, $"the wheel should push the hand out (reach {reach})");
        Assert.Equal(leftBefore, c.Left.Position);
    }

    [Fact]
    public void Reach_StaysWithinLimits()
    {
        var rig = new DesktopRig();
        EmulatedControllers c = default;
        // Far more wheel than the range needs, so the result shows the clamp at MaxReach;
        // LeftShift picks the left hand.
        for (int i = 0; i < 10; i++) c = rig.Update(new DesktopInputState { LeftShift = true, Wheel = 20 }, Dt);
        float reach = Vector3.Dot(c.Left.Position - c.HeadPosition, Vector3.Transform(Vector3.UnitZ, c.HeadRotation));
        Assert.InRange(reach, rig.MaxReach - 0.01f, rig.MaxReach + 0.01f);
    }

    [Fact]
    public void ReleasedHand_GoesBackToRest_UnlessItHolds()
    {
        var rig = new DesktopRig();
        // Moves the hand about 0.3 m right (5 × 40 pixels × 1.5 mm). Space stays held, so the
        // mouse doesn't turn the head and world X can be compared with RestOffset.X at the end.
        for (int i = 0; i < 5; i++) rig.Update(new DesktopInputState { Space = true, MouseLeft = true, MouseDelta = new Vector2(40, 0) }, Dt);
        var moved = rig.Current.Right.Position;
        // One second with Space released but the grip still closed: the hand must stay put, or a
        // held object would be dragged back to rest.
        for (int i = 0; i < 72; i++) rig.Update(new DesktopInputState { MouseLeft = true }, Dt);
        Assert.Equal(moved.X, rig.Current.Right.Position.X, 3);
        for (int i = 0; i < 72; i++) rig.Update(default, Dt);
        Assert.Equal(DesktopRig.RestOffset.X, rig.Current.Right.Position.X, 2);
    }

    [Fact]
    public void Flick_GivesAThrowingVelocity_ThatDiesDownWhenStill()
    {
        var rig = new DesktopRig();
        EmulatedControllers c = default;
        for (int i = 0; i < 4; i++) c = rig.Update(new DesktopInputState { Space = true, MouseLeft = true, MouseDelta = new Vector2(60, 0) }, Dt);
        // 60 px * 1.5 mm per frame at 72 Hz is about 6.5 m/s to the right.
        Assert.InRange(c.Right.Velocity.X, 4f, 8f);
        Assert.Equal(Vector3.Zero, c.Left.Velocity);
        // The button stays down while the mouse is still for about 0.28 s, so the speed must fall
        // because the hand stopped, not because it let go.
        for (int i = 0; i < 20; i++) c = rig.Update(new DesktopInputState { Space = true, MouseLeft = true }, Dt);
        Assert.True(c.Right.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void SwingingArms_MovesHandsFastInOppositeDirections()
    {
        var rig = new DesktopRig();
        EmulatedControllers c = default;
        float maxSpeed = 0;
        for (int i = 0; i < 36; i++)
        {
            c = rig.Update(new DesktopInputState { X = true }, Dt);
            // Keeps the peak because a swinging hand slows to nothing at each turning point, so a
            // single frame's speed says little.
            maxSpeed = MathF.Max(maxSpeed, c.Right.Velocity.Length());
            if (c.Right.Velocity.Y != 0) Assert.True(Math.Sign(c.Right.Velocity.Y) != Math.Sign(c.Left.Velocity.Y));
        }
        Assert.True(c.SwingingArms);
        Assert.True(maxSpeed > 3f, $"swing too slow to count as running: {maxSpeed} m/s");
    }
}

public class VelocityWindowTests
{
    [Fact]
    public void Velocity_SpansTheWindow_AndAngularVelocityFollowsTheTurn()
    {
        var w = new VelocityWindow(0.1f);
        var q = Quaternion.Identity;
        // Samples cover 0.2 s, twice the window, so the early ones fall outside it. The motion is
        // uniform, so any span must give the same 2 m/s and, in radians, π/2 per second.
        for (int i = 0; i <= 20; i++)
        {
            double t = i * 0.01;
            // 2 m/s along x, turning 90 degrees per second about y.
            w.Add(t, new Vector3((float)(2 * t), 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(t * Math.PI / 2)));
        }
        Assert.Equal(2f, w.Velocity.X, 3);
        Assert.Equal(MathF.PI / 2, w.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// One sample leaves no time span to divide by; the result must be zero, whatever the position.
    /// </summary>
    [Fact]
    public void SingleSample_HasNoVelocity()
    {
        var w = new VelocityWindow();
        w.Add(0, new Vector3(5, 5, 5), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, w.Velocity);
    }
}

public class DesktopInputSourceTests
{
    [Fact]
    public void DesktopInput_ReachesTheHeadsetModel_WithEdgesAndAxes()
    {
        using var world = new Manor.Engine.World();
        var xr = world.GetModule<XrInput>();
        var source = new DesktopInputSource();
        xr.Source = source;
        var rig = new DesktopRig { EyeHeight = 1.6f };

        // Controllers must be set before the step, which is when XrInput takes them in. Pressed
        // and released edges come from comparing this step with the previous one, hence the second
        // round below.
        source.Controllers = rig.Update(new DesktopInputState { Escape = true, MouseLeft = true, E = true, W = true }, 1f / 72f);
        world.Step(1f / 72f);
        Assert.Equal(HeadsetType.SecondGeneration, xr.HeadsetType);
        Assert.Equal(1.6f, xr.HeadPosition.Y, 3);
        Assert.True(xr.Left.GetDown(XrButton.Menu));
        Assert.True(xr.Right.Get(XrButton.HandTrigger));
        Assert.True(xr.Right.Get(XrButton.IndexTrigger));
        Assert.False(xr.Left.Get(XrButton.HandTrigger));
        Assert.Equal(1f, xr.Left.Thumbstick.Y);

        source.Controllers = rig.Update(new DesktopInputState { Escape = true }, 1f / 72f);
        world.Step(1f / 72f);
        Assert.False(xr.Left.GetDown(XrButton.Menu)); // held, not pressed again
        Assert.True(xr.Right.GetUp(XrButton.HandTrigger));
    }
}
