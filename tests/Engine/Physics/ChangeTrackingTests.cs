/*
 * Checks that changes made to a settled world reach physics: shape, placement, layer and trigger
 * changes seen by queries, friction on a shared material, and a body added to a static collider.
 * The tests first step the world so that the starting state has been taken in, and then make the
 * change. The query test asks again before a further step and once more after some steps. The
 * other two let the simulation run and judge by how far an object moved.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

/// <summary>
/// Physics looks only at what changed since its last sync: every kind of change to a collider or what it hangs
/// from must still reach a query at once, with no step between, after the world has settled.
/// </summary>
public class ChangeTrackingTests
{
    /// <summary>
    /// Each string is both the case name and the key used twice in the test: first to choose the
    /// collider, then to make the change. A string missing from the second switch would change
    /// nothing, and the case would fail at the 3 m check.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the collider's object", "move its parent", "move its grandparent", "reparent it",
        "grow the box", "move the box's centre", "grow a sphere", "make it a trigger and back",
        "capsule direction", "change the layer mask",
    };

    /// <summary>A wall 5 m ahead is moved to 3 m ahead (or made to reach there) by the change.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AQuery_SeesTheChange_WithoutAStep(string change)
    {
        using var w = PhysicsFixture.NewWorld();
        var p = w.Physics();
        var grand = new GameObject(w, "Grand");
        var parent = new GameObject(w, "Parent");
        parent.Transform.SetParent(grand.Transform, false);
        var wall = new GameObject(w, "Wall");
        wall.Transform.SetParent(parent.Transform, false);
        // All three shapes reach 0.5 m towards the ray, so the near face starts at 5.5 - 0.5 = 5
        // m.
        wall.Transform.LocalPosition = new Vector3(0, 0, 5.5f);
        Collider c = change switch
        {
            "grow a sphere" => wall.AddComponent<SphereCollider>(),
            "capsule direction" => wall.AddComponent<CapsuleCollider>(),
            _ => wall.AddComponent<BoxCollider>(),
        };
        if (c is SphereCollider s0) s0.Radius = 0.5f;
        // Direction 1 stands the capsule upright, so the ray meets its radius of 0.5 and not its
        // length.
        if (c is CapsuleCollider cap0) { cap0.Radius = 0.5f; cap0.Height = 5f; cap0.Direction = 1; }
        // This object has no collider, so it cannot stop a ray; it is there as the new parent in
        // the reparenting case.
        var other = new GameObject(w, "Elsewhere");
        other.Transform.Position = new Vector3(0, 0, 20);
        w.Step(5, PhysicsFixture.Dt);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 30f));
        Assert.InRange(hit.Distance, 4.99f, 5.01f);

        switch (change)
        {
            case "move the collider's object": wall.Transform.LocalPosition = new Vector3(0, 0, 3.5f); break;
            // The wall keeps its local z of 5.5, so a parent at -2 puts it at 3.5 and its near
            // face at 3. The grandparent case works the same way, one level higher.
            case "move its parent": parent.Transform.LocalPosition = new Vector3(0, 0, -2f); break;
            case "move its grandparent": grand.Transform.Position = new Vector3(0, 0, -2f); break;
            case "reparent it":
                // The new parent is moved before the wall is attached. The wall keeps its local z
                // of 5.5, so it lands at -2 + 5.5 = 3.5.
                other.Transform.Position = new Vector3(0, 0, -2f);
                wall.Transform.SetParent(other.Transform, false);
                break;
            // Half of the new depth is 2.5, so the near face comes to 5.5 - 2.5 = 3 while the
            // object stays where it is.
            case "grow the box": ((BoxCollider)c).Size = new Vector3(1, 1, 5); break;
            case "move the box's centre": c.Center = new Vector3(0, 0, -2f); break;
            case "grow a sphere": ((SphereCollider)c).Radius = 2.5f; break;
            case "make it a trigger and back":
                c.IsTrigger = true;
                // Finding nothing here proves that the trigger flag has reached the query before
                // it is set back.
                Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 30f, LayerMask.All, QueryTriggers.Ignore));
                // Setting the flag back leaves the face at 5 m, so the box is also grown to reach
                // the 3 m that the shared check expects.
                c.IsTrigger = false;
                ((BoxCollider)c).Size = new Vector3(1, 1, 5);
                break;
            // Turned along z, the 5 m capsule reaches 2.5 m towards the ray.
            case "capsule direction": ((CapsuleCollider)c).Direction = 2; break;
            case "change the layer mask":
                wall.Layer = 5;
                // The mask leaves out layer 5, so a query still using the old layer would find the
                // wall. The shared check below uses the default mask and finds it again.
                Assert.False(p.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 30f, ~(1 << 5)));
                wall.Transform.LocalPosition = new Vector3(0, 0, 3.5f);
                break;
        }

        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 30f), change);
        Assert.InRange(hit.Distance, 2.99f, 3.01f);
        // and the same after steps: nothing is synced twice into a wrong place
        w.Step(3, PhysicsFixture.Dt);
        Assert.True(p.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 30f));
        Assert.InRange(hit.Distance, 2.99f, 3.01f);
    }

    [Fact]
    public void FrictionSetOnASharedMaterial_ReachesEveryColliderUsingIt()
    {
        using var w = PhysicsFixture.NewWorld();
        var ice = new PhysicsMaterial(1f, 0f);
        var ramp = PhysicsFixture.Box(w, "Ramp", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // On a slope of 20 degrees a block needs friction of about tan 20 = 0.36 to stay put, so a
        // friction of 1 holds it and 0 cannot.
        ramp.Transform.Rotation = Mathx.Euler(0, 0, 20);
        ramp.GetComponent<Collider>()!.Material = ice;
        var block = PhysicsFixture.Box(w, "Block", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        block.GetComponent<Collider>()!.Material = ice;
        w.Step(72, PhysicsFixture.Dt);
        // The first second lets the block drop onto the ramp and settle; holding is measured over
        // the next one.
        var held = block.Transform.Position;
        w.Step(72, PhysicsFixture.Dt);
        Assert.True(Vector3.Distance(held, block.Transform.Position) < 0.05f, $"the block slid from {held} to {block.Transform.Position} with friction");
        held = block.Transform.Position;
        // Only the shared material is changed, and neither collider is assigned again. Without
        // friction the slope gives about 3.4 m/s², some 1.7 m in the second that follows.
        ice.Friction = 0f;
        w.Step(72, PhysicsFixture.Dt);
        Assert.True(Vector3.Distance(held, block.Transform.Position) > 0.5f,
            $"the block stayed at {block.Transform.Position} after its material lost its friction");
    }

    /// <summary>
    /// Covers a body on the collider's own object and one on its parent. In the second case the lid
    /// must leave the static world and fall along with the crate.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyAddedToAStaticCollider_OrAbove_CarriesItFromThen(bool sameObject)
    {
        using var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w, -5f);
        var root = new GameObject(w, "Crate");
        var part = sameObject ? root : new GameObject(w, "Lid");
        if (!sameObject) part.Transform.SetParent(root.Transform, false);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        w.Step(3, PhysicsFixture.Dt);
        root.AddComponent<Rigidbody>();
        w.Step(72, PhysicsFixture.Dt);
        Assert.True(part.Transform.Position.Y < -3.5f, $"the lid hung at {part.Transform.Position}");
        Assert.True(w.Physics().Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        // The hit names the object that holds the collider, which in the parent case is the lid
        // and not the crate with the body.
        Assert.Same(part, hit.GameObject);
    }
}
