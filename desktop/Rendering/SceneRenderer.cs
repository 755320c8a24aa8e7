/*
 * Turns a RenderFrame into a picture on the window, with Render as the entry point. SelectLights
 * first copies the lights worth using into parallel arrays; GatherItems then culls the items,
 * gives each survivor a light set and sorts two lists of Visible, which the draw passes walk.
 * Light indices, set ids and item indices hold for one Render call, so the order of these steps
 * matters. Programs from GpuShaders remember what was last uploaded to them, which lets
 * UploadShared, UploadLightSet and SetMaterial skip repeated uniforms. The passes share global
 * rlgl state (depth writes, culling, blending), so each depends on what the one before it left
 * set.
 */
using System.Numerics;
using Raylib_cs;

namespace Manor.Desktop.Rendering;

/// <summary>
/// Draws one camera's <see cref="RenderFrame"/>: lights culled by range, culling mask and the view; every drawn
/// object lit by the lights that reach it most, chosen from all the lights in view up to the quality level's
/// count per object (so a hall of a hundred candles lights each wall by the candles near it); objects culled by the camera's mask, far clip and frustum, opaque objects grouped by shader variant, mesh and
/// material (runs of two or more drawn instanced), then line ribbons, world texts and transparent objects back
/// to front, all into an offscreen target at the quality level's resolution scale, and finally the image step
/// (grading, blur, sharpen, vignette) onto the window.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Caps one light set, not the frame: it fixes the stride of setLights, the length of the pick
    /// and upload arrays, and the highest number of bits in the light mask that SetMaterial builds.
    /// </summary>
    public const int MaxLights = 16;
    /// <summary>Runs at least this long are drawn with one instanced call.</summary>
    public int InstancingMinimum { get; set; } = 2;
    public bool InstancingEnabled { get; set; } = true;

    readonly GpuShaders shaders;
    readonly TextRenderer text;
    /// <summary>
    /// Holds a loaded texture only while hasTarget is true; EnsureTarget and Dispose keep the two
    /// in step.
    /// </summary>
    RenderTexture2D target;
    bool hasTarget;
    /// <summary>
    /// Goes up before anything is drawn, so the first frame is 1. UploadShared compares it with a
    /// program's UploadedFrame to send the frame-wide uniforms once per program and frame.
    /// </summary>
    long frameNumber;

    // Per-frame scratch, reused: nothing is allocated per frame once the lists have grown.
    // Every light in view (any number):
    Vector4[] lightPosType = new Vector4[64];
    Vector4[] lightDirRange = new Vector4[64];
    Vector4[] lightColorSpot = new Vector4[64];
    float[] lightSpotInner = new float[64];
    int[] lightLayerMask = new int[64];
    /// <summary>
    /// Works as a flag: SelectLights clears it to 0 and LightSetFor sets it to 1 when a light first
    /// enters a set, so LightsUsed counts a light once however many sets hold it.
    /// </summary>
    int[] lightUsedFrame = new int[64];
    int lightCount;
    // The light sets of the frame: up to MaxLights lights each (indices into the lights in view, ascending), one
    // set per distinct choice, so objects lit alike still batch; a program uploads a set's lights when it changes.
    int[] setLights = new int[64 * MaxLights];
    /// <summary>
    /// The number of lights in each set. Set id s owns the slots of setLights from s * MaxLights
    /// on, so set 3 starts at slot 48, and both arrays must grow together.
    /// </summary>
    int[] setSize = new int[64];
    int setCount;
    readonly Dictionary<ulong, int> setByHash = new();
    /// <summary>
    /// Gathers a set's scattered lights into one contiguous run, because a uniform array is sent as
    /// a single block.
    /// </summary>
    readonly Vector4[] uploadPosType = new Vector4[MaxLights];
    readonly Vector4[] uploadDirRange = new Vector4[MaxLights];
    readonly Vector4[] uploadColorSpot = new Vector4[MaxLights];
    readonly float[] uploadSpotInner = new float[MaxLights];
    readonly List<Visible> opaque = new(), transparent = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[64];

    /// <summary>
    /// Reset at the start of each Render and filled as the passes run, so it is complete only after
    /// Render returns.
    /// </summary>
    public SceneStats Stats;

    /// <summary>
    /// One item that survived culling. Item is an index into the frame's Items, so that list must
    /// not change between GatherItems and the draw passes.
    /// </summary>
    struct Visible
    {
        public int Item;
        public int LightSet;
        public float Distance;
        /// <summary>
        /// The material's own features; DrawOpaque adds the Instanced flag later, once it knows the
        /// length of the run.
        /// </summary>
        public LitFeatures Features;
    }

    public SceneRenderer(GpuShaders shaders, TextRenderer text)
    {
        this.shaders = shaders;
        this.text = text;
    }

    /// <summary>
    /// Reads 0 before the first Render and after Dispose, when no target is loaded.
    /// </summary>
    public int TargetWidth => hasTarget ? target.Texture.Width : 0;
    public int TargetHeight => hasTarget ? target.Texture.Height : 0;

    /// <summary>
    /// Keeps the current target while the size is unchanged and otherwise unloads it before loading
    /// the new one, so no more than one is held. Sizes below 1 become 1, so a window reported as 0
    /// x 0 still gets a 1 x 1 target.
    /// </summary>
    void EnsureTarget(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
    }

    /// <summary>Draws the frame into the offscreen target, then onto the current framebuffer (screenW x screenH).</summary>
    public void Render(RenderFrame f, int screenW, int screenH)
    {
        frameNumber++;
        Stats = default;
        // The scale applies to each side: 0.5 on a 1920 x 1080 window gives a 960 x 540 target, a
        // quarter of the pixels. The aspect ratio below comes from the window, so rounding the
        // target size does not change the projection.
        float scale = Math.Clamp(f.ResolutionScale, 0.25f, 2f);
        EnsureTarget((int)(screenW * scale), (int)(screenH * scale));
        float aspect = (float)Math.Max(1, screenW) / Math.Max(1, screenH);
        // Near is kept above zero and far beyond near, since a perspective matrix divides by both
        // near and their difference in its usual form.
        float near = Math.Max(0.01f, f.Near), far = Math.Max(near + 0.01f, f.Far);
        var view = GlSpace.View(f.CameraPosition, f.CameraRotation);
        var proj = GlSpace.Perspective(Math.Clamp(f.FieldOfView, 1f, 170f), aspect, near, far);
        var viewProj = view * proj;

        // Must run before GatherItems: it empties the light sets and fills the light arrays from
        // which LightSetFor chooses.
        SelectLights(f, viewProj);
        GatherItems(f, viewProj);
        text.PrepareWorldTexts(f.Texts);

        Raylib.BeginTextureMode(target);
        try
        {
            Draw3D(f, view, proj);
        }
        finally
        {
            // Whatever happened, the native state leaves the 3D pass and the offscreen target.
            Rlgl.SetCullFace(1);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        // Runs after EndTextureMode, because it reads the target as a texture while drawing to the
        // window.
        DrawImageStep(f.Post, screenW, screenH);
    }

    void Draw3D(RenderFrame f, in Matrix4x4 view, in Matrix4x4 proj)
    {
        Raylib.ClearBackground(ToColor(f.ClearColor));
        // This camera's values do not reach the picture, as the next two calls replace both
        // matrices. The call is still needed to open the 3D mode that Render closes with
        // EndMode3D.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(GlSpace.ToNative(proj));
        Rlgl.SetMatrixModelView(GlSpace.ToNative(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see GlSpace: our front faces are OpenGL's back faces

        DrawOpaque(f);
        // Immediate-mode vertices wait in rlgl's batch and are drawn with the state in force at
        // the flush, so the batch is emptied before culling changes. The later flushes here do the
        // same for depth writes.
        Rlgl.DrawRenderBatchActive();
        // Ribbons have no fixed winding, since their sides depend on where the camera stands. This
        // class's later passes also draw without culling, and Render turns it on again at the end.
        Rlgl.DisableBackfaceCulling();
        DrawLines(f);
        Rlgl.DrawRenderBatchActive();
        DrawTransparent(f);
        DrawBeams(f);
        // Texts after the panels they sit on, without writing depth, so their clear margins hide nothing.
        Rlgl.DisableDepthMask();
        text.DrawWorldTexts(f.Texts, f.CullingMask);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawParticles(f);
    }

    /// <summary>
    /// Fills the light arrays with lights that share a layer with the camera, are not black and,
    /// unless directional, have a positive range whose sphere touches the view. The frame's
    /// MaxLights counts accepted lights only; once it is reached, the rest of the list is ignored,
    /// so list order decides who gets in.
    /// </summary>
    void SelectLights(RenderFrame f, in Matrix4x4 viewProj)
    {
        lightCount = 0;
        setCount = 0;
        setByHash.Clear();
        int budget = Math.Max(0, f.MaxLights);
        for (int i = 0; i < f.Lights.Count && lightCount < budget; i++)
        {
            var l = f.Lights[i];
            if ((l.CullingMask & f.CullingMask) == 0) continue;
            if (l.Color == Vector3.Zero) continue;
            if (l.Kind != LightKind.Directional)
            {
                // Written as a negated comparison so that a NaN range is rejected along with zero
                // and negative ones.
                if (!(l.Range > 0f)) continue;
                if (!GlSpace.SphereVisible(viewProj, l.Position, l.Range)) continue;
            }
            if (lightCount == lightPosType.Length) GrowLights();
            int k = lightCount++;
            // A zero direction cannot be normalized without producing NaN, so it falls back to +Z.
            var dir = l.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(l.Direction) : Vector3.UnitZ;
            // SpotAngle is the full cone in degrees, and the arrays hold cosines of half angles.
            // An angle of 40 with an inner fraction of 0.6 gives 20 and 12 degrees, so outer is
            // about 0.940 and inner about 0.978.
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            float outer = MathF.Cos(half);
            float inner = MathF.Cos(half * Math.Clamp(l.SpotInnerFraction, 0f, 0.999f));
            lightPosType[k] = new Vector4(l.Position, (float)l.Kind);
            lightDirRange[k] = new Vector4(dir, l.Kind == LightKind.Directional ? 1e9f : l.Range);
            lightColorSpot[k] = new Vector4(l.Color, outer);
            // The smaller angle has the larger cosine; the floor keeps inner strictly above outer
            // even for very narrow cones, where the two nearly meet.
            lightSpotInner[k] = MathF.Max(inner, outer + 1e-4f);
            lightLayerMask[k] = l.CullingMask;
            lightUsedFrame[k] = 0;
        }
        Stats.LightsConsidered = lightCount;
    }

    /// <summary>
    /// The six arrays are indexed by the same light number, so they must all be resized together;
    /// Array.Resize keeps the lights already stored.
    /// </summary>
    void GrowLights()
    {
        int n = lightPosType.Length * 2;
        Array.Resize(ref lightPosType, n);
        Array.Resize(ref lightDirRange, n);
        Array.Resize(ref lightColorSpot, n);
        Array.Resize(ref lightSpotInner, n);
        Array.Resize(ref lightLayerMask, n);
        Array.Resize(ref lightUsedFrame, n);
    }

    /// <summary>
    /// Rebuilds both draw lists from the frame. Items without a mesh or material, on layers the
    /// camera does not show, or transparent with almost no alpha are dropped silently; only those
    /// failing the view test count as Culled.
    /// </summary>
    void GatherItems(RenderFrame f, in Matrix4x4 viewProj)
    {
        opaque.Clear(); transparent.Clear();
        for (int i = 0; i < f.Items.Count; i++)
        {
            var it = f.Items[i];
            if (it.Mesh == null || it.Material == null) continue;
            if ((f.CullingMask & (1 << (it.Layer & 31))) == 0) continue;
            if (it.Material.Color.W <= 0.001f && it.Material.Transparent) continue;
            if (!GlSpace.SphereVisible(viewProj, it.BoundsCenter, it.BoundsRadius)) { Stats.Culled++; continue; }
            // The clamp protects pickScore and pickIndex, which have room for MaxLights entries. A
            // limit of 0 gives the empty set.
            int set = LightSetFor(it, Math.Clamp(f.MaxLightsPerObject, 0, MaxLights));
            var v = new Visible
            {
                Item = i, LightSet = set, Distance = Vector3.Distance(f.CameraPosition, it.BoundsCenter),
                Features = it.Material.Features,
            };
            // Additive materials go with the transparent ones even when not marked Transparent,
            // because they too must blend over finished opaque surfaces.
            if (it.Material.Transparent || it.Material.Additive) transparent.Add(v); else opaque.Add(v);
        }
        SortOpaque(f.Items);
        SortBackToFront();
    }

    long[] sortKeys = new long[256];
    float[] sortDepths = new float[256];
    Visible[] sortItems = new Visible[256];

    /// <summary>
    /// Replaces the arrays without copying, so callers must ask for room before writing. Growth is
    /// at least double: from 256, a need for 300 gives 512 and a need for 600 gives 600.
    /// </summary>
    void EnsureSortCapacity(int n)
    {
        if (sortKeys.Length >= n) return;
        int size = Math.Max(n, sortKeys.Length * 2);
        sortKeys = new long[size]; sortDepths = new float[size]; sortItems = new Visible[size];
    }

    /// <summary>
    /// Orders opaque draws by variant, mesh, material and light set (so equal draws sit together and become one
    /// instanced call), then roughly front to back. Primitive keys keep the sort free of allocation.
    /// </summary>
    void SortOpaque(List<DrawItem> items)
    {
        int n = opaque.Count;
        if (n < 2) return;
        EnsureSortCapacity(n);
        for (int i = 0; i < n; i++)
        {
            var v = opaque[i];
            var it = items[v.Item];
            // The fields from the top bit down are 4 bits of features, 16 of mesh id, 20 of
            // material id, 16 of light set and 8 of distance in quarter units. A distance of 10
            // becomes 40, and anything from 63.75 on shares 255. Ids are cut to their field, so
            // two meshes may share a key; SameBatch compares the real references, so this can
            // split a run but never merge different objects.
            long key = ((long)((int)v.Features & 0xF) << 60)
                | ((long)(it.Mesh.Id & 0xFFFF) << 44)
                | ((long)(it.Material.Id & 0xFFFFF) << 24)
                | ((long)(v.LightSet & 0xFFFF) << 8)
                | (long)Math.Clamp((int)(v.Distance * 4f), 0, 255);
            sortKeys[i] = key;
            sortItems[i] = v;
        }
        Array.Sort(sortKeys, sortItems, 0, n);
        for (int i = 0; i < n; i++) opaque[i] = sortItems[i];
    }

    void SortBackToFront()
    {
        int n = transparent.Count;
        if (n < 2) return;
        EnsureSortCapacity(n);
        // Array.Sort is ascending, so negated distances put the farthest first: 2, 9 and 5 become
        // -9, -5, -2.
        for (int i = 0; i < n; i++) { sortDepths[i] = -transparent[i].Distance; sortItems[i] = transparent[i]; }
        Array.Sort(sortDepths, sortItems, 0, n);
        for (int i = 0; i < n; i++) transparent[i] = sortItems[i];
    }

    /// <summary>
    /// Scratch for LightSetFor, strongest first while choosing. pickIndex is then reordered by
    /// light index, after which the scores no longer line up with it.
    /// </summary>
    readonly float[] pickScore = new float[MaxLights];
    readonly int[] pickIndex = new int[MaxLights];

    /// <summary>The light set of an object: the lights in view that reach it on its layer, the strongest up to max.</summary>
    int LightSetFor(in DrawItem it, int max)
    {
        int layerBit = 1 << (it.Layer & 31);
        int picked = 0;
        for (int k = 0; k < lightCount && max > 0; k++)
        {
            if ((lightLayerMask[k] & layerBit) == 0) continue;
            float score;
            // W holds the light's kind as a number. A kind stored as 0 skips the distance test and
            // takes the highest score, so ranged lights cannot push it out.
            if (lightPosType[k].W > 0.5f)
            {
                float range = lightDirRange[k].W;
                var lp = new Vector3(lightPosType[k].X, lightPosType[k].Y, lightPosType[k].Z);
                // Distance runs to the surface of the bounding sphere, not its centre, so a large
                // wall counts as reached by a candle beside it. Inside the sphere it is 0.
                float d = MathF.Max(0f, Vector3.Distance(lp, it.BoundsCenter) - it.BoundsRadius);
                if (d >= range) continue;
                var c = lightColorSpot[k];
                float x = d / range;
                // Brightness falls off with the fraction of range used and reaches 0 at the edge.
                // A colour sum of 5.55 scores 5.55 at distance 0 but only about 0.38 at half
                // range, so near lights beat brighter distant ones.
                score = (c.X + c.Y + c.Z) * (1f - x) / (1f + 25f * x * x);
            }
            else score = float.MaxValue;
            // Insertion into the short list of the strongest.
            int at = picked;
            while (at > 0 && pickScore[at - 1] < score) at--;
            // The list is full of lights at least as strong. With max 2 and scores 5, 3, 4, the
            // third light passes the 3, lands at position 1 and replaces it, leaving 5, 4. Ties
            // keep the earlier light.
            if (at >= max) continue;
            int end = Math.Min(picked, max - 1);
            for (int j = end; j > at; j--) { pickScore[j] = pickScore[j - 1]; pickIndex[j] = pickIndex[j - 1]; }
            pickScore[at] = score; pickIndex[at] = k;
            if (picked < max) picked++;
        }
        // the same lights in one order make one set
        for (int a = 1; a < picked; a++)
        {
            // Insertion sort by light index: picks 7, 2, 5 become 2, 5, 7, so an object that
            // ranked the same lights differently finds the same set and can share its batch.
            int v = pickIndex[a], b = a - 1;
            while (b >= 0 && pickIndex[b] > v) { pickIndex[b + 1] = pickIndex[b]; b--; }
            pickIndex[b + 1] = v;
        }
        ulong hash = 1469598103934665603UL ^ (ulong)picked;
        for (int j = 0; j < picked; j++) hash = (hash ^ (ulong)pickIndex[j]) * 1099511628211UL;
        // The hash only finds a candidate; SameSet compares the actual indices, so a collision
        // cannot give an object another set's lights.
        if (setByHash.TryGetValue(hash, out int id) && SameSet(id, picked)) return id;
        id = setCount++;
        if (setSize.Length <= id)
        {
            Array.Resize(ref setSize, setSize.Length * 2);
            Array.Resize(ref setLights, setSize.Length * MaxLights);
        }
        setSize[id] = picked;
        for (int j = 0; j < picked; j++)
        {
            setLights[id * MaxLights + j] = pickIndex[j];
            if (lightUsedFrame[pickIndex[j]] == 0) { lightUsedFrame[pickIndex[j]] = 1; Stats.LightsUsed++; }
        }
        // On a collision the first entry stays in the dictionary, and the new set is still reached
        // through the id returned here.
        setByHash.TryAdd(hash, id);
        return id;
    }

    /// <summary>
    /// Compares a stored set with the current picks in order, which works because both are sorted
    /// ascending.
    /// </summary>
    bool SameSet(int id, int picked)
    {
        if (setSize[id] != picked) return false;
        for (int j = 0; j < picked; j++) if (setLights[id * MaxLights + j] != pickIndex[j]) return false;
        return true;
    }

    /// <summary>Puts a light set's lights into the program's light uniforms, unless they are there already.</summary>
    void UploadLightSet(LitProgram p, int set)
    {
        // Objects sorted by light set often follow one another with the same id, and then nothing
        // is sent. This relies on UploadShared having cleared LastLightSet first in each frame.
        if (p.LastLightSet == set) return;
        p.LastLightSet = set;
        var s = p.Shader;
        // The unsigned comparison rejects negative ids and ids past the end in one test; such a
        // set counts as having no lights.
        int n = (uint)set < (uint)setCount ? setSize[set] : 0;
        for (int j = 0; j < n; j++)
        {
            int k = setLights[set * MaxLights + j];
            uploadPosType[j] = lightPosType[k];
            uploadDirRange[j] = lightDirRange[k];
            uploadColorSpot[j] = lightColorSpot[k];
            uploadSpotInner[j] = lightSpotInner[k];
        }
        Raylib.SetShaderValue(s, p.LightCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        // Arrays go up in one call each.
        Raylib.SetShaderValueV(s, p.LightPosType, uploadPosType.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(s, p.LightDirRange, uploadDirRange.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(s, p.LightColorSpot, uploadColorSpot.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(s, p.LightSpotInner, uploadSpotInner.AsSpan(0, n), ShaderUniformDataType.Float, n);
    }

    /// <summary>
    /// Must come before SetMaterial for a program: on its first use in a frame it also forgets the
    /// cached light set and mask.
    /// </summary>
    void UploadShared(LitProgram p, RenderFrame f)
    {
        if (p.UploadedFrame == frameNumber) return;
        p.UploadedFrame = frameNumber;
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.Ambient, f.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, f.CameraPosition, ShaderUniformDataType.Vec3);
        p.LastLightSet = -1; // set ids are the frame's own
        var fog = f.Fog;
        Raylib.SetShaderValue(s, p.FogMode, (int)fog.Mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, p.FogColor, new Vector4(fog.Color, 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, p.FogParams, new Vector3(fog.Start, fog.End, fog.Density), ShaderUniformDataType.Vec3);
        // SetMaterial's masks run from 0 to 65535, so this value matches none of them and the next
        // mask is sent.
        p.LastMask = int.MinValue;
    }

    /// <summary>
    /// Writes into the program's single shared Material, so it must be called right before the draw
    /// that uses it.
    /// </summary>
    void SetMaterial(LitProgram p, DrawMaterial m, int lightSet)
    {
        var s = p.Shader;
        if (!m.Unlit) UploadLightSet(p, lightSet);
        // One low bit for each light in the uploaded set: 3 lights give 7, and the full 16 give
        // 65535. Unlit materials send 0, which also makes any lights left in the program from an
        // earlier object irrelevant.
        int lightMask = (uint)lightSet < (uint)setCount ? (1 << setSize[lightSet]) - 1 : 0;
        Raylib.SetShaderValue(s, p.Tint, m.Color, ShaderUniformDataType.Vec4);
        if ((p.Features & LitFeatures.Emission) != 0)
            Raylib.SetShaderValue(s, p.Emission, m.Unlit ? new Vector3(m.Color.X, m.Color.Y, m.Color.Z) + m.Emission : m.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.TexST, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y), ShaderUniformDataType.Vec4);
        // The second component carries the mode: 0 when Fill is negative and so off, 1 normally, 2
        // when FillCutsV is set.
        Raylib.SetShaderValue(s, p.Fill, m.Fill >= 0f ? new Vector2(m.Fill, m.FillCutsV ? 2f : 1f) : Vector2.Zero, ShaderUniformDataType.Vec2);
        int mask = m.Unlit ? 0 : lightMask;
        if (mask != p.LastMask) { Raylib.SetShaderValue(s, p.LightMask, mask, ShaderUniformDataType.Int); p.LastMask = mask; }
        // Texture id 0 falls back to rlgl's default 1 x 1 white texture, so a plain material shows
        // its tint alone.
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.TextureId != 0
            ? new Texture2D { Id = m.TextureId, Width = m.TextureWidth, Height = m.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Walks the sorted list in runs of equal draws. For A A A B the first run is 3 long and
    /// becomes one instanced call; B is drawn on its own with a different program variant.
    /// </summary>
    void DrawOpaque(RenderFrame f)
    {
        var items = f.Items;
        int i = 0;
        while (i < opaque.Count)
        {
            var first = opaque[i];
            var it = items[first.Item];
            int j = i + 1;
            while (j < opaque.Count && SameBatch(items, opaque[j], first)) j++;
            int run = j - i;
            bool instanced = InstancingEnabled && run >= InstancingMinimum;
            var features = first.Features | (instanced ? LitFeatures.Instanced : 0);
            var p = shaders.Lit(features);
            UploadShared(p, f);
            // Once per run is enough, because SameBatch guarantees one material and one light set
            // throughout it.
            SetMaterial(p, it.Material, first.LightSet);
            if (it.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (instanced)
            {
                // Grows without copying, as the loop below overwrites every entry the call reads.
                if (instanceBuffer.Length < run) instanceBuffer = new Matrix4x4[Math.Max(run, instanceBuffer.Length * 2)];
                for (int k = 0; k < run; k++) instanceBuffer[k] = GlSpace.ToNative(items[opaque[i + k].Item].World);
                fixed (Matrix4x4* ptr = instanceBuffer) Raylib.DrawMeshInstanced(it.Mesh.Mesh, p.Material, ptr, run);
                Stats.InstancedBatches++;
            }
            else
            {
                for (int k = 0; k < run; k++) Raylib.DrawMesh(items[opaque[i + k].Item].Mesh.Mesh, p.Material, GlSpace.ToNative(items[opaque[i + k].Item].World));
            }
            if (it.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            Stats.DrawCalls += instanced ? 1 : run;
            Stats.Objects += run;
            i = j;
        }
    }

    static bool SameBatch(List<DrawItem> items, in Visible a, in Visible b) =>
        a.Features == b.Features && a.LightSet == b.LightSet
        && ReferenceEquals(items[a.Item].Mesh, items[b.Item].Mesh)
        && ReferenceEquals(items[a.Item].Material, items[b.Item].Material);

    /// <summary>
    /// Draws one item at a time to keep the back-to-front order, which grouping would break. Depth
    /// is tested but not written, so a nearer pane does not hide things drawn after it, and both
    /// faces are shown.
    /// </summary>
    void DrawTransparent(RenderFrame f)
    {
        if (transparent.Count == 0) return;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        bool additive = false;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (int i = 0; i < transparent.Count; i++)
        {
            var v = transparent[i];
            var it = f.Items[v.Item];
            // Blending is switched only where neighbours differ, since each switch ends one blend
            // mode and begins another.
            if (it.Material.Additive != additive)
            {
                additive = it.Material.Additive;
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            var p = shaders.Lit(v.Features);
            UploadShared(p, f);
            SetMaterial(p, it.Material, v.LightSet);
            Raylib.DrawMesh(it.Mesh.Mesh, p.Material, GlSpace.ToNative(it.World));
            Stats.DrawCalls++;
            Stats.Objects++;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    readonly BeamCone beam = new();

    /// <summary>Spot lights' shafts in fog: additive, depth-tested so walls hide them, writing no depth.</summary>
    void DrawBeams(RenderFrame f)
    {
        // Blend and depth state are changed at the first visible beam and restored only if one was
        // drawn, so a frame without beams leaves the state alone. The loop reads the frame's own
        // lights, so a beam can show even if SelectLights left its light out.
        bool any = false;
        for (int i = 0; i < f.Lights.Count; i++)
        {
            var l = f.Lights[i];
            if (!(l.Beam > 0f) || (l.CullingMask & f.CullingMask) == 0) continue;
            beam.Build(l, f.CameraPosition);
            if (beam.VertexCount == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            }
            // One BeamCone serves all the lights, so its vertices are submitted before the next
            // Build.
            var pos = beam.Positions;
            var col = beam.Colors;
            Rlgl.Begin(DrawMode.Triangles);
            for (int v = 0; v < pos.Length; v++)
            {
                Rlgl.Color4f(col[v].X, col[v].Y, col[v].Z, col[v].W);
                Rlgl.Vertex3f(pos[v].X, pos[v].Y, pos[v].Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Stats.Beams++;
        }
        if (!any) return;
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    Texture2D particleTexture;

    /// <summary>A soft round spot, made once, that every particle quad shows.</summary>
    unsafe Texture2D ParticleTexture()
    {
        if (particleTexture.Id != 0) return particleTexture;
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Opacity is 1 at the centre and 0 from the inscribed circle outwards, then
                // squared for a softer edge: halfway out, 0.5 becomes 0.25 and is stored as 63.
                // Colour stays white so the particle's own colour decides the tint.
                float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * a * 255f);
            }
        fixed (byte* p = px)
        {
            uint id = Rlgl.LoadTexture(p, n, n, PixelFormat.UncompressedR8G8B8A8, 1);
            particleTexture = new Texture2D { Id = id, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(particleTexture, Raylib_cs.TextureFilter.Bilinear);
        return particleTexture;
    }

    void DrawParticles(RenderFrame f)
    {
        if (f.Particles.Count == 0) return;
        // Quads are built on the camera's right and up axes, so they all face the view without a
        // rotation per particle.
        var right = Vector3.Transform(Vector3.UnitX, f.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, f.CameraRotation);
        var tex = ParticleTexture();
        Rlgl.DisableDepthMask();
        // Two passes over the same list, alpha first and additive second, so the blend mode
        // changes once instead of between particles. Within a pass the frame's order is kept.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < f.Particles.Count; i++)
            {
                var p = f.Particles[i];
                if (p.Additive != additive) continue;
                var r = right * (p.Size * 0.5f); var u = up * (p.Size * 0.5f);
                Rlgl.Color4f(p.Color.X, p.Color.Y, p.Color.Z, p.Color.W);
                var a = p.Position - r - u; var b = p.Position + r - u; var c = p.Position + r + u; var d = p.Position - r + u;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Stats.Particles = f.Particles.Count;
    }

    void DrawLines(RenderFrame f)
    {
        if (f.Lines.Count == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        foreach (var line in f.Lines)
        {
            if ((f.CullingMask & (1 << (line.Layer & 31))) == 0 || line.Points == null) continue;
            var c = line.Color;
            Rlgl.Color4f(c.X, c.Y, c.Z, c.W);
            // Points may be longer than the part in use, so both limits apply. Fewer than two
            // points draw nothing.
            int n = Math.Min(line.Count, line.Points.Length);
            for (int k = 0; k + 1 < n; k++)
            {
                var a = line.Points[k]; var b = line.Points[k + 1];
                var seg = b - a;
                var toCam = f.CameraPosition - (a + b) * 0.5f;
                // The cross product is perpendicular to both the segment and the way to the
                // camera, which turns the ribbon's flat side to the viewer. A segment along +X
                // seen from -Z gets side +Y, so a width of 0.1 reaches 0.05 up and down.
                var side = Vector3.Cross(seg, toCam);
                // A segment of no length, or one pointing straight at the camera, has no usable
                // side and could not be normalized.
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * (line.Width * 0.5f);
                Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// Stretches the target over the whole window, which also undoes the resolution scale. With
    /// post disabled it is a plain copy; otherwise the enabled effects select the shader variant.
    /// </summary>
    void DrawImageStep(in PostData post, int screenW, int screenH)
    {
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render targets are stored upside down
        var dst = new Rectangle(0, 0, screenW, screenH);
        if (!post.Enabled)
        {
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            return;
        }
        var features = (post.Blur ? PostFeatures.Blur : 0) | (post.Sharpen ? PostFeatures.Sharpen : 0) | (post.Vignette ? PostFeatures.Vignette : 0);
        var p = shaders.Post(features);
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.TexelSize, new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.GradeColor, post.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Hue, new Vector4(post.HueCos, post.HueSin, post.HueVector, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, p.ToneParams, new Vector3(post.Contrast, post.Brightness, post.Saturation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.SharpenFactors, new Vector2(post.CentralFactor, post.SideFactor), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.Blur, post.BlurAmount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.VignetteColor, post.VignetteColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.VignetteParams, new Vector2(post.VignetteAmount, post.VignetteSoftness), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(s);
        // A negative location means this variant has no mask uniform. The texture is bound after
        // BeginShaderMode because raylib ties extra textures to the current batch, which that call
        // flushes.
        if (p.MaskTex >= 0)
            Raylib.SetShaderValueTexture(s, p.MaskTex, new Texture2D { Id = post.MaskTextureId != 0 ? post.MaskTextureId : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp stops values outside 0
    /// to 1 from wrapping in the byte cast.
    /// </summary>
    static Raylib_cs.Color ToColor(Vector3 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255), (byte)255);

    /// <summary>
    /// Frees the target and the particle texture, which this class loads itself; the shaders and
    /// text renderer came from the caller and are left alone. Both handles are cleared, so a second
    /// call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        if (particleTexture.Id != 0) Rlgl.UnloadTexture(particleTexture.Id);
        particleTexture = default;
    }


}

/// <summary>
/// Counters for one Render. An instanced run adds 1 to DrawCalls and its full length to Objects;
/// ribbons, texts, particles and beams add to neither.
/// </summary>
public struct SceneStats
{
    public int DrawCalls, Objects, InstancedBatches, Culled, LightsUsed, LightsConsidered, Particles, Beams;
}
