using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Game.Host;

namespace Manor.Bench.Atmosphere;

/// <summary>
/// One headless frame of the grounds with the hall streamed in and the player walking in the hall, with every light
/// and candle behaviour at work: the trembling candelabras and sconce (LightFlicker, Candle_Shader, Candle_Position),
/// the stuttering sconce (Random_Flickering_mylight), the breathing lamp (AnimatedLightRender), the sconce kept to
/// the player's range (Light_Occlusion), the moonlight's shadow setting (Light_Shadow), the fog and grading zones.
/// </summary>
[MemoryDiagnoser]
public class HallLightsBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    ScriptedInput input = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchScenes.NewWorld(Dt, out input);
        var scenes = world.GetModule<SceneManager>();
        Load(scenes, 3, LoadSceneMode.Single);
        Load(scenes, 8, LoadSceneMode.Additive);
        foreach (var v in world.FindAll<Manor.Game.Flow.Vey_Load_Unload_Async>(includeInactive: true)) v.active = true;
        world.GetModule<XrInput>().Rig!.Transform.Position = new Vector3(-2f, 0, 28f);
        world.Step(300, Dt);
        int kinds = 0;
        if (world.FindFirst<LightFlicker>() != null) kinds++;
        if (world.FindFirst<Random_Flickering_mylight>() != null) kinds++;
        if (world.FindFirst<AnimatedLightRender>() != null) kinds++;
        if (world.FindFirst<Light_Shadow>() != null) kinds++;
        if (world.FindFirst<Candle_Shader>() != null) kinds++;
        if (world.FindFirst<Candle_Position>() != null) kinds++;
        if (kinds != 6) throw new InvalidOperationException($"only {kinds} of the six light and candle behaviours are in the hall");
        Console.WriteLine($"hall: {world.GetModule<RenderSystem>().Lights.Count} lights, {world.FindAll<LightFlicker>().Count()} trembling, {world.FindAll<Candle_Shader>().Count()} candles");
    }

    static void Load(SceneManager scenes, int index, LoadSceneMode mode)
    {
        var op = scenes.LoadSceneNow(index, mode);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }

    [Benchmark]
    public void Frame()
    {
        // Walk to and fro across the hall's back, past the sconces (in and out of the light range).
        input.SetThumbstick(ControllerSide.Left, new Vector2((frame++ / 144) % 2 == 0 ? 1 : -1, 0));
        world.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
