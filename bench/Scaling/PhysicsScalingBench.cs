using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench.Scaling;

/// <summary>
/// The busy room of <see cref="PhysicsStepBench"/> (200 awake bodies, 300 triggers, 20 kinematic movers) tiled
/// Tiles times side by side. The split of a step into the solver's part and the engine's part comes from
/// <c>--budget scaling</c>, which reads the physics world's own stopwatch (stepping the solver alone on the same
/// world is no fair stand-in: the engine's sync changes what the solver has to do).
/// </summary>
[MemoryDiagnoser]
public class PhysicsScalingBench
{
    PhysicsStepBench.Room room = null!;

    [Params(1, 2, 4, 8, 16)]
    public int Tiles { get; set; } = 1;

    [GlobalSetup]
    public void Setup() => room = PhysicsStepBench.Room.Build(Tiles);

    [GlobalCleanup]
    public void Cleanup() => room.World.Dispose();

    /// <summary>A frame with one physics step (sync, solver, trigger pass, callbacks).</summary>
    [Benchmark]
    public void Step() => room.StepOnce();

    /// <summary>The trigger pass alone on the state of the last step.</summary>
    [Benchmark]
    public void TriggerPass() => room.Physics.RepeatTriggerPass();
}
