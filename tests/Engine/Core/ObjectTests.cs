/*
 * Checks how GameObjects behave in a World: finding them by name, path or component, parenting,
 * cloning, and the limits of layer and tag. Each test builds a small hierarchy in its own World,
 * changes flags, parents or scenes, and asserts which object is then found or where it sits. The
 * clone tests fill components on a source object and compare them with those of the copy.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class ObjectTests
{
    /// <summary>
    /// The fields cover the kinds of value a clone has to treat differently: references to an
    /// object, a behaviour and a transform, a list of references, a plain number, and an event
    /// whose listeners hold targets.
    /// </summary>
    sealed class Marker : Behaviour
    {
        public GameObject? Other;
        public Marker? Peer;
        public Transform? Anchor;
        public List<GameObject> Items = new();
        public int Count;
        public SceneEvent Clicked = new();
    }

    [Fact]
    public void Find_SeesActiveObjectsInEveryLoadedSceneIncludingSurvivors()
    {
        using var w = new World();
        var room = new GameObject(w, "Room");
        var lamp = new GameObject(w, "Lamp");
        lamp.Transform.SetParent(room.Transform);
        var keeper = new GameObject(w, "Keeper");
        // Keeper now belongs to a persistent scene, which is why unloading the active scene below
        // leaves it findable.
        w.DontDestroyOnLoad(keeper);
        var other = w.CreateScene("Other");
        var remote = new GameObject(w, "Remote", other);

        Assert.Same(lamp, w.Find("Lamp"));
        Assert.Same(keeper, w.Find("Keeper"));
        Assert.Same(remote, w.Find("Remote"));
        // Lamp's own flag is not touched. An inactive parent is enough to hide it from the world's
        // search.
        room.SetActive(false);
        Assert.Null(w.Find("Lamp"));
        Assert.Same(lamp, room.FindChild("Lamp")); // child search ignores the active flag
        Assert.True(keeper.Scene.IsPersistent);
        w.UnloadScene(w.ActiveScene);
        Assert.Same(keeper, w.Find("Keeper"));
        Assert.True(room.IsDestroyed);
    }

    [Fact]
    public void SceneFind_ByNameOrPath_StaysInItsScene_AndAllocatesNothing()
    {
        using var w = new World();
        GameObject Make(string name, GameObject? parent = null, Scene? scene = null)
        {
            var go = new GameObject(w, name, scene);
            if (parent != null) go.Transform.SetParent(parent.Transform);
            return go;
        }
        var scene = w.ActiveScene;
        var result = Make("Result");
        var local = Make("Local", result);
        var row = Make("RowA", local);
        var hidden = Make("Hidden", result);
        var deep = Make("Mark", hidden);
        var later = Make("Mark"); // a later root with the same name
        hidden.SetActive(false);
        var other = w.CreateScene("Other");
        Make("Remote", scene: other);

        Assert.Same(row, scene.Find("RowA"));               // any depth
        Assert.Same(row, scene.Find("Result/Local/RowA"));  // a path from a found object
        // The first name of a path may match at any depth: Local is a child of Result and not a
        // root.
        Assert.Same(row, scene.Find("Local/RowA"));
        Assert.Same(later, scene.Find("Mark"));             // names skip inactive objects
        Assert.Same(deep, scene.Find("Result/Hidden/Mark")); // paths below the first name do not
        Assert.Null(scene.Find("Result/Nope"));
        // A trailing slash is not ignored, since the same path without it finds RowA.
        Assert.Null(scene.Find("Result/Local/RowA/"));
        Assert.Null(scene.Find("Remote"));                  // another scene's object
        Assert.Same(w.Find("Remote"), other.Find("Remote"));

        scene.Find("Result/Local/RowA");
        // The lookups have already run above, so one-time costs of a first call fall outside the
        // measurement. The loop covers a path, a bare name and a miss, and the byte count is for
        // this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { scene.Find("Result/Local/RowA"); scene.Find("Mark"); scene.Find("Missing"); }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void GetComponent_OnChildrenAndParents_RespectsActiveFlag()
    {
        using var w = new World();
        var root = new GameObject(w, "root");
        var mid = new GameObject(w, "mid");
        var leaf = new GameObject(w, "leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var m = leaf.AddComponent<Marker>();

        Assert.Same(m, root.GetComponentInChildren<Marker>());
        // The upward search begins at the object itself, so leaf finds its own Marker.
        Assert.Same(m, leaf.GetComponentInParent<Marker>());
        // The upward search does not look at children, and root has no Marker of its own.
        Assert.Null(root.GetComponentInParent<Marker>());
        // Marker sits on leaf, whose own flag stays set. Switching off mid between them must hide
        // it from the downward and the world-wide search.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(w.FindFirst<Marker>());
        Assert.Same(m, w.FindFirst<Marker>(includeInactive: true));
        mid.SetActive(true);
        Assert.Same(m, w.FindFirst<Marker>());
        Assert.Same(leaf, root.FindChild("leaf"));
        // The path starts with a child of root and does not name root itself.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }

    [Fact]
    public void SetParent_KeepsTheWorldPose_OrTheLocalPoseWhenAsked()
    {
        using var w = new World();
        var parent = new GameObject(w, "p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(w, "c");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = Mathx.Euler(10, 20, 30);

        // The local values have to be worked out again from the parent's pose. To keep a world
        // scale of 1 under a parent scaled by 2, the local scale becomes 0.5.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.Transform.Position) < 1e-4f);
        // Measuring the angle between rotations avoids a false mismatch, as a quaternion and its
        // negation describe the same rotation.
        Assert.True(Mathx.Angle(Mathx.Euler(10, 20, 30), child.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(Vector3.One, child.Transform.LossyScale) < 1e-4f);

        var other = new GameObject(w, "o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local (0,0,1) is kept and read in the parent's space, so the object moves to the
        // parent's (1,2,3) plus an offset of (2,0,0), which is (3,2,3).
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // (0,0,1) scaled by 2 and turned 90 degrees about y lands at +x
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), other.Transform.Position) < 1e-4f);

        // child is already under parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheCopy_AndKeepsOutsideOnes()
    {
        using var w = new World();
        var outside = new GameObject(w, "Outside");
        var root = new GameObject(w, "Prefab");
        var hand = new GameObject(w, "Hand");
        hand.Transform.SetParent(root.Transform);
        var m = root.AddComponent<Marker>();
        var peer = hand.AddComponent<Marker>();
        m.Other = outside; m.Peer = peer; m.Anchor = hand.Transform; m.Count = 7;
        // The list mixes a reference inside the cloned hierarchy with one outside it, so the
        // elements must be decided one by one.
        m.Items.Add(hand); m.Items.Add(outside);
        m.Clicked.Listeners.Add(new SceneEventListener { Target = hand, ComponentType = "GameObject", Method = "SetActive", Argument = false });

        var copy = w.Instantiate(root, new Vector3(0, 1, 0), Quaternion.Identity);
        var cm = copy.GetComponent<Marker>()!;
        var chand = copy.FindChild("Hand")!;
        Assert.NotSame(m, cm);
        Assert.Same(outside, cm.Other);
        Assert.Same(chand.GetComponent<Marker>(), cm.Peer);
        Assert.Same(chand.Transform, cm.Anchor);
        Assert.Equal(7, cm.Count);
        Assert.Equal(new[] { chand, outside }, cm.Items);
        // The copy needs a list of its own, or adding an item to one Marker would change the
        // other.
        Assert.NotSame(m.Items, cm.Items);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Position);
        // Firing the copy's event must switch off the copied hand alone. If the listener still
        // pointed at the source, hand would go inactive instead.
        cm.Clicked.Invoke();
        Assert.False(chand.ActiveSelf);
        Assert.True(hand.ActiveSelf);
        // No frame has run since the cloning, so the copy is active and enabled but has not
        // started yet.
        Assert.True(cm.HasStarted == false && cm.IsActiveAndEnabled);
    }

    [Fact]
    public void Layer_IsClampedAndTagDefaults()
    {
        using var w = new World();
        var go = new GameObject(w);
        Assert.Equal("Untagged", go.Tag);
        // 31 is the highest layer, and a larger number is clamped to it without an exception.
        go.Layer = 40;
        Assert.Equal(31, go.Layer);
        go.Tag = "Player";
        Assert.True(go.CompareTag("Player"));
    }
}

/// <summary>
/// The values are set through properties of engine components and not through public fields as on
/// Marker, so cloning has to carry these settings over too.
/// </summary>
public class CloneSettingsTests
{
    [Fact]
    public void Instantiate_CopiesSettingsHeldBehindProperties_ButNotRunTimeState()
    {
        using var w = new World();
        var src = new GameObject(w, "Crate");
        var body = src.AddComponent<Manor.Engine.Physics.Rigidbody>();
        body.Mass = 3f; body.Drag = 0.5f; body.UseGravity = false; body.IsKinematic = true;
        body.CenterOfMass = new System.Numerics.Vector3(0, 0.2f, 0);
        var light = src.AddComponent<Manor.Engine.Rendering.Light>();
        light.Intensity = 2.5f; light.Range = 7f;

        // The copy is placed away from the source, so a component that brought the source's pose
        // along would show up in the position check at the end.
        var copy = w.Instantiate(src, new System.Numerics.Vector3(4, 0, 0), System.Numerics.Quaternion.Identity);
        var cb = copy.GetComponent<Manor.Engine.Physics.Rigidbody>()!;
        var cl = copy.GetComponent<Manor.Engine.Rendering.Light>()!;
        Assert.Equal((3f, 0.5f, false, true), (cb.Mass, cb.Drag, cb.UseGravity, cb.IsKinematic));
        Assert.Equal(new System.Numerics.Vector3(0, 0.2f, 0), cb.CenterOfMass);
        Assert.Equal((2.5f, 7f), (cl.Intensity, cl.Range));
        Assert.Equal(new System.Numerics.Vector3(4, 0, 0), copy.Transform.Position); // the pose is not copied back
    }
}
