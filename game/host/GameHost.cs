using System.Reflection;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;

namespace Manor.Game.Host;

/// <summary>
/// Builds a game world: the seed, the content folder, the data folder, and a scene manager whose registry knows
/// the engine's and the game's components. The window and the headless runner both start here.
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost(GameHostOptions options)
    {
        ContentRoot = options.ContentRoot != null ? Path.GetFullPath(options.ContentRoot) : ContentPaths.FindContentRoot()
            ?? throw new DirectoryNotFoundException($"no content folder with {ContentPaths.BuildListFile} was found near {AppContext.BaseDirectory}");
        if (!File.Exists(Path.Combine(ContentRoot, ContentPaths.BuildListFile)))
            throw new DirectoryNotFoundException($"the content folder {ContentRoot} has no {ContentPaths.BuildListFile}");
        DataFolder = Engine.Platform.DataFolder.Resolve(options.DataDir);

        Registry = CreateRegistry(options.ComponentAssemblies);
        World = new World(options.Seed);
        World.Time.FixedDeltaTime = FrameStep;
        World.Assets.ContentRoot = ContentRoot;
        Scenes = World.GetModule<SceneManager>();
        Scenes.Registry = Registry;
        Scenes.DeterministicTiming = options.Deterministic;
    }

    /// <summary>The headless frame and physics step: 1/72 s.</summary>
    public const float FrameStep = 1f / 72f;

    public World World { get; }
    public SceneManager Scenes { get; }
    public ComponentRegistry Registry { get; }
    public string ContentRoot { get; }
    public string DataFolder { get; }

    /// <summary>The engine's components, the game's, and any extra assemblies'.</summary>
    public static ComponentRegistry CreateRegistry(IEnumerable<Assembly>? extra = null)
    {
        var registry = new ComponentRegistry();
        registry.Register(typeof(GameHost).Assembly);
        if (extra != null) foreach (var a in extra) registry.Register(a);
        return registry;
    }

    public void Step() => World.Step(FrameStep);

    public void Dispose() => World.Dispose();
}
