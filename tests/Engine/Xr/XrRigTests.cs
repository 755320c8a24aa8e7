/*
 * Checks where an XR rig's tracking space and anchors come from and when a frame moves them. A rig
 * is built by XrRig.Build, completed from objects already declared under its root, or copied with
 * Instantiate. The frame tests use XrFixture, whose input supplies poses that reach the anchors
 * only when a step runs. A head height of 1.6 in an expected value is the untracked pose.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class XrRigTests
{
    [Fact]
    public void Build_MakesTheNamedHierarchy_WithAPlayerController()
    {
        using var w = new World();
        var rig = XrRig.Build(w, new Vector3(1, 2, 3));
        var root = rig.GameObject;
        Assert.Equal("OVRPlayerController", root.Name);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal("TrackingSpace", rig.TrackingSpace!.Name);
        Assert.Same(root.Transform, rig.TrackingSpace.Parent);
        // World.Find has to return the very same object, so a second object of that name found
        // first would fail here.
        foreach (var (anchor, name) in new[] { (rig.CenterEyeAnchor, "CenterEyeAnchor"), (rig.LeftHandAnchor, "LeftHandAnchor"), (rig.RightHandAnchor, "RightHandAnchor") })
        {
            Assert.Equal(name, anchor!.Name);
            Assert.Same(rig.TrackingSpace, anchor.Parent);
            Assert.Same(anchor.GameObject, w.Find(name));
        }
        Assert.NotNull(root.GetComponent<PlayerController>());
        Assert.Same(rig, w.GetModule<XrInput>().Rig);
        // Before the first frame the anchors already stand as untracked: head at eye height, hands at rest.
        Assert.Equal(new Vector3(0, 1.6f, 0), rig.CenterEyeAnchor!.LocalPosition);
        XrFixture.Near(new Vector3(-0.2f, 1.35f, 0.35f), rig.LeftHandAnchor!.LocalPosition);
    }

    [Fact]
    public void DeclaredRoot_FindsItsAnchorsByName_AndCreatesTheMissingOnes()
    {
        using var w = new World();
        XrRig rig;
        GameObject eye;
        using (w.Construct())
        {
            var root = new GameObject(w, "OVRPlayerController");
            var space = new GameObject(w, "TrackingSpace");
            space.Transform.SetParent(root.Transform, false);
            // Eyes puts the camera anchor one level deeper than Build does, so a lookup limited to
            // the direct children of TrackingSpace would miss it and create another.
            var eyes = new GameObject(w, "Eyes");
            eyes.Transform.SetParent(space.Transform, false);
            eye = new GameObject(w, "CenterEyeAnchor");
            eye.Transform.SetParent(eyes.Transform, false);
            rig = root.AddComponent<XrRig>();
        }
        Assert.Same(eye.Transform, rig.CenterEyeAnchor);
        Assert.Equal("TrackingSpace", rig.TrackingSpace!.Name);
        // No hand was declared, so this anchor must have been created, and under the declared
        // space.
        Assert.Same(rig.TrackingSpace, rig.LeftHandAnchor!.Parent);
        Assert.Equal("RightHandAnchor", rig.RightHandAnchor!.Name);
        Assert.Single(rig.Transform.Children); // no second tracking space
    }

    [Fact]
    public void DisabledRig_IsNoLongerMoved()
    {
        using var f = new XrFixture(withPlayerController: false);
        // The first step leaves the head at 1.6. A head still there after the pose of height 1 and
        // another step shows that the disabled rig was passed over.
        f.Step();
        f.Rig.Enabled = false;
        f.Input.SetHead(new Vector3(0, 1, 0), Quaternion.Identity);
        f.Step();
        Assert.Equal(new Vector3(0, 1.6f, 0), f.Rig.CenterEyeAnchor!.LocalPosition);
        Assert.Null(f.Xr.Rig);
    }

    [Fact]
    public void InstantiatedRig_DrivesItsOwnAnchors()
    {
        using var f = new XrFixture(withPlayerController: false);
        var copy = f.World.Instantiate(f.Rig.GameObject).GetComponent<XrRig>()!;
        copy.Transform.Position = new Vector3(10, 0, 0);
        f.Step();
        Assert.NotSame(f.Rig.CenterEyeAnchor, copy.CenterEyeAnchor);
        Assert.True(copy.CenterEyeAnchor!.IsChildOf(copy.Transform));
        // The copy's root at x = 10 plus the untracked head at (0, 1.6, 0) gives this world
        // position.
        XrFixture.Near(new Vector3(10, 1.6f, 0), copy.CenterEyeAnchor.Position);
    }
}
