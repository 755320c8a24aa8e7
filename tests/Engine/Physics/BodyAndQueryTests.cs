/*
 * Checks rigid body forces, sleeping, scene queries and hinge joints, with a small world built
 * through PhysicsFixture in each test. A test places objects, runs steps, then reads velocities,
 * positions or query hits against figures worked out by hand. Those figures rest on a step of 1/72
 * s, so 72 steps make one second. The hinge tests for limits and motor share the Door helper,
 * which hands back a joint that has already been through a step.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class BodyAndQueryTests
{
    /// <summary>
    /// An impulse of 10 on a mass of 2 gives 5 m/s at full strength, and the strength falls in a
    /// straight line over the range of 5. At 2.5 m that leaves 1 - 2.5/5 = 0.5, so 2.5 m/s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]    // at the centre: full strength
    [InlineData(2.5f, 0.5f)] // half way: half
    [InlineData(5f, 0f)]    // at the range: nothing
    [InlineData(7f, 0f)]    // beyond: nothing
    public void ExplosionForce_FallsToZeroAtRange(float distance, float fraction)
    {
        var w = PhysicsFixture.NewWorld();
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(distance, 0, 0), 0.25f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        w.Step();
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        w.Step();
        Assert.InRange(rb.Velocity.Length(), 5f * fraction - 0.05f, 5f * fraction + 0.05f);
        // At the centre there is no outward direction and at the range there is no push, so the
        // sign is checked only between the two.
        if (fraction > 0 && distance > 0) Assert.True(rb.Velocity.X > 0, "pulled inward");
    }

    /// <summary>
    /// The ball lies at x 1, y 0.5 from the centre, so a push away is positive on both axes. The
    /// modifier of 2 exceeds the ball's height, so shifting the blast centre upwards instead of
    /// down would put it above the ball and turn Y negative.
    /// </summary>
    [Fact]
    public void ExplosionForce_NeverPullsInward_WithUpwardsModifier()
    {
        var w = PhysicsFixture.NewWorld();
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(1, 0.5f, 0), 0.25f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        w.Step();
        rb.AddExplosionForce(5f, Vector3.Zero, 3f, 2f, ForceMode.Impulse);
        w.Step();
        Assert.True(rb.Velocity.X > 0f && rb.Velocity.Y > 0f, $"velocity {rb.Velocity}");
    }

    [Theory]
    [InlineData(false)] // a speed
    [InlineData(true)]  // a turn about the vertical
    public void SettingAVelocity_WakesASleepingBody_AndItMoves(bool angular)
    {
        var w = PhysicsFixture.NewWorld();
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // With gravity off and nothing to touch, the box stays still until it sleeps. The
        // assertion makes sure the velocity below is set on a sleeping body, not on one that
        // merely has not moved yet.
        Assert.True(w.StepUntil(() => rb.IsSleeping, 1200), "the box never fell asleep");
        var start = box.Transform.Position;
        var turn = box.Transform.Rotation;
        if (angular) rb.AngularVelocity = new Vector3(0, 2f, 0);
        else rb.Velocity = new Vector3(1f, 0, 0);
        // Five steps last about 0.07 s. At 1 m/s that is 0.07 m, well over the 0.02 m asked for;
        // at 2 rad/s it is about 0.14 rad, which brings the quaternion dot product down to
        // cos(0.07), about 0.998.
        w.Step(5, PhysicsFixture.Dt);
        if (angular) Assert.True(Quaternion.Dot(turn, box.Transform.Rotation) < 0.9999f, "the box did not turn");
        else Assert.True(box.Transform.Position.X - start.X > 0.02f, $"the box stayed at {box.Transform.Position}");
    }

    /// <summary>
    /// The mass is 2. An impulse of 2 gives 2/2 = 1 m/s, while a velocity change of 2 ignores the
    /// mass. Force and acceleration act over one step: 144/2/72 = 1 m/s and 72/72 = 1 m/s. A
    /// different step length would need different amounts here.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 72f * 2f, 1f)]
    [InlineData(ForceMode.Acceleration, 72f, 1f)]
    public void AddForce_ModesChangeVelocityAsDocumented(ForceMode mode, float amount, float expectedSpeed)
    {
        var w = PhysicsFixture.NewWorld();
        var ball = PhysicsFixture.Sphere(w, "Ball", Vector3.Zero, 0.25f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        rb.AngularDrag = 0;
        w.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        w.Step();
        Assert.InRange(rb.Velocity.X, expectedSpeed * 0.98f, expectedSpeed * 1.02f);
    }

    [Fact]
    public void Raycast_RespectsLayerMask_AndTriggerChoice()
    {
        var w = PhysicsFixture.NewWorld();
        var near = PhysicsFixture.Box(w, "NearTrigger", new Vector3(0, 0, 3), trigger: true);
        var mid = PhysicsFixture.Box(w, "MidOtherLayer", new Vector3(0, 0, 6));
        mid.Layer = 5;
        var far = PhysicsFixture.Box(w, "Far", new Vector3(0, 0, 9));
        var p = w.Physics();

        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider); // triggers count by default
        // The box is 1 m deep and centred at z 3, so its near face is at 2.5.
        Assert.InRange(hit.Distance, 2.49f, 2.51f);
        Assert.True(hit.Normal.Z < -0.99f);

        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, LayerMask.All, QueryTriggers.Ignore));
        Assert.Equal("MidOtherLayer", hit.GameObject.Name);

        // Clearing bit 5 of the mask drops the middle box, and ignoring triggers drops the near
        // one, which leaves the far box.
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, ~(1 << 5), QueryTriggers.Ignore));
        Assert.Equal("Far", hit.GameObject.Name);

        // The far box starts at z 8.5, so a ray of 8 m stops short of it.
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 8f, ~(1 << 5), QueryTriggers.Ignore));

        // The names are compared in sequence, so the hits must come back from nearest to farthest.
        var all = p.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "NearTrigger", "MidOtherLayer", "Far" }, all.Select(h => h.GameObject.Name));
        // Three colliders lie on the ray but the buffer holds two: the count stops at the buffer's
        // length and the two nearest hits are kept.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, p.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 20f));
        Assert.Equal("MidOtherLayer", buffer[1].GameObject.Name);

        // a disabled collider no longer stops the ray
        near.GetComponent<Collider>()!.Enabled = false;
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("MidOtherLayer", hit.GameObject.Name);
    }

    /// <summary>
    /// The ray starts within the 10 m trigger box, and triggers count by default. A hit on the box
    /// at distance zero would hide the target, whose near face is 2.5 m away.
    /// </summary>
    [Fact]
    public void Raycast_FromInsideCollider_DoesNotReportIt()
    {
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Box(w, "Room", Vector3.Zero, new Vector3(10, 10, 10), trigger: true);
        var target = PhysicsFixture.Box(w, "Target", new Vector3(0, 0, 3));
        Assert.True(w.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 15f));
        Assert.Same(target, hit.GameObject);
    }

    [Fact]
    public void Queries_SeeMovedObjects_WhilePaused()
    {
        var w = PhysicsFixture.NewWorld();
        var wall = PhysicsFixture.Box(w, "Wall", new Vector3(0, 0, 5));
        var mover = PhysicsFixture.Box(w, "Mover", new Vector3(10, 0, 0), body: true, kinematic: true);
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(-10, 0, 0), 0.5f, body: true);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        // This step runs with the objects at their old places, so the queries below must pick up a
        // later move and not just the first placement.
        w.Step();
        w.Time.TimeScale = 0f;
        // One static, one kinematic and one dynamic object are moved through their transforms,
        // since each kind must reach the queries while time stands still.
        wall.Transform.Position = new Vector3(0, 0, 3);
        mover.Transform.Position = new Vector3(0, 2, 3);
        ball.Transform.Position = new Vector3(0, -2, 3);
        w.Step(); // a frame with no physics step
        var p = w.Physics();
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Wall", hit.GameObject.Name);
        Assert.InRange(hit.Distance, 2.49f, 2.51f);
        Assert.True(p.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Mover", hit.GameObject.Name);
        Assert.True(p.Raycast(new Vector3(0, -2, 0), Vector3.UnitZ, out hit, 10f));
        Assert.Equal("Ball", hit.GameObject.Name);
        // The sphere reaches z 2.7, past the wall's new near face at 2.5. At its old place the
        // wall began at 4.5, out of reach.
        Assert.Contains(wall.GetComponent<Collider>(), p.OverlapSphere(new Vector3(0, 0, 2.2f), 0.5f));
    }

    [Fact]
    public void SphereCastAndOverlapSphere_FindCollidersWithinReach()
    {
        var w = PhysicsFixture.NewWorld();
        var spot = PhysicsFixture.Box(w, "Spot", new Vector3(0.3f, 0, 5), new Vector3(0.2f, 0.2f, 0.2f));
        var p = w.Physics();
        // a thin ray misses the spot beside it; a 0.2 m sphere along the same line finds it
        Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // The spot's near side is at x 0.2, so a radius of 0.25 overlaps it by 0.05.
        Assert.True(p.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(spot, hit.GameObject);
        // After 4 m the front of the sphere is at z 4.25, still short of the spot at 4.9.
        Assert.False(p.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out _, 4f));
        var buffer = new Collider[4];
        Assert.Equal(1, p.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 0.5f, buffer));
        // A radius of 0.1 ends before the spot's side at x 0.2.
        Assert.Empty(p.OverlapSphere(new Vector3(0, 0, 5), 0.1f));
    }

    [Fact]
    public void IsKinematic_SwitchedAtRunTime_ReleasesBodyToGravity()
    {
        var w = PhysicsFixture.NewWorld();
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 5, 0), body: true, kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        w.Step(30, PhysicsFixture.Dt);
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        rb.IsKinematic = false;
        // Thirty steps are about 0.42 s, in which free fall covers roughly 0.85 m, so the box ends
        // near y 4.15.
        w.Step(30, PhysicsFixture.Dt);
        Assert.True(box.Transform.Position.Y < 4.5f);
        // The box is falling at about 4 m/s here. Holding its height from now on means that speed
        // must not carry on into the kinematic state.
        rb.IsKinematic = true;
        float y = box.Transform.Position.Y;
        w.Step(30, PhysicsFixture.Dt);
        Assert.Equal(y, box.Transform.Position.Y, 3);
    }

    [Fact]
    public void CenterOfMass_Offset_MakesAHingedBodySwingFromIt()
    {
        var w = PhysicsFixture.NewWorld();
        var rod = new GameObject(w, "Rod");
        rod.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var rb = rod.AddComponent<Rigidbody>();
        // The hinge stays at the object's own origin, so this offset is the lever arm on which
        // gravity acts. With the mass on the pivot the rod would not turn.
        rb.CenterOfMass = new Vector3(0.5f, 0, 0);
        var hinge = rod.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        w.Step(40, PhysicsFixture.Dt);
        // the mass hangs at +x: gravity turns the rod about z, pulling +x down
        Assert.True(MathF.Abs(hinge.Angle) > 20f, $"angle {hinge.Angle}");
        Assert.True(Vector3.Transform(Vector3.UnitX, rod.Transform.Rotation).Y < -0.3f);
    }

    /// <summary>
    /// Builds a door 1 m wide, hinged about the vertical at its edge x -0.5, so gravity gives no
    /// turning force about the axis. Callers switch limits, motor and spring after the first step,
    /// on a joint already in use.
    /// </summary>
    static (World w, HingeJoint h, Rigidbody rb) Door()
    {
        var w = PhysicsFixture.NewWorld();
        var door = new GameObject(w, "Door");
        door.Transform.Position = new Vector3(0, 1, 0);
        door.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.05f);
        var rb = door.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        var h = door.AddComponent<HingeJoint>();
        h.Anchor = new Vector3(-0.5f, 0, 0);
        h.Axis = Vector3.UnitY;
        w.Step();
        return (w, h, rb);
    }

    [Fact]
    public void Hinge_Limits_StopTheDoor_AndCanBeSwitchedAtRunTime()
    {
        var (w, h, rb) = Door();
        h.UseLimits = true;
        h.MinAngle = -30f;
        h.MaxAngle = 45f;
        h.UseMotor = true;
        h.MotorForce = 40f;
        h.MotorTargetVelocity = 120f;
        // Two seconds at 120 degrees a second would turn the door 240 degrees, so ending near 45
        // shows that the limit held against the motor.
        w.Step(144, PhysicsFixture.Dt);
        Assert.InRange(h.Angle, 42f, 48f);
        h.MotorTargetVelocity = -120f;
        w.Step(144, PhysicsFixture.Dt);
        Assert.InRange(h.Angle, -33f, -27f);
        // The motor still drives backwards, so one second without limits must carry the door well
        // past the old stop at -30.
        h.UseLimits = false;
        w.Step(72, PhysicsFixture.Dt);
        Assert.True(h.Angle < -60f, $"free door angle {h.Angle}");
        // the hinge keeps the anchor in place
        var anchor = rb.Transform.TransformPoint(h.Anchor);
        Assert.InRange(Vector3.Distance(anchor, new Vector3(-0.5f, 1, 0)), 0f, 0.02f);
    }

    [Fact]
    public void Hinge_Motor_TurnsAtTargetVelocity()
    {
        var (w, h, _) = Door();
        h.UseMotor = true;
        h.MotorTargetVelocity = 90f;
        h.MotorForce = 500f;
        // One second at 90 degrees a second gives about 90 degrees; the lower bound leaves room
        // for the time taken to reach speed.
        w.Step(72, PhysicsFixture.Dt);
        Assert.InRange(h.Velocity, 80f, 100f);
        Assert.InRange(h.Angle, 70f, 100f);
        h.UseMotor = false;
        h.UseSpring = true;
        h.Spring = 200f;
        h.Damper = 40f;
        h.TargetAngle = 0f;
        w.Step(300, PhysicsFixture.Dt);
        Assert.InRange(h.Angle, -3f, 3f);
        // A low speed as well as a small angle shows that the door has come to rest at the target
        // and is not just swinging through it.
        Assert.InRange(MathF.Abs(h.Velocity), 0f, 5f);
    }
}
