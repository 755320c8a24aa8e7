using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Bench.Rendering;

/// <summary>
/// What the desktop does each frame before drawing: cull and sort a manor-sized scene (500 props in 12 rooms,
/// a tenth of them transparent) for the head camera, and walk the lights. Must allocate nothing. With 48 and 96
/// rooms loaded (the same props per room, the rooms in a row behind a closed door) the same rooms are in view:
/// the cost should follow them, not what is loaded (96 rooms within 1.2 times 12).
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    World world = null!;
    Camera camera = null!;
    readonly DrawList list = new();
    readonly List<Light> picked = new();

    [Params(12, 48, 96)]
    public int Rooms { get; set; } = 12;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 1);
        var rnd = new GameRandom(7);
        var opaque = new Material("standard");
        var glass = new Material("glass");
        var cube = MeshBuilder.Cube();
        for (int room = 0; room < Rooms; room++)
        {
            var area = new GameObject(world, "room" + room);
            area.Transform.Position = new Vector3(0, 2, room * 8 + 4);
            area.AddComponent<OcclusionArea>().Size = new Vector3(8, 4, 8);
            if (room > 0)
            {
                var door = new GameObject(world, "door" + room);
                door.Transform.Position = new Vector3(0, 1, room * 8);
                door.AddComponent<OcclusionPortal>().Open = room % 3 != 0;
            }
            var lamp = new GameObject(world, "lamp" + room);
            lamp.Transform.Position = new Vector3(0, 3, room * 8 + 4);
            lamp.AddComponent<Light>().Range = 6f;
        }
        for (int i = 0; i < 500 * Rooms / 12; i++)
        {
            var go = new GameObject(world, "prop" + i);
            go.Transform.Position = new Vector3(rnd.Range(-3.5f, 3.5f), rnd.Range(0f, 3f), rnd.Range(0.5f, Rooms * 8 - 0.5f));
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.SharedMaterial = i % 10 == 0 ? glass : opaque;
        }
        var eye = new GameObject(world, "CenterEyeAnchor") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 1.6f, 1f);
        camera = eye.AddComponent<Camera>();
        camera.FarClipPlane = 60f;
        world.Step();
        world.Rendering().BuildDrawList(camera, list);
    }

    [Benchmark]
    public int BuildDrawList()
    {
        var rs = world.Rendering();
        rs.BuildDrawList(camera, list);
        rs.SelectLights(camera.Position, 0, rs.Quality.Current.PixelLightCount, picked);
        return list.Opaque.Count + list.Transparent.Count + picked.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
