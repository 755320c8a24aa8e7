namespace Manor.Engine;

/// <summary>
/// An engine system plugged into a world's frame (physics, animation, sound, the scene manager, the store
/// service). Modules are created on first use by <see cref="World.GetModule{T}"/> and run in ascending
/// <see cref="Order"/> within each phase (the values are in <see cref="ModuleOrder"/>). The frame:
/// <list type="number">
/// <item>BeginFrame: platform services, then input is sampled.</item>
/// <item>Per physics step: behaviours' FixedUpdate, then every module's FixedStep (the physics world step and its
/// trigger and collision callbacks).</item>
/// <item>Behaviours' Update, routines, then AfterUpdate (animation, timelines).</item>
/// <item>Behaviours' LateUpdate, then AfterLateUpdate (constraints, then kinematic poses to physics).</item>
/// <item>Objects destroyed this frame go, then EndFrame: store callbacks, sound, scene load and unload commits,
/// then the render model (particles, UI layout and order, camera image steps) so it shows the scenes as they are
/// after the commits, then the preferences' autosave so values set by this frame's callbacks (scene-loaded
/// listeners too) are counted; then objects destroyed during EndFrame go, and <see cref="World.FrameEnded"/>
/// (drawing) is raised.</item>
/// </list>
/// A module attached during a phase joins from the next phase on: each phase runs the modules it started with.
/// </summary>
public abstract class EngineModule
{
    public World World { get; internal set; } = null!;
    /// <summary>Where the module runs in each phase; the engine's modules use the values in <see cref="ModuleOrder"/>.</summary>
    public virtual int Order => ModuleOrder.Default;

    protected internal virtual void OnAttached() { }
    protected internal virtual void BeginFrame() { }
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void AfterUpdate() { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void EndFrame() { }
    /// <summary>Called before a scene's objects are destroyed by an unload.</summary>
    protected internal virtual void OnSceneUnloading(Scene scene) { }
    protected internal virtual void OnWorldDisposed() { }
}

/// <summary>
/// The run order of the engine's modules within every phase of the frame (described on <see cref="EngineModule"/>),
/// lowest first. No two engine modules share a value, so the order never depends on which was attached first;
/// modules at the same value (the default ones) run in attach order.
/// </summary>
public static class ModuleOrder
{
    /// <summary>Resolves the data folder before any service reads it.</summary>
    public const int PlatformServices = -2000;
    /// <summary>Samples the headset and controllers before physics and every behaviour.</summary>
    public const int XrInput = -1100;
    /// <summary>Delivers store callbacks at the start of the frame's end, before the scene commits they may ask for.</summary>
    public const int StoreService = -1000;
    /// <summary>Modules with no place of their own (analytics, localisation, the game's own).</summary>
    public const int Default = 0;
    /// <summary>Animators, clips, tweens and timelines after the updates; constraints after the late updates.</summary>
    public const int Animation = 100;
    /// <summary>After animation and constraints, so kinematic bodies take up their poses.</summary>
    public const int Physics = 200;
    /// <summary>Sound after the frame's code has set its sources.</summary>
    public const int Audio = 800;
    /// <summary>Scene load and unload commits, after the frame's code, store callbacks and sound.</summary>
    public const int SceneManager = 1000;
    /// <summary>The render model after the scene commits, so the frame drawn shows the scenes as committed.</summary>
    public const int Render = 1100;
    /// <summary>Last: the autosave counts every value set this frame, scene-loaded listeners included.</summary>
    public const int Preferences = 1200;
}
