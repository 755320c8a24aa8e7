/*
 * Drives PlayerController through a stepped world and checks how the rig turns, walks, falls and
 * collides. Each test sets the controller's tuning, puts thumbstick or head poses into the
 * scripted input, steps a number of frames and then reads the rig's transform or the controller's
 * velocity. Input takes effect when the world is stepped, so stick changes must be followed by a
 * step before anything is asserted. Distances and angles follow from frame counts, with 72 frames
 * making one second. The first class covers turning and walking, the second the capsule's contact
 * with walls and floor.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class PlayerControllerTests
{
    /// <summary>
    /// Reads the rig root's own yaw, so turning the head alone does not change it.
    /// </summary>
    static float RigYaw(XrFixture f) => XrFixture.Yaw(f.Rig.Transform.Rotation);
    /// <summary>
    /// Drops the height, so that settling on the floor is not mistaken for walking.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Theory]
    [InlineData(45f, 1f, 45f)]
    [InlineData(90f, 1f, 90f)]
    [InlineData(45f, -0.8f, -45f)]
    [InlineData(45f, 0.4f, 0f)] // below the snap threshold
    public void SnapTurning_TurnsOnceByTheRatchet_PerPush(float ratchet, float stick, float expectedYaw)
    {
        using var f = new XrFixture();
        f.Player.SnapRotation = true;
        f.Player.RotationRatchet = ratchet;
        f.Input.SetThumbstick(ControllerSide.Right, new Vector2(stick, 0));
        f.Step(30); // held: still one snap
        XrFixture.Near(expectedYaw, RigYaw(f), 1e-3f);
    }

    [Fact]
    public void SnapTurning_NeedsTheStickBackBeforeTheNextSnap()
    {
        using var f = new XrFixture();
        f.Player.SnapRotation = true;
        f.Player.RotationRatchet = 45f;
        // Three full pushes of 45 degrees add up to 135. The two centred frames after each push
        // re-arm the snap; without them the stick would count as one long push and the yaw would
        // stay at 45.
        for (int push = 0; push < 3; push++)
        {
            f.Input.SetThumbstick(ControllerSide.Right, new Vector2(1, 0));
            f.Step(5);
            f.Input.SetThumbstick(ControllerSide.Right, Vector2.Zero);
            f.Step(2);
        }
        XrFixture.Near(135f, RigYaw(f), 1e-3f);
    }

    [Theory]
    [InlineData(0.3f, 90f)]
    [InlineData(0.1f, 30f)]
    public void SmoothTurning_TurnsByTheRotationAmountPerSecond(float amount, float degreesPerSecond)
    {
        using var f = new XrFixture();
        f.Player.SnapRotation = false;
        f.Player.RotationAmount = amount;
        f.Input.SetThumbstick(ControllerSide.Right, new Vector2(1, 0));
        f.Step(36); // half a second at 72 Hz
        // Half a second at 90 degrees per second gives 45 degrees, and at 30 gives 15. The
        // tolerance absorbs the rounding of 36 small turns.
        XrFixture.Near(degreesPerSecond * 0.5f, RigYaw(f), 0.05f);
    }

    [Fact]
    public void Turning_CarriesTheAnchors_AndStopsWhenDisabled()
    {
        using var f = new XrFixture();
        f.Player.SnapRotation = true;
        f.Player.RotationRatchet = 90f;
        f.Input.SetThumbstick(ControllerSide.Right, new Vector2(1, 0));
        f.Step(2);
        // The right hand rests 0.2 m to the right; after a quarter turn right, "right" is -z.
        XrFixture.Near(new Vector3(0.35f, 1.35f, -0.2f), f.Rig.RightHandAnchor!.Position);

        f.Player.EnableRotation = false;
        // The stick is centred for a frame first, so the next push would be a fresh snap. The yaw
        // staying at 90 is then due to the disabled flag and not to a stick that was never
        // released.
        f.Input.SetThumbstick(ControllerSide.Right, Vector2.Zero);
        f.Step();
        f.Input.SetThumbstick(ControllerSide.Right, new Vector2(1, 0));
        f.Step(5);
        XrFixture.Near(90f, RigYaw(f), 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void Walking_FollowsTheHeadsYaw_NotItsPitch(float headYaw, float dirX, float dirZ)
    {
        using var f = new XrFixture();
        f.Player.Damping = 1f; // full speed at once
        // The steep 60 degree pitch would shorten or tilt the walk if the raw look direction were
        // used; the expected directions are level and full length.
        f.Input.LookAt(headYaw, pitchDegrees: 60f);
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        f.Step(72);
        float speed = f.Player.Acceleration * f.Player.MoveScale;
        // After 72 frames, one second, the distance walked equals the speed in number, so the same
        // vector serves for position and velocity.
        XrFixture.Near(new Vector3(dirX, 0, dirZ) * speed, f.Rig.Transform.Position, 0.05f);
        XrFixture.Near(new Vector3(dirX, 0, dirZ) * speed, f.Player.Velocity, 0.01f);
    }

    [Fact]
    public void Walking_IsRelativeToTheHeadInTheWorld_AfterTheRigTurned()
    {
        using var f = new XrFixture();
        f.Player.Damping = 1f;
        // The rig's 90 degrees and the head's 90 degrees add up to 180. Using just one of them
        // would send the player along x, which the limit on X catches.
        f.Rig.Transform.Rotation = Mathx.Euler(0, 90, 0);
        f.Input.LookAt(90); // head turned right again inside the room: facing world -z
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        f.Step(36);
        var p = f.Rig.Transform.Position;
        Assert.True(p.Z < -0.9f && MathF.Abs(p.X) < 1e-3f, $"moved to {p}");
    }

    [Fact]
    public void Walking_BuildsUpWithDamping_AndSideStepsAreDampened()
    {
        using var f = new XrFixture();
        f.Player.Damping = 0.3f;
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(1, 0));
        f.Step();
        float full = f.Player.Acceleration * f.Player.MoveScale * f.Player.BackAndSideDampen;
        // One frame must give some speed but less than half of the full value, which shows that
        // damping is at work. The 200 frames that follow are enough to settle on the full
        // side-step speed.
        Assert.InRange(f.Player.Velocity.X, 0.01f, full * 0.5f);
        f.Step(200);
        XrFixture.Near(full, f.Player.Velocity.X, 1e-3f);

        f.Input.SetThumbstick(ControllerSide.Left, Vector2.Zero);
        f.Step(200);
        XrFixture.Near(0f, f.Player.Velocity.Length(), 1e-3f);
    }

    [Fact]
    public void Walking_OffOrPausedOrZeroAcceleration_MovesNothing()
    {
        using var f = new XrFixture();
        // The stick stays forward through all three phases. Each phase restores the previous
        // blocker before setting the next, so a single cause holds the rig still at a time and any
        // drift adds up into the final check.
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        f.Player.EnableLinearMovement = false;
        f.Step(10);
        f.Player.EnableLinearMovement = true;
        f.Player.Acceleration = 0f;
        f.Step(10);
        f.Player.Acceleration = 0.1f;
        f.World.Time.TimeScale = 0f;
        f.Step(10);
        XrFixture.Near(Vector3.Zero, Flat(f.Rig.Transform.Position), 1e-5f);
    }

    [Fact]
    public void SmallStickDeflection_InsideTheDeadZone_IsIgnored()
    {
        using var f = new XrFixture();
        // The left stick's deflection is about 0.14 long, and both sticks are tested in one run
        // because they drive different things: position and yaw.
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0.1f, 0.1f))
               .SetThumbstick(ControllerSide.Right, new Vector2(0.1f, 0));
        f.Step(20);
        XrFixture.Near(Vector3.Zero, Flat(f.Rig.Transform.Position), 1e-5f);
        Assert.Equal(0f, RigYaw(f));
    }
}

public class PlayerControllerCapsuleTests
{
    [Fact]
    public void Walking_IntoAWall_StopsAtTheCapsule_AndSlidesAlongIt()
    {
        using var f = new XrFixture();
        var wall = new GameObject(f.World, "Wall");
        wall.Transform.Position = new Vector3(0, 1, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1); // near face at z = 2
        f.Player.Damping = 1f;
        f.Input.LookAt(30); // walking forward-right into the wall
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        f.Step(144);
        var p = f.Rig.Transform.Position;
        // The wall's face is at z = 2 and the capsule reaches 0.25 ahead of the rig, so the rig
        // should stop near 1.75. The range allows a 5 cm gap but just 1 mm of overlap.
        Assert.InRange(p.Z, 2f - 0.25f - 0.05f, 2f - 0.25f + 1e-3f);
        // Heading 30 degrees right leaves half of the speed along x, so two seconds of sliding
        // should carry the rig well past 1 m.
        Assert.True(p.X > 1f, $"slid along the wall to {p}");
        Assert.True(f.Player.IsGrounded);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 2f)] // no gravity: floats where it was put
    public void Gravity_PullsTheRigOntoTheFloor_ByItsModifier(float modifier, float expectedY)
    {
        using var f = new XrFixture(at: new Vector3(0, 2, 0));
        f.Player.GravityModifier = modifier;
        f.Step(144);
        XrFixture.Near(expectedY, f.Rig.Transform.Position.Y, 0.02f);
        Assert.Equal(modifier > 0f, f.Player.IsGrounded);
    }

    [Fact]
    public void ShorterCapsule_StaysOnItsFeet()
    {
        using var f = new XrFixture();
        f.Step(10);
        var capsule = f.Player.Capsule!;
        capsule.Height = 1.2f; // crouching
        f.Step(30);
        // The centre must sit at half the height, 1.2 / 2 = 0.6, to keep the capsule's bottom at
        // the rig's origin. A centre left at its old height would lift the feet off the floor.
        Assert.Equal(0.6f, capsule.Center.Y);
        XrFixture.Near(0f, f.Rig.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void WithoutACapsule_ThePlayerStillWalks_OnTheLevel()
    {
        using var w = new World();
        var input = new ScriptedInput();
        w.GetModule<XrInput>().Source = input;
        // The controller is added by hand to a rig built without one, which leaves Capsule null.
        // This world has no floor either, so the expected height of 0 also shows that the player
        // does not fall.
        var rig = XrRig.Build(w, Vector3.Zero, withPlayerController: false);
        var player = rig.GameObject.AddComponent<PlayerController>();
        player.Damping = 1f;
        input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        w.Step(72, 1f / 72f);
        Assert.Null(player.Capsule);
        XrFixture.Near(new Vector3(0, 0, 2), rig.Transform.Position, 0.05f);
    }
}
