using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Raylib_cs;
using E = Manor.Engine.Rendering;

namespace Manor.Desktop.Rendering;

/// <summary>
/// Turns a world's render model into a <see cref="RenderFrame"/> for the main camera: renderers (culled by the
/// camera's mask, far clip, frustum and closed occlusion portals), materials as shader inputs, lights, fog and
/// ambient, the quality level's light count and resolution scale, the camera's image step, line renderers, text
/// labels, images with fill, and hands at the rig's hand anchors. Meshes and textures are uploaded once and again
/// when their version changes.
/// </summary>
public sealed class RenderModelWalker : IDisposable
{
    readonly Dictionary<(E.Mesh mesh, int sub), GpuMesh> meshes = new();
    readonly Dictionary<E.Texture, (uint id, int version)> textures = new();
    readonly Dictionary<E.Material, (DrawMaterial draw, int version, int globals)> materials = new();
    readonly Dictionary<(Renderer r, int slot), DrawMaterial> blockMaterials = new();
    readonly Dictionary<UIImage, DrawMaterial> imageMaterials = new();
    readonly Dictionary<LineRenderer, Vector3[]> linePoints = new();
    readonly DrawList drawList = new();
    readonly GpuMesh handMesh, leftHandMesh, boxMesh, quadMesh;
    readonly DrawMaterial handMaterial = new() { Color = new Vector4(0.85f, 0.68f, 0.58f, 1f) };
    readonly DrawMaterial handClosedMaterial = new() { Color = new Vector4(0.7f, 0.5f, 0.42f, 1f) };
    readonly DrawMaterial placeholderMaterial = new() { Color = new Vector4(0.55f, 0.5f, 0.45f, 1f) };
    readonly List<GameObject> stack = new();

    public RenderModelWalker()
    {
        handMesh = new GpuMesh(HandMesh.Build());
        leftHandMesh = new GpuMesh(HandMesh.BuildLeft());
        boxMesh = new GpuMesh(MeshData.Box(Vector3.One));
        quadMesh = new GpuMesh(MeshData.Quad());
    }

    /// <summary>Draw placeholder scenes' bare objects as boxes, with a lantern at the head.</summary>
    public bool ShowPlaceholders { get; set; }
    public int UploadedMeshes => meshes.Count;

    /// <summary>How strong a spot light's shaft is without fog, against its strength in fog.</summary>
    public const float DustBeamFraction = 0.4f;

    /// <summary>
    /// How strong a light's visible shaft is drawn: a spot light's own strength in fog, fainter in clear air (only the
    /// dust in it catches the light), and none at a quality level without beams.
    /// </summary>
    public static float ShaftStrength(E.Light l, bool fog, QualityLevel quality) =>
        l.Type != LightType.Spot || !quality.LightBeams ? 0f : l.BeamStrength * (fog ? 1f : DustBeamFraction);

    public void Fill(World world, RenderFrame f, float aspect)
    {
        var rs = world.GetModule<RenderSystem>();
        var xr = world.FindModule<XrInput>();
        var rig = xr?.Rig;
        var cam = rs.MainCamera ?? (rig?.CenterEyeAnchor?.GameObject.GetComponent<E.Camera>());
        if (cam == null && rs.Cameras.Count > 0) cam = rs.Cameras[0];

        Vector3 eye; Quaternion eyeRot;
        if (cam != null)
        {
            cam.Aspect = aspect;
            eye = cam.Position; eyeRot = cam.Transform.Rotation;
            f.FieldOfView = cam.FieldOfView; f.Near = cam.NearClipPlane; f.Far = cam.FarClipPlane;
            f.CullingMask = cam.CullingMask;
            var bg = cam.BackgroundColor;
            f.ClearColor = new Vector3(bg.R, bg.G, bg.B);
        }
        else
        {
            var head = rig?.CenterEyeAnchor;
            eye = head?.Position ?? new Vector3(0, 1.6f, 0);
            eyeRot = head?.Rotation ?? Quaternion.Identity;
            f.FieldOfView = 75f; f.Near = 0.05f; f.Far = 200f; f.CullingMask = -1;
        }
        f.CameraPosition = eye; f.CameraRotation = eyeRot;

        var s = rs.Settings;
        var amb = s.FinalAmbient;
        f.Ambient = new Vector3(amb.R, amb.G, amb.B);
        f.Fog = !s.Fog ? default : new FogData
        {
            Mode = s.FogMode switch { E.FogMode.Linear => FogMode.Linear, E.FogMode.Exponential => FogMode.Exponential, _ => FogMode.ExponentialSquared },
            Color = new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B),
            Start = s.FogStartDistance, End = s.FogEndDistance, Density = s.FogDensity,
        };
        var q = rs.Quality;
        f.MaxLightsPerObject = Math.Clamp(q.Current.PixelLightCount, 0, SceneRenderer.MaxLights);
        f.ResolutionScale = q.AppliedResolutionScale;
        f.Post = cam != null ? ImageStep(cam, rs) : PostData.Neutral;

        var lights = rs.Lights;
        bool steady = world.GetModule<Accessibility>().ReducedFlicker;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var c = l.FinalColor;
            if (steady) c = Steady(l, c);
            f.Lights.Add(new LightData
            {
                Kind = l.Type switch { LightType.Directional => LightKind.Directional, LightType.Spot => LightKind.Spot, _ => LightKind.Point },
                Position = l.Position, Direction = l.Direction, Color = new Vector3(c.R, c.G, c.B),
                Range = l.Range, SpotAngle = l.SpotAngle, SpotInnerFraction = 0.7f, CullingMask = l.CullingMask,
                Beam = ShaftStrength(l, s.Fog, q.Current),
            });
        }

        if (cam != null)
        {
            rs.BuildDrawList(cam, drawList);
            AddItems(rs, drawList.Opaque, f);
            AddItems(rs, drawList.Transparent, f);
        }
        else
        {
            var renderers = rs.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.Mesh == null) continue;
                for (int sub = 0; sub < r.Mesh.SubMeshCount; sub++)
                    AddItem(rs, r, r.Mesh, sub, r.GetDrawMaterial(sub) ?? rs.DefaultMaterial, f);
            }
        }

        var lines = rs.Lines;
        for (int i = 0; i < lines.Count; i++) AddLine(lines[i], f);
        var emitters = rs.Particles;
        for (int i = 0; i < emitters.Count; i++) AddParticles(emitters[i], f);
        // Bare labels, then each canvas's elements in hierarchy order, each a hair nearer the viewer than the one before.
        var bare = rs.WorldGraphics;
        for (int i = 0; i < bare.Count; i++) AddGraphic(bare[i], f, 0f);
        var canvases = rs.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var gs = canvases[c].Graphics;
            for (int i = 0; i < gs.Count; i++) AddGraphic(gs[i], f, (i + 1) * CanvasLayerStep);
        }
        if (rig != null) { AddHand(xr!, rig, ControllerSide.Left, f); AddHand(xr!, rig, ControllerSide.Right, f); }
        if (ShowPlaceholders) AddPlaceholders(world, f, eye);
    }

    void AddItems(RenderSystem rs, List<E.DrawItem> items, RenderFrame f)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var d = items[i];
            AddItem(rs, d.Renderer, d.Mesh, d.SubMesh, d.Material, f);
        }
    }

    void AddItem(RenderSystem rs, Renderer r, E.Mesh mesh, int sub, E.Material m, RenderFrame f)
    {
        var gpu = Mesh(mesh, sub);
        if (gpu == null) return;
        var world = r.LocalToWorld;
        var b = r.WorldBounds;
        f.Items.Add(new DrawItem
        {
            Mesh = gpu, Material = MaterialFor(rs, r, sub, m), World = world, Layer = r.Layer,
            BoundsCenter = b.Center, BoundsRadius = b.Extents.Length(),
        });
    }

    GpuMesh? Mesh(E.Mesh mesh, int sub)
    {
        if (mesh.VertexCount == 0) return null;
        var key = (mesh, mesh.SubMeshCount > 1 ? sub : 0);
        if (meshes.TryGetValue(key, out var g) && g.Version == mesh.Version) return g;
        var data = ToData(mesh, key.Item2);
        if (g == null) { g = new GpuMesh(data, mesh.Version); meshes[key] = g; }
        else g.Upload(data, mesh.Version);
        return g;
    }

    static MeshData ToData(E.Mesh mesh, int sub)
    {
        int[] idx = mesh.Triangles;
        if (mesh.SubMeshCount > 1)
        {
            var sm = mesh.GetSubMesh(sub);
            idx = idx.AsSpan(Math.Clamp(sm.IndexStart, 0, idx.Length), Math.Clamp(sm.IndexCount, 0, idx.Length - Math.Clamp(sm.IndexStart, 0, idx.Length))).ToArray();
        }
        return new MeshData { Positions = mesh.Vertices, Normals = mesh.Normals, Uvs = mesh.UV, Indices = idx };
    }

    unsafe uint TextureId(E.Texture? t)
    {
        if (t == null || t.Width <= 0 || t.Height <= 0) return 0;
        if (textures.TryGetValue(t, out var e) && e.version == t.Version) return e.id;
        fixed (byte* p = t.Pixels)
        {
            if (e.id != 0 && textures.ContainsKey(t))
                Rlgl.UpdateTexture(e.id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                e.id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                var tex = new Texture2D { Id = e.id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (t.MipMaps) Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, t.Filter == E.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : t.MipMaps ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, t.Wrap == E.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            }
        }
        textures[t] = (e.id, t.Version);
        return e.id;
    }

    DrawMaterial MaterialFor(RenderSystem rs, Renderer r, int slot, E.Material m)
    {
        if (r.HasPropertyBlock)
        {
            // Per-renderer values: resolved every frame (property blocks change often, e.g. flicker).
            if (!blockMaterials.TryGetValue((r, slot), out var dm)) blockMaterials[(r, slot)] = dm = new DrawMaterial();
            MaterialTranslator.Translate(m, dm, r, slot, rs, TextureId);
            return dm;
        }
        int globals = rs.Globals.Version;
        if (materials.TryGetValue(m, out var e) && e.version == m.Version && e.globals == globals) return e.draw;
        var draw = e.draw ?? new DrawMaterial();
        MaterialTranslator.Translate(m, draw, null, slot, rs, TextureId);
        materials[m] = (draw, m.Version, globals);
        return draw;
    }

    PostData ImageStep(E.Camera cam, RenderSystem rs)
    {
        var p = PostData.Neutral;
        var m = cam.ImageEffectMaterial;
        if (m == null) foreach (var e in cam.ImageEffects) { if (e != null) { m = e; break; } }
        if (m != null && m.Shader == "grading")
        {
            p.Enabled = true;
            float F(string n, float d) => m.HasProperty(n) ? m.GetFloat(n) : d;
            var c = m.HasProperty("_Color") ? m.GetColor("_Color") : Manor.Engine.Color.White;
            p.Color = new Vector3(c.R, c.G, c.B);
            p.HueCos = F("_HueCos", 1f); p.HueSin = F("_HueSin", 0f); p.HueVector = m.HasProperty("_HueVector") ? m.GetVector("_HueVector").X : 0f;
            p.Contrast = F("_Contrast", 1f); p.Brightness = F("_Brightness", 0.5f); p.Saturation = F("_Saturation", 1f);
            p.Blur = m.IsKeywordEnabled("BLUR"); p.BlurAmount = F("_Blur", 0f);
            p.Sharpen = m.IsKeywordEnabled("SHARPEN"); p.CentralFactor = F("_CentralFactor", 1f); p.SideFactor = F("_SideFactor", 0f);
            p.Vignette = m.IsKeywordEnabled("VIGNETTE");
            var vc = m.HasProperty("_VignetteColor") ? m.GetColor("_VignetteColor") : Manor.Engine.Color.Black;
            p.VignetteColor = new Vector3(vc.R, vc.G, vc.B);
            p.VignetteAmount = F("_VignetteAmount", 1f); p.VignetteSoftness = F("_VignetteSoftness", 0.999f);
            p.MaskTextureId = TextureId(rs.Globals.Properties.GetTexture("_MaskTex"));
        }
        if (cam.GetComponent<PostProcessing>() is { IsActiveAndEnabled: true } pp)
        {
            p.Enabled = true;
            p.Color *= MathF.Pow(2f, pp.Exposure);
            if (!p.Vignette && pp.VignetteIntensity > 0f) p.SetVignette(Math.Clamp(pp.VignetteIntensity, 0f, 1f) * 0.5f, 0.45f, Vector3.Zero);
        }
        return p;
    }

    static void AddParticles(ParticleEmitter e, RenderFrame f)
    {
        if ((f.CullingMask & (1 << (e.GameObject.Layer & 31))) == 0) return;
        var m = e.Material;
        bool additive = m != null && m.Blend == E.BlendMode.Additive;
        var tint = Vector4.One;
        if (m != null && m.HasProperty("_TintColor")) tint = 2f * m.GetVector("_TintColor");
        else if (m != null && m.HasProperty("_Color")) tint = m.GetVector("_Color");
        var pos = e.Positions; var col = e.Colors; var size = e.Sizes;
        for (int i = 0; i < pos.Length; i++)
            f.Particles.Add(new ParticleData { Position = pos[i], Color = col[i].ToVector4() * tint, Size = size[i], Additive = additive });
    }

    void AddLine(LineRenderer line, RenderFrame f)
    {
        int n = line.PositionCount;
        if (n < 2) return;
        int len = n + (line.Loop ? 1 : 0);
        if (!linePoints.TryGetValue(line, out var pts) || pts.Length < len) linePoints[line] = pts = new Vector3[Math.Max(len, 8)];
        for (int i = 0; i < n; i++) pts[i] = line.GetWorldPosition(i);
        if (line.Loop) pts[n] = pts[0];
        var c = line.Material != null && line.Material.HasProperty("_Color") ? line.StartColor * line.Material.GetColor("_Color") : line.StartColor;
        f.Lines.Add(new LineStrip { Points = pts, Count = len, Width = (line.StartWidth + line.EndWidth) * 0.5f, Color = c.ToVector4(), Layer = line.GameObject.Layer });
    }

    /// <summary>Metres between stacked canvas elements, against depth fighting.</summary>
    public const float CanvasLayerStep = 0.0005f;

    void AddGraphic(UIGraphic g, RenderFrame f, float bias)
    {
        if (!g.IsActiveAndEnabled) return;
        var m = g.LocalToWorld;
        if (bias > 0f)
        {
            // Elements face -z: nearer the viewer is along -forward.
            var fwd = Mathx.NormalizeSafe(new Vector3(m.M31, m.M32, m.M33));
            m.Translation -= fwd * bias;
        }
        if (g is TextGraphic t)
        {
            if (TryLabelText(t, m, out var wt)) f.Texts.Add(wt);
        }
        else if (g is UIImage img)
        {
            img.GetVisibleRect(out var min, out var max, out var uvMin, out var uvMax);
            var size = max - min;
            if (size.X <= 0 || size.Y <= 0) return;
            var center = (min + max) * 0.5f;
            var world = Matrix4x4.CreateScale(size.X, size.Y, 1f) * Matrix4x4.CreateTranslation(center.X, center.Y, 0f) * m;
            if (!imageMaterials.TryGetValue(img, out var dm)) imageMaterials[img] = dm = new DrawMaterial { Unlit = true, Transparent = true, DoubleSided = true };
            dm.Color = img.Color.ToVector4();
            dm.TextureId = TextureId(img.Sprite);
            // The quad's v runs top to bottom; the image's uv runs bottom to top.
            dm.TextureScale = new Vector2(uvMax.X - uvMin.X, -(uvMax.Y - uvMin.Y));
            dm.TextureOffset = new Vector2(uvMin.X, uvMax.Y);
            var c = Vector3.Transform(Vector3.Zero, world);
            // The unit quad's half diagonal in metres.
            float radius = 0.5f * (new Vector3(world.M11, world.M12, world.M13) + new Vector3(world.M21, world.M22, world.M23)).Length();
            f.Items.Add(new DrawItem { Mesh = quadMesh, Material = dm, World = world, Layer = g.GameObject.Layer, BoundsCenter = c, BoundsRadius = radius });
        }
    }

    /// <summary>
    /// The world text of a label whose object has this world matrix. Font sizes and rectangles are in the element's
    /// local units, on a canvas or free-standing, so the object's world scale (its own times its parents') turns them
    /// into metres: a sign scaled 0.002 with a 44-unit font shows 8.8 cm lines. The text's quad keeps the label's
    /// axes but not their scale; the box sits in the label's rectangle as its alignment says (centred without one).
    /// False for an empty text.
    /// </summary>
    internal static bool TryLabelText(TextGraphic t, in Matrix4x4 m, out WorldText text)
    {
        text = default;
        if (t.DisplayChars.IsEmpty) return false; // the label's own buffer: no string per frame
        float scaleX = new Vector3(m.M11, m.M12, m.M13).Length();
        float scaleY = new Vector3(m.M21, m.M22, m.M23).Length();
        if (!(scaleX > 1e-9f) || !(scaleY > 1e-9f)) return false;
        var norm = Matrix4x4.CreateScale(1f / scaleX, 1f / scaleY, 1f) * m;
        var pivot = new Vector2(0.5f, 0.5f);
        var offset = Vector2.Zero;
        if (t.Rect != null)
        {
            int a = (int)t.Alignment;
            pivot = new Vector2((a % 3) * 0.5f, 1f - (a / 3) * 0.5f);
            var min = t.LocalMin; var max = t.LocalMax;
            offset = new Vector2(min.X + (max.X - min.X) * pivot.X, min.Y + (max.Y - min.Y) * pivot.Y) * new Vector2(scaleX, scaleY);
        }
        text = new WorldText
        {
            Label = t, World = norm, LineHeight = t.FontSize * scaleY, Color = t.Color.ToVector4(), Key = t,
            Layer = t.GameObject.Layer, Pivot = pivot, Offset = offset,
            WrapWidth = t.WordWrap && t.Rect != null && t.FontSize > 0f ? t.Size.X / t.FontSize : 0f,
        };
        return true;
    }

    void AddHand(XrInput xr, XrRig rig, ControllerSide side, RenderFrame f)
    {
        var anchor = rig.HandAnchor(side);
        if (anchor == null || !anchor.GameObject.ActiveInHierarchy) return;
        // A hand model the scene gives the anchor is drawn as a renderer already.
        if (anchor.GameObject.GetComponentInChildren<Renderer>() != null) return;
        bool closed = xr.Controller(side).HandTrigger > XrInput.TriggerPressThreshold;
        var world = Matrix4x4.CreateScale(closed ? 0.8f : 1f) * Matrix4x4.CreateFromQuaternion(anchor.Rotation) * Matrix4x4.CreateTranslation(anchor.Position);
        f.Items.Add(new DrawItem
        {
            Mesh = side == ControllerSide.Left ? leftHandMesh : handMesh, Material = closed ? handClosedMaterial : handMaterial, World = world,
            Layer = anchor.GameObject.Layer, BoundsCenter = anchor.Position, BoundsRadius = 0.15f,
        });
    }

    /// <summary>Leaf objects without components (the placeholder rooms' walls and furniture) as boxes of their scale.</summary>
    void AddPlaceholders(World world, RenderFrame f, Vector3 eye)
    {
        var scenes = world.Scenes;
        for (int si = 0; si < scenes.Count; si++)
        {
            var roots = scenes[si].RootObjects;
            for (int ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                stack.Clear(); stack.Add(root);
                while (stack.Count > 0)
                {
                    var go = stack[^1]; stack.RemoveAt(stack.Count - 1);
                    if (!go.ActiveInHierarchy) continue;
                    var tr = go.Transform;
                    for (int i = 0; i < tr.ChildCount; i++) stack.Add(tr.GetChild(i).GameObject);
                    if (tr.ChildCount > 0 || go.Components.Count > 0) continue;
                    var s = tr.LossyScale;
                    if (s == Vector3.One) continue; // an empty marker, not a block
                    var w = tr.LocalToWorldMatrix;
                    f.Items.Add(new DrawItem { Mesh = boxMesh, Material = placeholderMaterial, World = w, Layer = go.Layer, BoundsCenter = tr.Position, BoundsRadius = s.Length() * 0.5f });
                }
            }
        }
        // A placeholder room has no lights of its own: it is dark but for the lantern.
        f.Ambient = Vector3.Min(f.Ambient, new Vector3(0.04f, 0.04f, 0.05f));
        f.Lights.Add(new LightData { Kind = LightKind.Point, Position = eye + new Vector3(0f, 0.3f, -0.15f), Color = new Vector3(1f, 0.7f, 0.4f) * 3f, Range = 8f, CullingMask = -1 });
    }

    readonly Dictionary<Light, Manor.Engine.Color> steadyColors = new();

    /// <summary>With reduced flicker, a light follows its colour and brightness slowly, so flickers and pops become gentle swells.</summary>
    Manor.Engine.Color Steady(Light l, Manor.Engine.Color target)
    {
        if (!steadyColors.TryGetValue(l, out var was)) was = target;
        const float k = 0.06f; // per drawn frame: about half a second to follow a change
        var now = new Manor.Engine.Color(was.R + (target.R - was.R) * k, was.G + (target.G - was.G) * k, was.B + (target.B - was.B) * k, target.A);
        steadyColors[l] = now;
        if (steadyColors.Count > 4096) steadyColors.Clear(); // lights of unloaded scenes
        return now;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Dispose();
        meshes.Clear();
        foreach (var (id, _) in textures.Values) Rlgl.UnloadTexture(id);
        textures.Clear();
        handMesh.Dispose(); leftHandMesh.Dispose(); boxMesh.Dispose(); quadMesh.Dispose();
    }
}
