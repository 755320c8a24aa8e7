using System.Numerics;
using Manor.Engine.UI;

namespace Manor.Engine.Rendering;

/// <summary>One mesh part to draw: a renderer's sub mesh with the material of its slot.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public int Queue;
    public int SortingOrder;
    /// <summary>Squared distance from the camera to the renderer's bounds centre.</summary>
    public float DistanceSq;
}

/// <summary>What one camera draws this frame, reused from frame to frame.</summary>
public sealed class DrawList
{
    public readonly List<DrawItem> Opaque = new();
    /// <summary>Transparent and additive parts, back to front within each queue.</summary>
    public readonly List<DrawItem> Transparent = new();
    public Camera? Camera;
    public void Clear() { Opaque.Clear(); Transparent.Clear(); Camera = null; }
}

/// <summary>
/// The render model of a world: every enabled renderer, light, camera, line, particle emitter, canvas and UI
/// element registers here while enabled, so the desktop draws a frame by walking these lists (index loops, no
/// allocation). It also owns the world's fog and ambient settings, the quality levels, the global shader values
/// and the occlusion rooms. Coordinates are metres, left-handed, y up, z forward; the desktop converts to its
/// right-handed view by mirroring z (and reversing triangle winding).
/// </summary>
public sealed class RenderSystem : EngineModule
{
    readonly List<Renderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<Camera> cameras = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleEmitter> particles = new();
    readonly List<Canvas> canvases = new();
    readonly List<UIGraphic> graphics = new();
    readonly List<UIGraphic> worldGraphics = new();
    readonly List<RectSize> rects = new();
    readonly Vector4[] planes = new Vector4[6];
    bool uiOrderDirty;
    Material? defaultMaterial, lineMaterial;

    /// <summary>After the scene commits (see <see cref="ModuleOrder"/>).</summary>
    public override int Order => ModuleOrder.Render;

    public RenderSettings Settings { get; } = new();
    /// <summary>Enabled scene lightings, the last enabled on top (it sets <see cref="Settings"/>).</summary>
    internal readonly List<SceneLighting> Lightings = new();
    public ShaderGlobals Globals { get; } = new();
    public OcclusionCulling Occlusion { get; } = new();
    public QualitySettings Quality { get; private set; } = null!;

    protected internal override void OnAttached() => Quality = new QualitySettings(World.Log);

    /// <summary>Enabled renderers (any order).</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    /// <summary>Enabled lights (any order).</summary>
    public IReadOnlyList<Light> Lights => lights;
    /// <summary>Enabled cameras in the order they were enabled; draw them by ascending <see cref="Camera.Depth"/>.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<LineRenderer> Lines => lines;
    public IReadOnlyList<ParticleEmitter> Particles => particles;
    /// <summary>Enabled canvases; each lists its enabled elements in draw order (<see cref="Canvas.Graphics"/>).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>Every enabled UI element (images, texts, sliders' parts), canvas or not.</summary>
    public IReadOnlyList<UIGraphic> Graphics => graphics;
    /// <summary>UI elements under no canvas, drawn on their own in the world (labels on doors and clocks).</summary>
    public IReadOnlyList<UIGraphic> WorldGraphics => worldGraphics;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return null;
        }
    }

    /// <summary>What a renderer without a material draws with.</summary>
    public Material DefaultMaterial => defaultMaterial ??= new Material(ShaderLibrary.DefaultShader, "Default-Material");
    /// <summary>What a line renderer without a material draws with.</summary>
    public Material DefaultLineMaterial => lineMaterial ??= new Material("line", "Default-Line");

    // ------------------------------------------------------------------ registration

    internal void Add(Renderer r)
    {
        if (r.renderSlot >= 0) return;
        AddSlotted(renderers, r, ref r.renderSlot);
        Occlusion.OnRendererAdded(r);
    }

    internal void Remove(Renderer r)
    {
        if (r.renderSlot < 0) return;
        RemoveSlotted(renderers, r, ref r.renderSlot, static (x, i) => x.renderSlot = i);
        Occlusion.OnRendererRemoved(r);
    }
    internal void Add(Light l) => AddSlotted(lights, l, ref l.renderSlot);
    internal void Remove(Light l) => RemoveSlotted(lights, l, ref l.renderSlot, static (x, i) => x.renderSlot = i);
    internal void Add(LineRenderer l) => AddSlotted(lines, l, ref l.renderSlot);
    internal void Remove(LineRenderer l) => RemoveSlotted(lines, l, ref l.renderSlot, static (x, i) => x.renderSlot = i);
    internal void Add(ParticleEmitter p) => AddSlotted(particles, p, ref p.renderSlot);
    internal void Remove(ParticleEmitter p) => RemoveSlotted(particles, p, ref p.renderSlot, static (x, i) => x.renderSlot = i);

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); uiOrderDirty = true; } }
    internal void Remove(Canvas c) { if (canvases.Remove(c)) uiOrderDirty = true; }
    internal void Add(UIGraphic g) { if (!graphics.Contains(g)) { graphics.Add(g); uiOrderDirty = true; } }
    internal void Remove(UIGraphic g) { if (graphics.Remove(g)) uiOrderDirty = true; }
    internal void Add(RectSize r) { if (!rects.Contains(r)) rects.Add(r); }
    internal void Remove(RectSize r) => rects.Remove(r);

    readonly List<ShaderVariant> warmedVariants = new();

    /// <summary>Shader variants asked to be compiled ahead of use (by <see cref="ShaderVariantCollection.WarmUp"/>), in order.</summary>
    public IReadOnlyList<ShaderVariant> WarmedVariants => warmedVariants;

    internal void AddWarmedVariant(ShaderVariant v) => warmedVariants.Add(v);

    /// <summary>Asks for the UI draw order to be rebuilt (after re-parenting UI elements).</summary>
    public void MarkUIOrderDirty() => uiOrderDirty = true;

    static void AddSlotted<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    static void RemoveSlotted<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
        slot = -1;
    }

    // ------------------------------------------------------------------ frame

    protected internal override void EndFrame()
    {
        Occlusion.ApplyMoves(World);
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(World.Time.DeltaTime);
        for (int i = 0; i < rects.Count; i++) rects[i].ApplyLayout();
        if (uiOrderDirty) RebuildUIOrder();
        RunImageSteps();
    }

    void RunImageSteps()
    {
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            var comps = cam.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ICameraImageStep step || !comps[i].IsActiveAndEnabled) continue;
                try { step.OnCameraRendered(cam); }
                catch (Exception e) { World.ReportException(comps[i], e, "OnCameraRendered"); }
            }
        }
    }

    void RebuildUIOrder()
    {
        uiOrderDirty = false;
        worldGraphics.Clear();
        for (int i = 0; i < canvases.Count; i++) canvases[i].CollectGraphics();
        for (int i = 0; i < graphics.Count; i++)
            if (graphics[i].GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true })
                worldGraphics.Add(graphics[i]);
    }

    // ------------------------------------------------------------------ drawing helpers

    /// <summary>
    /// Fills the list with what the camera draws: enabled renderers on layers in its culling mask, inside its view
    /// volume (so within its far clip), not hidden behind closed occlusion portals. Opaque parts are sorted by queue,
    /// then sorting order, then front to back; transparent ones by queue, sorting order, then back to front.
    /// </summary>
    public void BuildDrawList(Camera camera, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.Camera = camera;
        camera.GetFrustumPlanes(planes);
        var eye = camera.Position;
        var collect = new DrawCollector { System = this, Camera = camera, List = list, Eye = eye };
        // Inside the rooms only the renderers of the rooms in view are walked; elsewhere every renderer is.
        if (!Occlusion.WalkVisible(World, renderers, eye, ref collect))
        {
            for (int i = 0; i < renderers.Count; i++) collect.Visit(renderers[i]);
        }
        list.Opaque.Sort(OpaqueOrder.Compare);
        SortTransparent(list.Transparent);
    }

    struct DrawCollector : IRendererVisitor
    {
        public RenderSystem System;
        public Camera Camera;
        public DrawList List;
        public Vector3 Eye;

        public void Visit(Renderer r)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || r.ShadowCasting == ShadowCasting.ShadowsOnly) return;
            if (!Camera.Draws(r.Layer)) return;
            var b = r.WorldBounds;
            if (!Camera.Intersects(System.planes, b)) return;
            float d2 = Vector3.DistanceSquared(Eye, b.Center);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var m = r.GetDrawMaterial(s) ?? System.DefaultMaterial;
                var item = new DrawItem { Renderer = r, Mesh = mesh, SubMesh = s, Material = m, Queue = m.RenderQueue, SortingOrder = r.SortingOrder, DistanceSq = d2 };
                (m.IsTransparent ? List.Transparent : List.Opaque).Add(item);
            }
        }
    }

    /// <summary>Sorts transparent parts for drawing: by queue, then sorting order, then farthest first.</summary>
    public static void SortTransparent(List<DrawItem> items) => items.Sort(TransparentOrder.Compare);

    // Sorting through a cached Comparison keeps the sort free of allocation (an IComparer is wrapped per call).

    static class OpaqueOrder
    {
        public static readonly Comparison<DrawItem> Compare = Order;
        static int Order(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
        }
    }

    static class TransparentOrder
    {
        public static readonly Comparison<DrawItem> Compare = Order;
        static int Order(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : b.DistanceSq.CompareTo(a.DistanceSq);
        }
    }

    /// <summary>
    /// Picks up to max lights that light a layer at a point, the most important first (the quality level's pixel
    /// light count is the usual max). Fills a caller-owned list.
    /// </summary>
    public void SelectLights(Vector3 point, int layer, int max, List<Light> result)
    {
        result.Clear();
        if (max <= 0) return;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Lights(layer)) continue;
            float w = l.Importance(point);
            if (w <= 0f) continue;
            int at = result.Count;
            while (at > 0 && result[at - 1].Importance(point) < w) at--;
            if (at >= max) continue;
            result.Insert(at, l);
            if (result.Count > max) result.RemoveAt(result.Count - 1);
        }
    }

    /// <summary>The cameras in draw order (ascending depth), into a caller-owned list.</summary>
    public void GetCamerasByDepth(List<Camera> result)
    {
        result.Clear();
        result.AddRange(cameras);
        result.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    // ------------------------------------------------------------------ effective values

    /// <summary>The value a renderer's slot draws with: its property block, else the material, else the global value.</summary>
    public Vector4 ResolveVector(Renderer renderer, int slot, string name)
    {
        if (renderer.PropertyBlock is { } block && block.Table.TryFind(name, out int bi)) return block.Table[bi].Value;
        var m = renderer.GetDrawMaterial(slot) ?? DefaultMaterial;
        if (m.Properties.TryFind(name, out int mi)) return m.Properties[mi].Value;
        return Globals.Properties.GetVector(name);
    }

    public float ResolveFloat(Renderer renderer, int slot, string name) => ResolveVector(renderer, slot, name).X;
    public Color ResolveColor(Renderer renderer, int slot, string name) => Color.FromVector4(ResolveVector(renderer, slot, name));

    public Texture? ResolveTexture(Renderer renderer, int slot, string name)
    {
        if (renderer.PropertyBlock is { } block && block.Table.TryFind(name, out int bi)) return block.Table[bi].Texture;
        var m = renderer.GetDrawMaterial(slot) ?? DefaultMaterial;
        if (m.Properties.TryFind(name, out int mi)) return m.Properties[mi].Texture;
        return Globals.Properties.GetTexture(name);
    }
}

public static class RenderWorldExtensions
{
    /// <summary>The world's render system (created on first use).</summary>
    public static RenderSystem Rendering(this World world) => world.GetModule<RenderSystem>();
}
