/*
 * Exercises FollowConstraint by building small worlds, stepping them and reading back transforms.
 * The usual path is: create the follower and its sources, add weighted sources, call World.Step,
 * then compare the follower's pose with a value worked out by hand. Constraints take effect only
 * during a step, so each change to a source or weight is followed by another step before the pose
 * is checked. The later tests cover evaluation order between chained constraints, bad indices, and
 * how Instantiate carries sources into a copy.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;

namespace Manor.Tests.Engine.Animation;

public class FollowConstraintTests
{
    /// <summary>
    /// Passes when the points are closer than eps in straight-line distance, so small errors on
    /// several axes add up instead of being judged one by one.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Judges rotations by the angle between them rather than by quaternion components; Euler
    /// angles are used only to make the failure message readable.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Mathx.Angle(expected, actual) < 0.05f, $"expected {Mathx.ToEuler(expected)}, got {Mathx.ToEuler(actual)}");

    static (World w, GameObject obj, FollowConstraint c) Fixture()
    {
        var w = new World();
        var obj = new GameObject(w, "Follower");
        var c = obj.AddComponent<FollowConstraint>();
        return (w, obj, c);
    }

    [Fact]
    public void SingleSource_PlacesObjectAtSourceWithOffsets()
    {
        var (w, obj, c) = Fixture();
        var src = new GameObject(w, "Controller");
        src.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Mathx.Euler(0, 90, 0));
        c.AddSource(new ConstraintSource(src.Transform, 1f) { TranslationOffset = new Vector3(0, 0, 1) });
        // The offset is stored per source index, so index 0 has to be added before it can be given
        // a rotation offset.
        c.SetRotationOffset(0, new Vector3(0, 0, 90));
        w.Step();
        // The translation offset is applied in the source's rotated frame: a yaw of 90 turns the
        // local (0, 0, 1) into world (1, 0, 0), so x becomes 1 + 1 = 2 while y and z stay at 2 and
        // 3.
        Near(new Vector3(2, 2, 3), obj.Transform.Position);
        // The source rotation comes first and the offset is multiplied on its right, which makes
        // the offset local to the source. Swapping the factors would give a different pose.
        Near(Mathx.Euler(0, 90, 0) * Mathx.Euler(0, 0, 90), obj.Transform.Rotation);
        Assert.Equal(new Vector3(0, 0, 1), c.GetTranslationOffset(0));
    }

    [Fact]
    public void TwoSources_BlendByWeight()
    {
        var (w, obj, c) = Fixture();
        var a = new GameObject(w, "A");
        var b = new GameObject(w, "B");
        b.Transform.SetPositionAndRotation(new Vector3(4, 0, 0), Mathx.Euler(0, 90, 0));
        c.AddSource(new ConstraintSource(a.Transform, 0.75f));
        c.AddSource(new ConstraintSource(b.Transform, 0.25f));
        w.Step();
        // Source A stays at the origin, so x is 0.75 * 0 + 0.25 * 4 = 1. Yaw blends the same way,
        // a quarter of 90 being 22.5.
        Near(new Vector3(1, 0, 0), obj.Transform.Position);
        Assert.Equal(22.5f, obj.Transform.EulerAngles.Y, 0);

        // the cross-fade the hands do: weights move over, the sum stays 1
        var s0 = c.GetSource(0); s0.Weight = 0f; c.SetSource(0, s0);
        // A changed source reaches the constraint by being written back with SetSource. With
        // weights now 0 and 1, only B at x = 4 counts.
        var s1 = c.GetSource(1); s1.Weight = 1f; c.SetSource(1, s1);
        w.Step();
        Near(new Vector3(4, 0, 0), obj.Transform.Position);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("zero weights")]
    [InlineData("inactive")]
    [InlineData("overall zero")]
    [InlineData("destroyed source")]
    public void NothingToFollow_LeavesObjectAlone(string setup)
    {
        var (w, obj, c) = Fixture();
        obj.Transform.SetPositionAndRotation(new Vector3(5, 5, 5), Mathx.Euler(10, 20, 30));
        var src = new GameObject(w, "Src");
        src.Transform.Position = new Vector3(-3, 0, 0);
        // The "none" case adds no source at all, "zero weights" adds one that counts for nothing,
        // and the remaining cases add a full-weight source that is then disabled in another way.
        if (setup != "none") c.AddSource(new ConstraintSource(src.Transform, setup == "zero weights" ? 0f : 1f));
        if (setup == "inactive") c.ConstraintActive = false;
        if (setup == "overall zero") c.Weight = 0f;
        if (setup == "destroyed source") w.Destroy(src);
        // Read after all the setup writes, so an equal value after three steps shows the transform
        // was left untouched, which is stricter than finding it at the same position.
        int version = obj.Transform.Version;
        w.Step(3, Anim.Dt);
        Assert.Equal(version, obj.Transform.Version);
        Near(new Vector3(5, 5, 5), obj.Transform.Position);
    }

    [Fact]
    public void PartialWeight_LeavesRemainderToRestPose_OverallWeightBlendsFromOwnPose()
    {
        var (w, obj, c) = Fixture();
        var src = new GameObject(w, "Src");
        src.Transform.Position = new Vector3(10, 0, 0);
        c.TranslationAtRest = new Vector3(0, 2, 0);
        c.AddSource(new ConstraintSource(src.Transform, 0.5f));
        w.Step();
        // Source weights that sum to less than 1 are topped up by the rest pose: half of (10, 0,
        // 0) plus half of (0, 2, 0) gives (5, 1, 0).
        Near(new Vector3(5, 1, 0), obj.Transform.Position);

        var s = c.GetSource(0); s.Weight = 1f; c.SetSource(0, s);
        // The overall weight blends from the object's current pose, so that pose is reset to zero
        // to get a known start. A quarter of the way to x = 10 is 2.5, and the rest pose's y of 2
        // plays no part because the source weight is now 1.
        obj.Transform.Position = Vector3.Zero;
        c.Weight = 0.25f;
        w.Step();
        Near(new Vector3(2.5f, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void TranslationAxes_OnlyDrivenAxesFollow()
    {
        var (w, obj, c) = Fixture();
        obj.Transform.Position = new Vector3(0, 7, 0);
        var src = new GameObject(w, "Src");
        src.Transform.Position = new Vector3(1, 2, 3);
        // Y is left out of the mask, so the object keeps its own height of 7 instead of taking the
        // source's 2.
        c.TranslationAxes = ConstraintAxes.X | ConstraintAxes.Z;
        c.AddSource(new ConstraintSource(src.Transform, 1f));
        w.Step();
        Near(new Vector3(1, 7, 3), obj.Transform.Position);
    }

    /// <summary>A behaviour that moves the controller in its late update, as the hand toolkit does.</summary>
    public sealed class LateMover : Behaviour
    {
        public Vector3 Target;
        /// <summary>
        /// Runs in the late update, so a constraint can follow the new position in the same frame
        /// only if it is evaluated after this.
        /// </summary>
        protected internal override void LateUpdate() => Transform.Position = Target;
    }

    [Fact]
    public void HeldObject_FollowsHandSameFrame_RegardlessOfCreationOrder()
    {
        var w = new World();
        var controller = new GameObject(w, "Controller");
        var mover = controller.AddComponent<LateMover>();
        var hand = new GameObject(w, "Hand");
        var pivot = new GameObject(w, "GrabPivot");
        // The held object's source is a child of the constrained hand, not the hand itself, so the
        // dependency between the two constraints is visible only through the parent chain.
        pivot.Transform.SetParent(hand.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        var held = new GameObject(w, "Flashlight");

        // the held object's constraint exists first, then the hand's
        var heldConstraint = held.AddComponent<FollowConstraint>();
        heldConstraint.AddSource(new ConstraintSource(pivot.Transform, 1f));
        var handConstraint = hand.AddComponent<FollowConstraint>();
        handConstraint.AddSource(new ConstraintSource(controller.Transform, 1f));

        mover.Target = new Vector3(1, 1, 1);
        w.Step();
        Near(new Vector3(1, 1, 1), hand.Transform.Position);
        // The pivot sits 0.1 ahead of the hand, giving z = 1.1. Evaluating the held object before
        // the hand would leave it at the pivot's position from before the hand moved.
        Near(new Vector3(1, 1, 1.1f), held.Transform.Position);
        var order = w.GetModule<AnimationModule>().ConstraintOrder;
        // The hand must be solved first although its constraint was added second; dependency
        // decides the order, not creation.
        Assert.True(order.ToList().IndexOf(handConstraint) < order.ToList().IndexOf(heldConstraint));

        // sources change at run time: the order is worked out again
        heldConstraint.SetSource(0, new ConstraintSource(controller.Transform, 1f));
        // The old source is removed before the new one is added, so the hand is left with a single
        // source. The dependency is now reversed: the held object follows the controller and the
        // hand follows the held object.
        handConstraint.RemoveSource(0);
        handConstraint.AddSource(new ConstraintSource(held.Transform, 1f));
        mover.Target = new Vector3(2, 0, 0);
        w.Step();
        Near(new Vector3(2, 0, 0), held.Transform.Position);
        // The hand reaches the new target in one step only if the order has been turned round,
        // with the held object solved first.
        Near(new Vector3(2, 0, 0), hand.Transform.Position);
    }

    [Fact]
    public void BadSourceIndex_WarnsAndChangesNothing()
    {
        var (w, _, c) = Fixture();
        c.RemoveSource(0);
        c.SetSource(2, default);
        // An index out of range yields the default value instead of throwing. Like the removal and
        // the write before it, the read logs a warning, which makes the three counted below.
        Assert.Equal(default, c.GetSource(5));
        Assert.Equal(0, c.SourceCount);
        Assert.Equal(3, w.Log.WarningCount);
    }

    [Fact]
    public void Instantiate_CopiesSources_RemappedInsideTheCopy()
    {
        var w = new World();
        var root = new GameObject(w, "Prop");
        var inner = new GameObject(w, "Anchor"); inner.Transform.SetParent(root.Transform);
        var outside = new GameObject(w, "World");
        var follower = new GameObject(w, "Follower"); follower.Transform.SetParent(root.Transform);
        var c = follower.AddComponent<FollowConstraint>();
        c.AddSource(new ConstraintSource(inner.Transform, 1f));
        // This source lies outside the copied hierarchy, and its weight of 0.5 differs from the
        // first one's, so a mixed-up or lost weight would show.
        c.AddSource(new ConstraintSource(outside.Transform, 0.5f));
        var copy = w.Instantiate(root);
        var cc = copy.Transform.Find("Follower")!.GameObject.GetComponent<FollowConstraint>()!;
        Assert.Equal(2, cc.SourceCount);
        // A source inside the copied root is redirected to its counterpart in the copy, while the
        // outside source keeps pointing at the same transform.
        Assert.Same(copy.Transform.Find("Anchor"), cc.GetSource(0).SourceTransform);
        Assert.Same(outside.Transform, cc.GetSource(1).SourceTransform);
        Assert.Equal(0.5f, cc.GetSource(1).Weight);
    }
}
