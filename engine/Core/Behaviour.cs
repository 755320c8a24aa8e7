using System.Collections;
using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine;

/// <summary>
/// A scripted component: the game's behaviours derive from this. One runner, the world, drives every hook:
/// <list type="number">
/// <item>Awake, then OnEnable: when the object is first active. During a scene load every Awake and OnEnable of
/// the scene runs before any Start.</item>
/// <item>Start: once, before the first Update, FixedUpdate or LateUpdate, the first time the behaviour is
/// active-and-enabled at a frame's start or before its Update pass. Behaviours that become ready later in a
/// frame start on the next one.</item>
/// <item>Per frame: FixedUpdate (zero or more physics steps), Update, then routines resume, then LateUpdate.
/// Only active-and-enabled behaviours get these, in the order they were first enabled.</item>
/// <item>Trigger and collision hooks: delivered after each physics step to every behaviour on an active object,
/// enabled or not (a disabled behaviour that must ignore them checks <see cref="Component.Enabled"/>); game
/// scripts rely on one-shot flags rather than on disabling.</item>
/// <item>OnDisable when disabled or deactivated (running routines end when the object is deactivated), OnDestroy
/// when destroyed.</item>
/// </list>
/// Only hooks a class overrides cost anything per frame. An exception from a hook is logged with the object's
/// path and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    public bool HasStarted => started;

    // --- conveniences for game code ---

    protected GameTime Time => World.Time;
    protected GameRandom Random => World.Random;
    protected Log Log => World.Log;

    /// <summary>Starts a routine and runs it at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    /// <summary>Stops one routine (a finished or null handle is a no-op).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected GameObject? Find(string objectName) => World.Find(objectName);
    protected T? FindFirst<T>() where T : class => World.FindFirst<T>();
    protected void Destroy(EngineObject? o) => World.Destroy(o);
    protected void Destroy(EngineObject? o, float delaySeconds) => World.Destroy(o, delaySeconds);
    protected GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);
    protected GameObject Instantiate(GameObject original, Transform? parent = null) => World.Instantiate(original, parent);
}
