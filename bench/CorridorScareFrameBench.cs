using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Flow;

namespace Manor.Bench;

/// <summary>
/// One headless frame (logic and physics: behaviours, triggers, the head ray, animators, timelines, sounds) of the
/// story with the hall and the west corridor in, while the player walks the corridor at a walking pace through
/// every one of its scares: the laughing face, the cobweb, the eyes in the wall (looked at), the stretch, the door
/// pair, the destroy-behind corner, the closing walls, the screaming face, the handprints, the rush. Each iteration
/// reloads the corridor, so every scare is armed again and fires within it; an iteration is one walk of the
/// corridor, a frame one operation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 8, invocationCount: Frames)]
public class CorridorScareFrameBench
{
    const float Dt = 1f / 72f, Pace = 1.4f;
    const int Corridor = 11;
    /// <summary>One walk: 31 m at 1.4 m/s.</summary>
    public const int Frames = 1600;

    static readonly Vector3[] route = { new(-7.5f, 0, 22f), new(-7.5f, 0, 35.5f), new(10f, 0, 35.5f) };

    World world = null!;
    internal World World => world;
    SceneManager scenes = null!;
    ScriptedInput input = null!;
    Transform rig = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        scenes = world.GetModule<SceneManager>();
        BenchScenes.Load(world, 3);
        Load(8, LoadSceneMode.Additive);
        rig = world.GetModule<XrInput>().Rig!.Transform;
    }

    void Load(int index, LoadSceneMode mode)
    {
        var op = scenes.LoadSceneNow(index, mode);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }

    /// <summary>A fresh corridor, its streaming volumes spent (the library stays out), the player at its door.</summary>
    [IterationSetup]
    public void FreshCorridor()
    {
        if (scenes.GetSceneByBuildIndex(Corridor) != null)
        {
            scenes.UnloadSceneAsync(Corridor);
            for (int i = 0; i < 600 && scenes.GetSceneByBuildIndex(Corridor) != null; i++) world.Step(Dt);
        }
        Load(Corridor, LoadSceneMode.Additive);
        foreach (var v in world.FindAll<Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        rig.Position = route[0];
        input.HeadRotation = Quaternion.Identity;
        frame = 0;
        world.Step(5, Dt);
    }

    [Benchmark]
    public void Frame()
    {
        float walked = ++frame * Dt * Pace;
        var a = route[0];
        for (int i = 1; i < route.Length; i++)
        {
            float leg = Vector3.Distance(a, route[i]);
            if (walked <= leg || i == route.Length - 1) { rig.Position = Vector3.Lerp(a, route[i], MathF.Min(1f, walked / leg)); break; }
            walked -= leg;
            a = route[i];
        }
        // Look at the west wall while passing the eyes, as the walkthrough does.
        var p = rig.Position;
        input.HeadRotation = p.Z > 26.6f && p.Z < 27.8f && p.X < -7f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) : Quaternion.Identity;
        world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

/// <summary>
/// The same corridor after its scares have fired, the player walking back and forth inside the corridor's gaze
/// volumes (the head ray cast every physics step) among the scares' settled animators and spent volumes: the
/// steady frame, which allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class CorridorAfterScaresFrameBench
{
    const float Dt = 1f / 72f;
    readonly CorridorScareFrameBench walk = new();
    Transform rig = null!;
    World world = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        walk.Setup();
        walk.FreshCorridor();
        for (int i = 0; i < CorridorScareFrameBench.Frames; i++) walk.Frame();
        world = walk.World;
        rig = world.GetModule<XrInput>().Rig!.Transform;
        rig.Position = new Vector3(-2f, 0, 35.5f);
        world.Step(300, Dt);
    }

    [Benchmark]
    public void Frame()
    {
        // Back and forth along corridor B, under the gaze volume, every two seconds.
        rig.Position = new Vector3(-2f + 6f * ((++frame % 288) < 144 ? (frame % 144) / 144f : 1f - (frame % 144) / 144f), 0, 35.5f);
        world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => walk.Cleanup();
}
