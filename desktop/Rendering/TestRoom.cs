using System.Numerics;

namespace Manor.Desktop.Rendering;

/// <summary>
/// A fixed candle-lit room built from primitives: floor, walls, about 300 furniture pieces and props, eight
/// candles and a flashlight cone, with fog. The draw benchmark and the window check use it when no scene is
/// loaded. Meshes are made once; the frame is rebuilt from the same objects every call.
/// </summary>
public sealed class TestRoom : IDisposable
{
    readonly List<(GpuMesh mesh, DrawMaterial mat, Matrix4x4 world, int layer)> objects = new();
    readonly List<LightData> lights = new();
    readonly List<GpuMesh> meshes = new();

    public IReadOnlyList<(GpuMesh mesh, DrawMaterial mat, Matrix4x4 world, int layer)> Objects => objects;
    public IReadOnlyList<LightData> Lights => lights;

    public TestRoom(int objectCount = 300, int lightCount = 8)
    {
        var box = Add(MeshData.Box(Vector3.One));
        var sphere = Add(MeshData.Sphere(0.5f));
        var cyl = Add(MeshData.Cylinder(0.5f, 1f));
        var plane = Add(MeshData.Plane(1f, 1f));

        var wood = new DrawMaterial { Color = new Vector4(0.45f, 0.3f, 0.18f, 1f) };
        var stone = new DrawMaterial { Color = new Vector4(0.5f, 0.5f, 0.52f, 1f) };
        var cloth = new DrawMaterial { Color = new Vector4(0.45f, 0.08f, 0.08f, 1f) };
        var brass = new DrawMaterial { Color = new Vector4(0.8f, 0.65f, 0.3f, 1f) };
        var wax = new DrawMaterial { Color = new Vector4(0.9f, 0.88f, 0.8f, 1f), Emission = new Vector3(0.25f, 0.2f, 0.1f) };
        var flame = new DrawMaterial { Color = new Vector4(1f, 0.7f, 0.3f, 1f), Unlit = true };
        var glass = new DrawMaterial { Color = new Vector4(0.6f, 0.7f, 0.8f, 0.35f), Transparent = true };

        // Room 12 x 4 x 16 m, centred on x, from z = -2 to 14.
        objects.Add((plane, stone, Matrix4x4.CreateScale(12, 1, 16) * Matrix4x4.CreateTranslation(0, 0, 6), 0));
        objects.Add((box, stone, Matrix4x4.CreateScale(12, 0.2f, 16) * Matrix4x4.CreateTranslation(0, 4.1f, 6), 0));
        objects.Add((box, wood, Matrix4x4.CreateScale(0.2f, 4, 16) * Matrix4x4.CreateTranslation(-6.1f, 2, 6), 0));
        objects.Add((box, wood, Matrix4x4.CreateScale(0.2f, 4, 16) * Matrix4x4.CreateTranslation(6.1f, 2, 6), 0));
        objects.Add((box, wood, Matrix4x4.CreateScale(12, 4, 0.2f) * Matrix4x4.CreateTranslation(0, 2, 14.1f), 0));
        objects.Add((box, wood, Matrix4x4.CreateScale(12, 4, 0.2f) * Matrix4x4.CreateTranslation(0, 2, -2.1f), 0));

        // Props on a deterministic grid with jitter: crates, books, pillars, balls.
        var rng = new Random(1234);
        var mats = new[] { wood, cloth, brass, stone };
        var meshPick = new[] { box, box, sphere, cyl };
        int props = Math.Max(0, objectCount - objects.Count - lightCount * 2 - 2);
        for (int i = 0; i < props; i++)
        {
            int kind = rng.Next(4);
            float x = -5.5f + (float)rng.NextDouble() * 11f;
            float z = -1.5f + (float)rng.NextDouble() * 15f;
            float s = 0.15f + (float)rng.NextDouble() * 0.45f;
            float h = kind == 3 ? s * 3f : s;
            var world = Matrix4x4.CreateScale(s, h, s) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f)
                * Matrix4x4.CreateTranslation(x, h / 2, z);
            objects.Add((meshPick[kind], mats[rng.Next(mats.Length)], world, 0));
        }
        // Two glass panes.
        objects.Add((box, glass, Matrix4x4.CreateScale(2, 2, 0.05f) * Matrix4x4.CreateTranslation(-2, 1.2f, 5), 0));
        objects.Add((box, glass, Matrix4x4.CreateScale(2, 2, 0.05f) * Matrix4x4.CreateTranslation(2.5f, 1.2f, 8), 0));

        // Candles: a wax stick with a flame on top, and a warm point light each.
        for (int i = 0; i < lightCount; i++)
        {
            float x = (i % 2 == 0 ? -3.5f : 3.5f) + (float)rng.NextDouble() * 0.6f;
            float z = 0.5f + i * 1.6f;
            objects.Add((cyl, wax, Matrix4x4.CreateScale(0.06f, 0.25f, 0.06f) * Matrix4x4.CreateTranslation(x, 1.0f, z), 0));
            objects.Add((sphere, flame, Matrix4x4.CreateScale(0.04f, 0.07f, 0.04f) * Matrix4x4.CreateTranslation(x, 1.17f, z), 0));
            lights.Add(new LightData
            {
                Kind = LightKind.Point, Position = new Vector3(x, 1.25f, z), Color = new Vector3(1f, 0.6f, 0.25f) * 3f,
                Range = 4.5f, CullingMask = -1,
            });
        }
        // The flashlight: a spot from the viewer's position down the room.
        lights.Add(new LightData
        {
            Kind = LightKind.Spot, Position = new Vector3(0.25f, 1.45f, -1.2f), Direction = Vector3.Normalize(new Vector3(0, -0.18f, 1)),
            Color = new Vector3(1f, 0.95f, 0.85f) * 6f, Range = 14f, SpotAngle = 40f, SpotInnerFraction = 0.6f, CullingMask = -1,
        });
    }

    GpuMesh Add(MeshData d) { var m = new GpuMesh(d); meshes.Add(m); return m; }

    public const float ViewYaw = 0f;

    /// <summary>Fills a frame with the room as seen from the doorway (yaw in degrees turns the view).</summary>
    public void Fill(RenderFrame f, float yaw = 0f)
    {
        f.Clear();
        f.CameraPosition = new Vector3(0, 1.6f, -1.5f);
        f.CameraRotation = Manor.Engine.Mathx.Euler(8f, yaw, 0f);
        f.FieldOfView = 75f; f.Near = 0.05f; f.Far = 40f;
        f.Ambient = new Vector3(0.03f, 0.03f, 0.045f);
        f.ClearColor = new Vector3(0.02f, 0.02f, 0.03f);
        f.Fog = new FogData { Mode = FogMode.Exponential, Color = new Vector3(0.02f, 0.02f, 0.03f), Density = 0.06f };
        f.Post = PostData.Neutral;
        f.Post.Enabled = true; f.Post.Vignette = 0.6f;
        foreach (var (mesh, mat, world, layer) in objects)
        {
            var c = Vector3.Transform(mesh.BoundsCenter, world);
            float s = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            f.Items.Add(new DrawItem { Mesh = mesh, Material = mat, World = world, Layer = layer, BoundsCenter = c, BoundsRadius = mesh.BoundsRadius * s });
        }
        f.Lights.AddRange(lights);
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Dispose();
        meshes.Clear();
    }
}
