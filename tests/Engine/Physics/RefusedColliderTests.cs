using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class RefusedColliderTests
{
    [Fact]
    public void AColliderTooLargeForPhysics_IsLeftOut_WithOneError_AndTheRestStillWorks()
    {
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w);
        var huge = PhysicsFixture.Box(w, "Huge", new Vector3(0, 5, 0));
        huge.Transform.LocalScale = new Vector3(9.2e18f, 1f, 1f);
        var ball = PhysicsFixture.Sphere(w, "Ball", new Vector3(3, 2, 0), 0.25f, body: true);
        for (int i = 0; i < 240; i++) w.Step();

        var error = Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Physics left out the BoxCollider of 'Huge'", error.Text);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // the ball still lands on the floor

        // Back to a sane size, it takes part again: the ball dropped on it stops on its top.
        huge.Transform.LocalScale = Vector3.One;
        ball.Transform.Position = new Vector3(0, 7, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        for (int i = 0; i < 240; i++) w.Step();
        Assert.InRange(ball.Transform.Position.Y, 5.6f, 5.9f);
        Assert.Equal(1, w.Log.ErrorCount);
    }
}
