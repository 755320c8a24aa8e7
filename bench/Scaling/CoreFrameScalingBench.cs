using BenchmarkDotNet.Attributes;
using Manor.Engine;

namespace Manor.Bench.Scaling;

/// <summary>
/// The core frame of <see cref="CoreFrameBench"/> with its 2,000 objects, 500 behaviours and 50 routines repeated
/// Tiles times side by side: the cost should grow with the work (16 tiles within 20 times one tile).
/// </summary>
[MemoryDiagnoser]
public class CoreFrameScalingBench
{
    World world = null!;

    [Params(1, 2, 4, 8, 16)]
    public int Tiles { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 1);
        for (int t = 0; t < Tiles; t++) CoreFrameBench.BuildTile(world, t);
        for (int i = 0; i < 200; i++) world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "core frame")]
    public void Frame() => world.Step();
}
