using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Host;

namespace Manor.Bench;

/// <summary>What the whole-scene frame benchmarks share: a headless world over the shipped content with the game's
/// components, deterministic loading, scripted controllers, and a microphone that screams steadily.</summary>
internal static class BenchScenes
{
    /// <summary>A headless world stepping physics at dt, with scripted controllers in place of the hands.</summary>
    public static World NewWorld(float dt, out ScriptedInput input)
    {
        var world = new World(1);
        world.Time.FixedDeltaTime = dt;
        world.Assets.ContentRoot = ContentPaths.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        var scenes = world.GetModule<SceneManager>();
        scenes.Registry = GameHost.CreateRegistry();
        scenes.DeterministicTiming = true;
        input = new ScriptedInput();
        world.GetModule<XrInput>().Source = input;
        return world;
    }

    /// <summary>
    /// The tutorial (build index 2) through the game's own host, deterministic, on a fresh data folder (returned, for
    /// the benchmark to remove), with scripted controllers.
    /// </summary>
    public static GameHost Tutorial(out string dataFolder, out ScriptedInput input)
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "manor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        var host = new GameHost(new GameHostOptions { Deterministic = true, DataDir = dataFolder });
        Manor.Engine.Platform.PlatformServices.Configure(host.World, dataFolder);
        input = new ScriptedInput();
        host.World.GetModule<XrInput>().Source = input;
        host.Scenes.LoadSceneNow(2);
        return host;
    }

    /// <summary>A looping square-wave cry of a mean level about 25 on the game's loudness scale, well over the threshold.</summary>
    public static void ScreamIntoTheMicrophone(World world)
    {
        var audio = world.GetModule<AudioSystem>();
        var rate = audio.OutputSampleRate;
        var scream = new float[rate];
        for (int i = 0; i < scream.Length; i++) scream[i] = (i / 55) % 2 == 0 ? 0.25f : -0.25f;
        var mic = HeadlessMicrophoneBackend.FromSamples(scream, rate);
        mic.LoopInput = true;
        audio.Microphone.Backend = mic;
    }

    /// <summary>Loads a build index at once; a failure ends the benchmark with its reason.</summary>
    public static void Load(World world, int buildIndex)
    {
        var op = world.GetModule<SceneManager>().LoadSceneNow(buildIndex);
        if (op.Failed) throw new InvalidOperationException(op.FailureMessage);
    }
}
