/*
 * Checks what RenderSystem.BuildDrawList puts into a camera's opaque and transparent lists and in
 * what order, then covers main camera choice, viewport mapping, image steps and light selection.
 * The draw list tests go through Fixture, which owns one world, one camera and one DrawList; Cube
 * adds renderers to that world, and Build refills the list and returns names so that order can be
 * compared. The later tests make a plain World of their own because they need other cameras, or
 * none. Worlds are held by using, directly or through the fixture, so they are disposed even when
 * an assertion fails.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class DrawListTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// camera's object is created in it.
        /// </summary>
        public readonly World World = new();
        public readonly Camera Camera;
        /// <summary>
        /// One list serves all builds of a test, so BuildDrawList has to replace the old contents:
        /// the culling tests build a filled list first and then expect an empty one.
        /// </summary>
        public readonly DrawList List = new();
        public RenderSystem Render => World.Rendering();

        public Fixture()
        {
            var go = new GameObject(World, "CenterEyeAnchor") { Tag = Camera.MainCameraTag };
            Camera = go.AddComponent<Camera>(); // at the origin, looking along +z
        }

        /// <summary>
        /// Without a material the cube gets a fresh default Material, which the tests expect in the
        /// opaque list. The layer is a bit index that is matched against the camera's CullingMask,
        /// so layer 9 needs bit 1 &lt;&lt; 9.
        /// </summary>
        public MeshRenderer Cube(string name, Vector3 at, Material? m = null, int layer = 0)
        {
            var go = new GameObject(World, name) { Layer = layer };
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Cube();
            r.SharedMaterial = m ?? new Material();
            return r;
        }

        /// <summary>
        /// Rebuilds both lists from the current state of the world on each call, then returns the
        /// names of one of them in drawing order.
        /// </summary>
        public string[] Build(bool transparent = false)
        {
            Render.BuildDrawList(Camera, List);
            return (transparent ? List.Transparent : List.Opaque).Select(i => i.Renderer.Name).ToArray();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Cubes are added out of order so that insertion order cannot pass: glass goes in at distances
    /// 3, 9, 6 and must come out 9, 6, 3, while the walls go in at 8, 4 and must come out 4, 8.
    /// </summary>
    [Fact]
    public void Transparent_IsDrawnBackToFront_OpaqueFrontToBack()
    {
        using var f = new Fixture();
        var glass = new Material("glass");
        f.Cube("near", new Vector3(0, 0, 3), glass);
        f.Cube("far", new Vector3(0, 0, 9), glass);
        f.Cube("mid", new Vector3(0, 0, 6), glass);
        f.Cube("wall-far", new Vector3(0, 0, 8));
        f.Cube("wall-near", new Vector3(0, 0, 4));

        Assert.Equal(new[] { "far", "mid", "near" }, f.Build(transparent: true));
        Assert.Equal(new[] { "wall-near", "wall-far" }, f.Build());
    }

    [Fact]
    public void TransparentSort_OrdersByQueue_ThenSortingOrder_BeforeDistance()
    {
        using var f = new Fixture();
        // Ten above the transparent queue puts this cube after the two plain glass ones; between
        // those two, SortingOrder 1 places "ordered-near" after "far", which keeps the default
        // order.
        var overlay = new Material("glass") { RenderQueue = RenderQueue.Transparent + 10 };
        f.Cube("late-near", new Vector3(0, 0, 3), overlay);
        var early = f.Cube("ordered-near", new Vector3(0, 0, 4), new Material("glass"));
        early.SortingOrder = 1;
        f.Cube("far", new Vector3(0, 0, 9), new Material("glass"));

        Assert.Equal(new[] { "far", "ordered-near", "late-near" }, f.Build(transparent: true));
    }

    [Fact]
    public void CameraCullingMask_DrawsOnlyItsLayers()
    {
        using var f = new Fixture();
        f.Cube("default", new Vector3(0, 0, 5), layer: 0);
        f.Cube("rooms", new Vector3(0.5f, 0, 5), layer: 9);
        f.Cube("menu", new Vector3(-0.5f, 0, 5), layer: 5);

        // The mask is 512 + 32 = 544, which admits layers 9 and 5 and drops layer 0, whose bit is
        // clear. The names are sorted before comparing because the two remaining cubes stand
        // equally far from the camera, so their drawing order is a tie.
        f.Camera.CullingMask = (1 << 9) | (1 << 5);
        Assert.Equal(new[] { "menu", "rooms" }, f.Build().OrderBy(n => n).ToArray());
        f.Camera.CullingMask = 0;
        Assert.Empty(f.Build());
    }

    /// <summary>
    /// The cube at z = 15 is inside a far plane of 20 and beyond one of 10, so changing the plane
    /// alone empties the list. The cube at z = -5 is behind the camera and is missing both times.
    /// </summary>
    [Fact]
    public void FarClip_AndViewDirection_CullWhatTheCameraCannotSee()
    {
        using var f = new Fixture();
        f.Cube("ahead", new Vector3(0, 0, 15));
        f.Cube("behind", new Vector3(0, 0, -5));
        f.Camera.FarClipPlane = 20f;
        Assert.Equal(new[] { "ahead" }, f.Build());
        f.Camera.FarClipPlane = 10f;
        Assert.Empty(f.Build());
    }

    [Fact]
    public void DisabledOrInactiveRenderers_LeaveTheLists()
    {
        using var f = new Fixture();
        var a = f.Cube("a", new Vector3(0, 0, 5));
        var b = f.Cube("b", new Vector3(0, 1, 5));
        var c = f.Cube("c", new Vector3(0, -1, 5));
        // Two ways of leaving are covered: a by its own Enabled flag, b through its inactive game
        // object. Both must vanish from the render system's Renderers as well as from the built
        // list.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        Assert.Equal(new[] { "c" }, f.Render.Renderers.Select(r => r.Name));
        Assert.Equal(new[] { "c" }, f.Build());
        // Immediate destruction takes c out before the next assertion without a world step.
        // Enabling a again must register it anew, while b stays out because its object is still
        // inactive.
        f.World.DestroyImmediate(c.GameObject);
        a.Enabled = true;
        Assert.Equal(new[] { "a" }, f.Render.Renderers.Select(r => r.Name));
    }

    [Fact]
    public void SubMeshes_EachDrawWithTheirSlot()
    {
        using var f = new Fixture();
        // Keeping the sub-meshes apart gives the cube index 0 and the quad index 1; material slot
        // n is then drawn with sub-mesh n. The two items part ways by material, wax to the opaque
        // list and flame to the transparent one.
        var mesh = MeshBuilder.Combine(new[] { new MeshBuilder.Part(MeshBuilder.Cube(), Matrix4x4.Identity), new MeshBuilder.Part(MeshBuilder.Quad(), Matrix4x4.Identity) }, mergeSubMeshes: false);
        var r = f.Cube("candle", new Vector3(0, 0, 5));
        r.Mesh = mesh;
        var wax = new Material("candle");
        var flame = new Material("flame");
        r.SharedMaterials = new Material?[] { wax, flame };

        f.Render.BuildDrawList(f.Camera, f.List);
        Assert.Same(wax, Assert.Single(f.List.Opaque).Material);
        var t = Assert.Single(f.List.Transparent);
        Assert.Same(flame, t.Material);
        Assert.Equal(1, t.SubMesh);
    }

    [Fact]
    public void MainCamera_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var world = new World();
        var other = new GameObject(world, "mirror").AddComponent<Camera>();
        // An untagged camera never stands in as the main one, even when it is the sole camera in
        // the world.
        Assert.Null(Camera.GetMain(world));
        var first = new GameObject(world, "head") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new GameObject(world, "spare") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.GetMain(world));
        first.Enabled = false;
        Assert.Same(second, world.Rendering().MainCamera);
        Assert.NotSame(other, Camera.GetMain(world));
    }

    [Fact]
    public void Camera_ViewportPoints_FollowTheLeftHandedConvention()
    {
        using var world = new World();
        var cam = new GameObject(world).AddComponent<Camera>();
        cam.Aspect = 1f;
        // Viewport X and Y are 0.5 at the centre of the view, and Z is the distance in front of
        // the camera in world units, here 10.
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        var right = cam.WorldToViewportPoint(new Vector3(1, 1, 10));
        Assert.True(right.X > 0.5f && right.Y > 0.5f); // +x is right, +y is up

        // A yaw of 90 degrees turns forward from +z to +x, so a point at (10, 0, 0) lands in the
        // centre and the ray through the centre runs along +x.
        cam.Transform.Rotation = Mathx.Euler(0, 90, 0); // now looking along +x
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(10, 0, 0)).X, 3);
        var (_, dir) = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-4f);
    }

    [Fact]
    public void ImageStep_BehavioursOnTheCamera_AreCalledAfterEachFrame()
    {
        using var world = new World();
        var go = new GameObject(world, "eye");
        var cam = go.AddComponent<Camera>();
        var step = go.AddComponent<CountingStep>();
        // Three steps must give exactly three calls; after the step is disabled, a fourth world
        // step leaves the count at 3.
        world.Step(3, 1f / 72f);
        Assert.Equal(3, step.Calls);
        Assert.Same(cam, step.Last);
        step.Enabled = false;
        world.Step();
        Assert.Equal(3, step.Calls);
    }

    sealed class CountingStep : Behaviour, ICameraImageStep
    {
        public int Calls;
        public Camera? Last;
        public void OnCameraRendered(Camera camera) { Calls++; Last = camera; }
    }

    [Fact]
    public void SelectLights_TakesTheStrongestInRangeOnTheLayer()
    {
        using var world = new World();
        // The default mask of -1 has all bits set, so such a light reaches all layers; the range
        // of 5 is the same for all lights made here.
        Light Make(string n, Vector3 at, float intensity, int mask = -1)
        {
            var go = new GameObject(world, n);
            go.Transform.Position = at;
            var l = go.AddComponent<Light>();
            l.Intensity = intensity;
            l.Range = 5f;
            l.CullingMask = mask;
            return l;
        }
        Make("near-dim", new Vector3(1, 0, 0), 0.5f);
        Make("near-bright", new Vector3(1, 0, 0), 2f);
        Make("out-of-range", new Vector3(8, 0, 0), 100f);
        Make("other-layer", new Vector3(0, 1, 0), 5f, mask: 1 << 3);
        Make("mid", new Vector3(2, 0, 0), 1f);

        var picked = new List<Light>();
        // For layer 0 at the origin, "out-of-range" is 8 away with a range of 5, and "other-layer"
        // has only bit 3 set. "mid" has twice the intensity of "near-dim" but stands twice as far
        // off and loses, so lights are ranked by their strength at the point, not by intensity
        // alone.
        world.Rendering().SelectLights(Vector3.Zero, 0, 2, picked);
        Assert.Equal(new[] { "near-bright", "near-dim" }, picked.Select(l => l.Name));
        // Reuses the filled list, so SelectLights must clear it first. On layer 3 with room for
        // one light, intensity 5 at distance 1 beats "near-bright" with 2.
        world.Rendering().SelectLights(Vector3.Zero, 3, 1, picked);
        Assert.Equal("other-layer", Assert.Single(picked).Name);
    }
}
