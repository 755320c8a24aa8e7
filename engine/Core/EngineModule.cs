namespace Manor.Engine;

/// <summary>
/// An engine system plugged into a world's frame (physics, animation, sound, the scene manager, the store
/// service). Modules are created on first use by <see cref="World.GetModule{T}"/> and run in ascending
/// <see cref="Order"/> within each phase. The frame:
/// <list type="number">
/// <item>BeginFrame: sample input.</item>
/// <item>Per physics step: behaviours' FixedUpdate, then every module's FixedStep (the physics world step and its
/// trigger and collision callbacks).</item>
/// <item>Behaviours' Update, routines, then AfterUpdate (animation, timelines).</item>
/// <item>Behaviours' LateUpdate, then AfterLateUpdate (constraints, then kinematic poses to physics).</item>
/// <item>EndFrame: store callbacks, sound, scene load commits.</item>
/// </list>
/// </summary>
public abstract class EngineModule
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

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
