namespace Manor.Engine;

/// <summary>
/// One running game: its scenes and objects, the behaviour runner, the clock, the random source, the log and
/// the engine modules. Everything runs on the thread that calls <see cref="Step(float)"/>; there are no locks.
/// The same world runs headless in tests and benchmarks and behind the desktop window.
/// <para>The world's jobs live in files of their own: modules (World.Modules.cs), the frame (World.Frame.cs),
/// the component lifecycle (World.Lifecycle.cs), finding objects (World.Finding.cs), destroying and cloning
/// them (World.Objects.cs) and the loaded scenes (World.Scenes.cs).</para>
/// </summary>
public sealed partial class World : IDisposable
{
    public World(int seed = 0)
    {
        Random = new GameRandom(seed);
        Routines = new RoutineScheduler(this);
        Assets = new AssetStore(this);
        Log.FrameSource = () => Time.FrameCount;
        ActiveScene = CreateScene("Untitled");
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; } = new();
    public RoutineScheduler Routines { get; }
    public AssetStore Assets { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> Scenes => scenes;
    /// <summary>Changes whenever a scene is added to or removed from <see cref="Scenes"/> (for cached views of it).</summary>
    internal int SceneListVersion { get; private set; }
    /// <summary>True while the world is inside <see cref="Step(float)"/>.</summary>
    public bool InFrame => inFrame;
    /// <summary>Most physics steps run in one frame; a longer frame drops the rest of its time.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Raised at the end of every frame, after the modules' EndFrame (drawing and sound hang here).</summary>
    public event Action? FrameEnded;

    // ------------------------------------------------------------------ lifetime

    public void Dispose()
    {
        foreach (var m in moduleRun)
        {
            try { m.OnWorldDisposed(); }
            catch (Exception e) { Log.Error($"Exception disposing {m.GetType().Name}: {e.Message}"); }
        }
    }
}
