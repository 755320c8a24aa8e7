using Manor.Game.Host;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Gauntlet;

namespace Manor.Bench;

/// <summary>
/// One headless frame of the shipped gauntlet scene in the middle of a run: the player runs down the course with
/// the stick while the microphone (a steady scream) is measured every frame, with physics, triggers, timelines and
/// the mixer. The clock and scream read-outs change every frame and are written into the labels' own buffers, so a
/// frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class GauntletFrameBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    ScriptedInput input = null!;
    Gauntlet_Manager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        BenchScenes.ScreamIntoTheMicrophone(world);
        BenchScenes.Load(world, 6);
        manager = world.FindFirst<Gauntlet_Manager>()!;
        var gate = world.FindFirst<Vey_Gauntlet_run_Controller>()!;
        world.StepUntil(() => gate.canwalk, 72 * 15, Dt);
        input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        world.StepUntil(() => manager.gauntlet_metrics, 72 * 10, Dt);
        world.Step(72, Dt);
    }

    [Benchmark]
    public void RunningFrame()
    {
        world.Step(Dt);
        // keep running in the first stretch of the course: back to the start of the measured stretch when far
        var rig = world.GetModule<XrInput>().Rig!.Transform;
        if (rig.Position.Z < -28f) rig.Position = new Vector3(0, 0, -6f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
