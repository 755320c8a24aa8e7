/*
 * Supplies a behaviour that journals its hooks and a helper that makes an object carrying one.
 * Probes that share a list record the order of calls across objects, which the tests then compare.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

/// <summary>Records every hook it receives into a shared log, as "name:Hook".</summary>
public class Probe : Behaviour
{
    public List<string>? Journal;
    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;

    void Note(string hook) => Journal?.Add($"{Name}:{hook}");

    /// <summary>
    /// The note is made before the callback runs, so the hook is journalled even if the callback
    /// throws or deactivates the object.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public static class TestWorld
{
    public static (GameObject go, Probe probe) Make(World w, string name, List<string> journal, GameObject? parent = null)
    {
        var go = new GameObject(w, name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        var p = go.AddComponent<Probe>();
        // Hooks that run during AddComponent go unrecorded, because Journal is still null then.
        p.Journal = journal;
        return (go, p);
    }
}
