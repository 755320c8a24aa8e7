/*
 * Checks the capsule character controller against floors, walls, steps, triggers and loose bodies.
 * Setup builds a floor and a 2 m capsule standing at the given feet position, and the tests add
 * their obstacles afterwards. Walk then calls Move and a world step for each frame, in that order,
 * and the tests read where the capsule ended up. Standing on the floor puts the transform at about
 * y 1, which the height checks rely on.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class CharacterControllerTests
{
    static (World w, CharacterController cc) Setup(Vector3 feet)
    {
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w);
        var player = new GameObject(w, "Player") { Tag = "Player" };
        player.Transform.Position = feet + new Vector3(0, 1f, 0); // centre of a 2 m capsule
        var cc = player.AddComponent<CharacterController>();
        cc.Height = 2f;
        cc.Radius = 0.4f;
        return (w, cc);
    }

    /// <summary>Walks for a number of frames at a horizontal velocity with gravity, as a player controller does.</summary>
    static void Walk(World w, CharacterController cc, Vector3 velocity, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Move takes a distance and not a speed, hence the factor Dt. The downward part is a
            // constant 1.96 m/s that does not build up; it presses the capsule to the floor on
            // every frame.
            cc.Move((velocity + new Vector3(0, -9.81f, 0) * 0.2f) * PhysicsFixture.Dt);
            w.Step();
        }
    }

    [Fact]
    public void Move_LandsOnFloor_AndIsGrounded()
    {
        var (w, cc) = Setup(new Vector3(0, 0.5f, 0));
        // Sixty frames at 5 m/s ask for about 4.2 m of descent over a gap of 0.5 m, so the floor
        // must stop it.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -5f, 0) * PhysicsFixture.Dt); w.Step(); }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0.99f, 1.05f);
    }

    [Fact]
    public void Move_SlidesAlongWall_WhenWalkingIntoItAtAnAngle()
    {
        var (w, cc) = Setup(Vector3.Zero);
        // The wall's near face is at z 1.9, so a capsule of radius 0.4 should stop with its centre
        // near 1.5. Two seconds of walking would give 3 m on each axis; the wall may take z but
        // should leave most of x.
        PhysicsFixture.Box(w, "Wall", new Vector3(0, 1.5f, 2f), new Vector3(20, 3, 0.2f));
        // walk diagonally toward the wall (+z) and along it (+x)
        Walk(w, cc, new Vector3(1.5f, 0, 1.5f), 144);
        var p = cc.Transform.Position;
        Assert.True(p.Z < 2f - 0.1f - 0.39f, $"capsule went into the wall: z {p.Z}");
        Assert.True(p.Z > 1.2f, $"capsule did not reach the wall: z {p.Z}");
        Assert.True(p.X > 2.5f, $"capsule did not slide along the wall: x {p.X}");
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Move_ClimbsStep_OnlyUpToStepOffset(float stepHeight, bool climbs)
    {
        var (w, cc) = Setup(Vector3.Zero);
        cc.StepOffset = 0.3f;
        // Half the height as the centre puts the base on the floor, and the step runs from z 2 to
        // 8. The two walks cover about 4.3 m, enough to climb on but not to walk off the far end.
        PhysicsFixture.Box(w, "Step", new Vector3(0, stepHeight / 2f, 5f), new Vector3(4, stepHeight, 6));
        Walk(w, cc, new Vector3(0, 0, 2f), 10); // settle on the floor first
        Walk(w, cc, new Vector3(0, 0, 2f), 144);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"did not get onto the step: z {p.Z}");
            Assert.InRange(p.Y, 1f + stepHeight - 0.02f, 1f + stepHeight + 0.06f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The step's face is at z 2, so the capsule's centre should stop near 1.6.
            Assert.True(p.Z < 2f - 0.35f, $"went through or over the tall step: z {p.Z}");
            Assert.InRange(p.Y, 0.98f, 1.06f);
        }
    }

    [Fact]
    public void Move_DoesNotTunnel_ThroughThinWall_AtRunningSpeed()
    {
        var (w, cc) = Setup(Vector3.Zero);
        PhysicsFixture.Box(w, "Thin", new Vector3(0, 1.5f, 1f), new Vector3(10, 3, 0.02f));
        // 8 m/s, i.e. 0.11 m a frame, far more than the wall is thick
        Walk(w, cc, new Vector3(0, 0, 8f), 72);
        // With nothing in the way the walk would end at z 8.
        Assert.True(cc.Transform.Position.Z < 1f, $"tunnelled: z {cc.Transform.Position.Z}");
    }

    [Fact]
    public void Capsule_EntersAndLeavesTrigger_AndTriggerSeesItAsCollider()
    {
        var (w, cc) = Setup(Vector3.Zero);
        var volume = PhysicsFixture.Box(w, "Volume", new Vector3(0, 1, 3f), new Vector3(2, 2, 1), trigger: true);
        var rec = volume.Record();
        var seen = new List<Collider>();
        rec.OnEnter = c => seen.Add(c);
        // The volume spans z 2.5 to 3.5. With its radius the capsule touches it from about 2.1 to
        // 3.9, and 100 frames at 3 m/s bring it to about 4.2, clear of the far side.
        Walk(w, cc, new Vector3(0, 0, 3f), 100);
        Assert.Equal(1, rec.Count("enter:Player"));
        Assert.Equal(1, rec.Count("exit:Player"));
        // The controller is itself the collider that the trigger is given.
        Assert.Same(cc, Assert.Single(seen));
        Assert.True(seen[0].CompareTag("Player"));
    }

    [Fact]
    public void Teleport_BySettingTransformPosition_MovesCapsule()
    {
        var (w, cc) = Setup(Vector3.Zero);
        Walk(w, cc, Vector3.Zero, 5);
        // The transform is set directly, so the next Move must start from the new place and not
        // pull the capsule back.
        cc.Transform.Position = new Vector3(10, 1, 10);
        Walk(w, cc, Vector3.Zero, 5);
        Assert.InRange(Vector3.Distance(cc.Transform.Position, new Vector3(10, 1, 10)), 0f, 0.05f);
        // The ray checks the shape held by physics, which must have moved along with the
        // transform.
        Assert.True(w.Physics().Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, out var hit));
        Assert.Same(cc, hit.Collider);
    }

    [Fact]
    public void Capsule_IsNotPushedByDynamicBody_ButPushesOneLightly()
    {
        var (w, cc) = Setup(Vector3.Zero);
        Walk(w, cc, Vector3.Zero, 5);
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(0, 1f, -3f), 0.3f, body: true);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 2f, 10f);
        // The ball has about 2.3 m to cover before contact, which takes some 17 frames at 10 m/s,
        // so the blow falls well within these 40.
        Walk(w, cc, Vector3.Zero, 40);
        Assert.InRange(cc.Transform.Position.Z, -0.02f, 0.02f);

        var crate = PhysicsFixture.Box(w, "Crate", new Vector3(0, 0.25f, 1.5f), new Vector3(0.5f, 0.5f, 0.5f), body: true, mass: 2f);
        Walk(w, cc, Vector3.Zero, 30);
        float before = crate.Transform.Position.Z;
        // Of the 1.5 m walked, about 0.85 m closes the gap to the crate, which leaves about 0.65 m
        // in which to push it.
        Walk(w, cc, new Vector3(0, 0, 1.5f), 72);
        Assert.True(crate.Transform.Position.Z > before + 0.3f, "the crate was not pushed");
        Assert.True(cc.Transform.Position.Z < crate.Transform.Position.Z - 0.4f, "the capsule walked into the crate");
    }

    [Fact]
    public void Height_ChangedAtRunTime_ResizesCapsule()
    {
        var (w, cc) = Setup(Vector3.Zero);
        Walk(w, cc, Vector3.Zero, 5);
        PhysicsFixture.Box(w, "Beam", new Vector3(0, 1.7f, 2f), new Vector3(4, 0.2f, 0.4f));
        cc.Height = 1.2f;
        // Lowering the centre by 0.4 keeps the feet on the floor: the capsule now spans y 0 to
        // 1.2, below the beam's underside at 1.6, where a 2 m one would be stopped.
        cc.Center = new Vector3(0, -0.4f, 0);
        Walk(w, cc, new Vector3(0, 0, 2f), 144);
        Assert.True(cc.Transform.Position.Z > 2.5f, $"the short capsule did not fit under the beam: z {cc.Transform.Position.Z}");
    }
}
