namespace Manor.Engine;

/// <summary>
/// Something attached to a scene object. Engine components (colliders, lights, sound sources) and the game's
/// behaviours share these hooks:
/// <list type="number">
/// <item>Awake: once, when the object is first active in the hierarchy (after a scene's data is all set).</item>
/// <item>OnEnable / OnDisable: whenever the component becomes active-and-enabled, or stops being so.</item>
/// <item>OnDestroy: once, when the component or its object is destroyed (only if it was awake).</item>
/// </list>
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled = true;
    internal bool awake;
    internal bool effectivelyEnabled;

    GameObject gameObject = null!;
    // The object's transform and world, kept on the component itself: behaviours reach them every frame, and
    // going through the object costs a memory load per access that a large scene no longer has in cache.
    Transform transform = null!;
    World world = null!;

    public GameObject GameObject
    {
        get => gameObject;
        internal set
        {
            gameObject = value;
            transform = value?.Transform!;
            world = value?.World!;
        }
    }
    public Transform Transform => transform;
    public World World => world;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>The component's own switch; it only takes effect while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject != null && !IsDestroyed) World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => effectivelyEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on a fresh clone after its fields were copied, to copy state that fields do not hold.</summary>
    protected internal virtual void CopyStateFrom(Component source, CloneMap map) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GameObject?.Transform.Path} ({GetType().Name})";
}
