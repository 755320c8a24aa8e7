using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Bench;

/// <summary>
/// The unused-asset sweep over the manor's heaviest ground-floor state (the grounds, the hall and the library in):
/// every component scanned and the cache's unreferenced assets released, run whole (outside a frame). What it
/// allocates beyond nothing is the sweep's own garbage: the release step, the use tracking, the scan's boxes and
/// enumerators.
/// </summary>
[MemoryDiagnoser]
public class AssetSweepBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    SceneManager scenes = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out _);
        scenes = world.GetModule<SceneManager>();
        foreach (var (i, mode) in new[] { (3, LoadSceneMode.Single), (8, LoadSceneMode.Additive), (12, LoadSceneMode.Additive) })
        {
            var op = scenes.LoadSceneNow(i, mode);
            if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
        }
        foreach (var v in world.FindAll<Manor.Game.Flow.Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        world.Step(72, Dt);
    }

    [Benchmark]
    public bool Sweep() => scenes.UnloadUnusedAssetsAsync().IsDone;

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
