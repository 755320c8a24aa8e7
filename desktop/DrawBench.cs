/*
 * Times two ways of drawing one fixed test room and prints a single line comparing them. Run opens
 * a window, has BuildRoom fill a world, then constructs BareLoop, which copies the renderers,
 * lights and camera out of that finished world. Timed blocks then alternate between the host's
 * render path, the bare loop, and the host's path with instancing off. The two sides share only
 * the world, so the fog, ambient, field of view and far plane set in BuildRoom are repeated as
 * literals in BareLoop.Frame and have to be changed together for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Manor.Desktop.Rendering;
using Manor.Engine;
using Manor.Engine.Rendering;
using Raylib_cs;
using E = Manor.Engine.Rendering;

namespace Manor.Desktop;

/// <summary>
/// --bench-draw: the frame cost of drawing a test room (300 objects, 7 candles and a flashlight, fog)
/// through the whole path (render model walk, light selection, batching, the offscreen target and the image
/// step) against a bare loop that draws the same meshes with the same shader straight to the window, one draw
/// call per object. Blocks of frames alternate between the two so drift hits both; the ratio of the medians is
/// printed. The budget is 1.2.
/// </summary>
public static class DrawBench
{
    /// <summary>
    /// Each of the three variants gets 8 x 40 = 320 timed frames; the warm-up frames are drawn but
    /// not recorded.
    /// </summary>
    public const int BlockFrames = 40, Blocks = 8, WarmupFrames = 30;

    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        // Log warnings and errors go to stderr, which leaves stdout to the result line.
        log.Written += e => { if (e.Level is LogLevel.Warning or LogLevel.Error) stderr.WriteLine(e.Text); };
        var dataDir = Manor.Engine.Platform.DataFolder.Ensure(Manor.Engine.Platform.DataFolder.Resolve(o.DataDir));
        // The host gets freshly parsed options, so the seed, light count and screenshot path are
        // read from o instead. Vsync is off because waiting for the display would pull both
        // medians towards the refresh interval and hide their difference.
        var bo = DesktopOptions.Parse(new[] { "--no-vsync", "--data-dir", dataDir });
        using var host = new WindowHost(bo, dataDir, log);
        // An open window comes first: shaders and meshes can only be created once it has a
        // graphics context.
        if (!host.Open()) return 1;
        using var world = new World(o.Seed);
        var room = BuildRoom(world, o.BenchLights);
        using var walker = new RenderModelWalker();
        var frame = new RenderFrame();
        var shaders = new GpuShaders();
        shaders.WarmUp();
        // Must follow BuildRoom, since the constructor takes its copy of the room once and does
        // not see later changes.
        var bare = new BareLoop(world, shaders);

        var ours = new List<double>(); var baseline = new List<double>(); var single = new List<double>();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float aspect = (float)w / h;
        long walkBytes = 0;
        void OursFrame()
        {
            frame.Clear();
            // Only the walk is inside this byte count; clearing the frame and drawing it are left
            // out.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            walker.Fill(world, frame, aspect);
            walkBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            host.DrawOnly(frame);
        }
        // The candles' flicker runs between timed frames: the game's logic is not what this measures.
        void Flicker() => world.Step(1f / 72f);
        for (int i = 0; i < WarmupFrames; i++) { Flicker(); OursFrame(); bare.Frame(w, h); }
        // Drops what the warm-up frames added, so the average covers timed frames only.
        walkBytes = 0;
        var sw = new Stopwatch();
        long allocated = 0, bareBytes = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Spans the whole block, so the world step and the growth of the timing list are
            // counted along with the frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The stopwatch restarts after Flicker, which keeps the world step out of the measured
            // time.
            for (int i = 0; i < BlockFrames; i++) { Flicker(); sw.Restart(); OursFrame(); ours.Add(sw.Elapsed.TotalMilliseconds); }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            long bb = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < BlockFrames; i++) { Flicker(); sw.Restart(); bare.Frame(w, h); baseline.Add(sw.Elapsed.TotalMilliseconds); }
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - bb;
            // The same path with instancing off: what the walk, culling, light choice and image step cost alone.
            host.Renderer!.InstancingEnabled = false;
            for (int i = 0; i < BlockFrames; i++) { Flicker(); sw.Restart(); OursFrame(); single.Add(sw.Elapsed.TotalMilliseconds); }
            // Back on for the next block's first series and for the screenshot frame.
            host.Renderer!.InstancingEnabled = true;
        }
        if (o.Screenshot != null)
        {
            // One more frame of ours, captured before it is shown.
            frame.Clear();
            walker.Fill(world, frame, aspect);
            Raylib.BeginDrawing();
            host.RenderOnly(frame, w, h);
            // Has to happen before EndDrawing, which swaps the buffers and leaves the drawn image
            // no longer reliably readable.
            host.SaveScreenshot(o.Screenshot);
            Raylib.EndDrawing();
        }
        double mo = Median(ours), mb = Median(baseline), ms = Median(single);
        var stats = host.LastStats;
        // The invariant culture keeps a decimal point on every machine. A ratio above 1 means the
        // full path is slower: 1.8 ms against 1.5 ms prints 1.20. The walk's bytes are divided by
        // twice the frame count because OursFrame runs in two series per block, 640 timed frames
        // in all.
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw bench: {room} objects, {world.GetModule<RenderSystem>().Lights.Count} lights, fog, {w}x{h}: " +
            $"ours {mo:0.00} ms/frame ({stats.DrawCalls} draw calls, {stats.InstancedBatches} instanced batches), bare loop {mb:0.00} ms/frame ({bare.DrawCalls} draw calls), ratio {mo / mb:0.00} (budget 1.20); " +
            $"without instancing {ms:0.00} ms/frame, ratio {ms / mb:0.00}; {(double)allocated / (Blocks * BlockFrames):0} bytes allocated per frame ({(double)walkBytes / (2 * Blocks * BlockFrames):0} in the render model walk; the bare loop {(double)bareBytes / (Blocks * BlockFrames):0})"));
        // Explicit disposal frees these GPU resources while the window is still open; the host
        // itself is disposed only when the method returns.
        shaders.Dispose();
        bare.Dispose();
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle: of 320 values, index 160. An
    /// empty list would throw.
    /// </summary>
    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    /// <summary>The room as a world: renderers with standard materials, point lights, a spot, exponential fog, a camera.
    /// With more than eight lights the candles are smaller (shorter reach) and spread along the walls and the floor.</summary>
    public static int BuildRoom(World world, int lights = 8)
    {
        var rs = world.GetModule<RenderSystem>();
        rs.Settings.Fog = true;
        rs.Settings.FogMode = E.FogMode.Exponential;
        rs.Settings.FogDensity = 0.06f;
        rs.Settings.FogColor = new Manor.Engine.Color(0.02f, 0.02f, 0.03f);
        rs.Settings.AmbientLight = new Manor.Engine.Color(0.03f, 0.03f, 0.045f);
        rs.Quality.SetQualityLevel(3); // eight lights per object, full resolution
        // Three meshes and four materials are shared by all the objects, which gives the renderer
        // repeated pairs to batch.
        var box = MeshBuilder.Cube(); var sphere = MeshBuilder.Sphere(0.5f, 16, 10); var cyl = MeshBuilder.Cylinder(0.5f, 1f, 16);
        E.Material Mat(float r, float g, float b) { var m = new E.Material(); m.Color = new Manor.Engine.Color(r, g, b); return m; }
        var mats = new[] { Mat(0.45f, 0.3f, 0.18f), Mat(0.45f, 0.08f, 0.08f), Mat(0.8f, 0.65f, 0.3f), Mat(0.5f, 0.5f, 0.52f) };
        int count = 0;
        // The running count names the object and also ends the filling loop below.
        void Obj(E.Mesh mesh, E.Material m, Vector3 pos, Vector3 scale, float yaw = 0)
        {
            var go = new GameObject(world, "Prop" + count);
            go.Transform.LocalPosition = pos; go.Transform.LocalScale = scale; go.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
            var r = go.AddComponent<MeshRenderer>(); r.Mesh = mesh; r.SharedMaterial = m;
            count++;
        }
        // Floor, ceiling, two side walls and the far wall count as the first five objects. With a
        // cube of side one the floor's top lies at y = -0.05 + 0.05 = 0, where the props stand.
        Obj(box, mats[3], new Vector3(0, -0.05f, 6), new Vector3(12, 0.1f, 16));
        Obj(box, mats[3], new Vector3(0, 4.1f, 6), new Vector3(12, 0.2f, 16));
        Obj(box, mats[0], new Vector3(-6.1f, 2, 6), new Vector3(0.2f, 4, 16));
        Obj(box, mats[0], new Vector3(6.1f, 2, 6), new Vector3(0.2f, 4, 16));
        Obj(box, mats[0], new Vector3(0, 2, 14.1f), new Vector3(12, 4, 0.2f));
        // A fixed seed gives the same layout in every run. Adding or reordering random draws below
        // changes the whole room, and so the timings.
        var rng = new Random(1234);
        var meshes = new[] { box, box, sphere, cyl };
        while (count < 300)
        {
            int k = rng.Next(4);
            // Cylinders are three times as tall as wide: s = 0.3 gives a height of 0.9 and a
            // centre at y = 0.45, so the base touches the floor.
            float s = 0.15f + (float)rng.NextDouble() * 0.45f, hgt = k == 3 ? s * 3 : s;
            Obj(meshes[k], mats[rng.Next(4)], new Vector3(-5.5f + (float)rng.NextDouble() * 11f, hgt / 2, -1.5f + (float)rng.NextDouble() * 15f), new Vector3(s, hgt, s), (float)rng.NextDouble() * 360f);
        }
        // The flashlight is always added, so 8 lights mean 7 candles, and 0 or 1 both leave the
        // flashlight alone.
        int candles = Math.Max(0, lights - 1); // the candles and the flashlight
        if (candles <= 7)
        {
            for (int i = 0; i < candles; i++)
            {
                var go = new GameObject(world, "Candle" + i);
                // Even candles stand on the left and odd ones on the right, 1.8 apart in depth:
                // the seventh (i = 6) is at x = -3.5, z = 11.3.
                go.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -3.5f : 3.5f, 1.25f, 0.5f + i * 1.8f);
                var l = go.AddComponent<E.Light>(); l.Type = LightType.Point; l.Color = new Manor.Engine.Color(1f, 0.6f, 0.25f); l.Intensity = 3f; l.Range = 4.5f;
                // The manor's candles tremble: their intensity changes every frame, as it does in the game.
                go.AddComponent<Manor.Game.Atmosphere.LightFlicker>().flickerIntensity = 0.5f;
            }
        }
        else
        {
            // a hall of small candles: rows along both walls and across the floor, reach shrinking with their number
            float reach = Math.Clamp(4.5f * MathF.Sqrt(7f / candles) * 1.6f, 1.2f, 4.5f);
            for (int i = 0; i < candles; i++)
            {
                var go = new GameObject(world, "Candle" + i);
                int row = i % 4;
                // Centres each candle in its slot along the room. The divisor is the candles per
                // row, rounded up: 31 candles make 8 slots, so i = 5 is in slot 1 and lands at 1.5
                // / 8 x 15 - 1.5 = 1.31.
                float along = (i / 4 + 0.5f) / ((candles + 3) / 4) * 15f - 1.5f;
                float x = row switch { 0 => -5.6f, 1 => 5.6f, 2 => -2f, _ => 2f };
                go.Transform.LocalPosition = new Vector3(x, row < 2 ? 1.5f : 0.6f, along);
                var l = go.AddComponent<E.Light>(); l.Type = LightType.Point; l.Color = new Manor.Engine.Color(1f, 0.6f, 0.25f);
                // The reach stays at 4.5 up to 17 candles, then shrinks with the square root of
                // their number (about 3.4 for 31) until it stops at 1.2 from 252 on.
                l.Intensity = 3f; l.Range = reach;
                go.AddComponent<Manor.Game.Atmosphere.LightFlicker>().flickerIntensity = 0.5f;
            }
        }
        var camGo = new GameObject(world, "CenterEyeAnchor") { Tag = E.Camera.MainCameraTag };
        camGo.Transform.LocalPosition = new Vector3(0, 1.6f, -1.5f);
        camGo.Transform.LocalRotation = Mathx.Euler(8f, 0f, 0f);
        var cam = camGo.AddComponent<E.Camera>(); cam.FieldOfView = 75f; cam.FarClipPlane = 40f;
        var spotGo = new GameObject(world, "Spot_Light_A");
        // Parented to the camera, so the position below is an offset from the eye and the beam
        // turns with the view.
        spotGo.Transform.SetParent(camGo.Transform, false);
        spotGo.Transform.LocalPosition = new Vector3(0.25f, -0.15f, 0.3f);
        var spot = spotGo.AddComponent<E.Light>(); spot.Type = LightType.Spot; spot.SpotAngle = 40f; spot.Range = 14f; spot.Intensity = 6f;
        // Counts the room's surfaces and props, 300 in all, but not the lights or the camera.
        return count;
    }

    /// <summary>A bare Raylib loop: lights and fog uploaded once a frame, then one DrawMesh per object.</summary>
    sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// Many entries share one GpuMesh. The matrices are copied once, so an object moved later
        /// would still be drawn in its old place.
        /// </summary>
        readonly List<(GpuMesh mesh, Matrix4x4 world, Vector4 color)> items = new();
        readonly LitProgram p;
        /// <summary>
        /// Parallel arrays with one light per index; only the first lightCount entries are filled
        /// and uploaded.
        /// </summary>
        readonly Vector4[] posType = new Vector4[16], dirRange = new Vector4[16], colorSpot = new Vector4[16];
        readonly float[] inner = new float[16];
        readonly int lightCount;
        readonly Vector3 eye; readonly Quaternion eyeRot;
        public int DrawCalls => items.Count;

        public BareLoop(World world, GpuShaders shaders)
        {
            p = shaders.Lit(LitFeatures.None);
            var rs = world.GetModule<RenderSystem>();
            // Uploads each distinct mesh once, however many objects use it.
            var cache = new Dictionary<E.Mesh, GpuMesh>();
            foreach (var r in rs.Renderers)
            {
                if (!cache.TryGetValue(r.Mesh!, out var g))
                    cache[r.Mesh!] = g = new GpuMesh(new MeshData { Positions = r.Mesh!.Vertices, Normals = r.Mesh.Normals, Uvs = r.Mesh.UV, Indices = r.Mesh.Triangles });
                items.Add((g, r.LocalToWorld, r.SharedMaterial!.Color.ToVector4()));
            }
            foreach (var l in rs.Lights)
            {
                // Stops at the arrays' length; in a room with more lights the bare loop draws with
                // the first sixteen.
                if (lightCount == 16) break;
                // The colour is fixed here, so the candles' flicker does not reach the bare loop.
                var c = l.FinalColor;
                // SpotAngle is the full cone in degrees: 40 gives a half angle of 20 degrees,
                // cosine 0.94. The inner cone is 0.7 of that, 14 degrees, cosine 0.97.
                float half = l.SpotAngle * 0.5f * MathF.PI / 180f;
                posType[lightCount] = new Vector4(l.Position, l.Type == LightType.Spot ? 2 : 1);
                dirRange[lightCount] = new Vector4(l.Direction, l.Range);
                colorSpot[lightCount] = new Vector4(c.R, c.G, c.B, MathF.Cos(half));
                inner[lightCount] = MathF.Cos(half * 0.7f);
                lightCount++;
            }
            var cam = rs.MainCamera!;
            eye = cam.Position; eyeRot = cam.Transform.Rotation;
        }

        public void Frame(int w, int h)
        {
            var s = p.Shader;
            Raylib.BeginDrawing();
            // The fog colour in bytes: 0.02 x 255 is about 5 and 0.03 x 255 about 8.
            Raylib.ClearBackground(new Raylib_cs.Color(5, 5, 8, 255));
            // This camera is only a placeholder: BeginMode3D loads matrices of its own, so the
            // real projection and view must be set after it.
            Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
            Rlgl.SetMatrixProjection(GlSpace.ToNative(GlSpace.Perspective(75f, (float)w / h, 0.05f, 40f)));
            Rlgl.SetMatrixModelView(GlSpace.ToNative(GlSpace.View(eye, eyeRot)));
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 culls front faces and 1 back faces. The setting outlives the frame, hence
            // the return to 1 after the objects.
            Rlgl.SetCullFace(0);
            Raylib.SetShaderValue(s, p.Ambient, new Vector3(0.03f, 0.03f, 0.045f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.ViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.LightCount, lightCount, ShaderUniformDataType.Int);
            // Every bit is set for all objects: the bare loop makes no choice of lights per
            // object.
            Raylib.SetShaderValue(s, p.LightMask, -1, ShaderUniformDataType.Int);
            Raylib.SetShaderValueV(s, p.LightPosType, posType.AsSpan(0, lightCount), ShaderUniformDataType.Vec4, lightCount);
            Raylib.SetShaderValueV(s, p.LightDirRange, dirRange.AsSpan(0, lightCount), ShaderUniformDataType.Vec4, lightCount);
            Raylib.SetShaderValueV(s, p.LightColorSpot, colorSpot.AsSpan(0, lightCount), ShaderUniformDataType.Vec4, lightCount);
            Raylib.SetShaderValueV(s, p.LightSpotInner, inner.AsSpan(0, lightCount), ShaderUniformDataType.Float, lightCount);
            Raylib.SetShaderValue(s, p.FogMode, 2, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, p.FogColor, new Vector4(0.02f, 0.02f, 0.03f, 1), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, p.FogParams, new Vector3(0, 300, 0.06f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.TexST, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            foreach (var (mesh, world, color) in items)
            {
                // The tint is the one shader value that differs between objects, so it is set
                // before each draw.
                Raylib.SetShaderValue(s, p.Tint, color, ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(mesh.Mesh, p.Material, GlSpace.ToNative(world));
            }
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // Distinct keeps a shared mesh from being disposed once per object. The shader program
            // belongs to the GpuShaders passed in, which Run disposes.
            foreach (var g in items.Select(i => i.mesh).Distinct()) g.Dispose();
        }
    }
}
