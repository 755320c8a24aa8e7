using System.Numerics;

namespace Manor.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform in a hierarchy, and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    string name;
    string tag = Untagged;
    int layer;
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool everActive;
    internal readonly List<Component> components = new();
    /// <summary>How many of the components are behaviours: physics callbacks skip objects without any.</summary>
    internal int behaviourCount;
    /// <summary>How many of the behaviours handle trigger hooks: the trigger callbacks skip objects without any.</summary>
    internal int triggerHandlers;

    public const string Untagged = "Untagged";

    /// <summary>Creates an object at the root of the world's active scene (or the given scene).</summary>
    public GameObject(World world, string name = "GameObject", Scene? scene = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        this.name = name ?? "GameObject";
        Transform = new Transform(this);
        Scene = scene ?? world.ActiveScene;
        Scene.roots.Add(this);
        activeInHierarchy = true;
        world.OnObjectCreated(this);
    }

    public World World { get; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? Untagged : value; }
    public bool CompareTag(string t) => tag == t;

    /// <summary>Layer 0..31; values outside are clamped.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int v = Math.Clamp(value, 0, 31);
            if (v == layer) return;
            layer = v;
            World.LayerChanges++;
        }
    }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates this object; descendants follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    internal bool ParentActive => Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;

    internal void OnParentChanged() => World.RefreshActive(this);

    internal void MoveToScene(Scene scene, bool asRoot)
    {
        if (Scene == scene) return;
        if (asRoot && Transform.Parent == null) { Scene.roots.Remove(this); scene.roots.Add(this); }
        Scene = scene;
        foreach (var c in Transform.children) c.GameObject.MoveToScene(scene, asRoot: false);
    }

    /// <summary>Moves a root object into another scene (used for objects that survive loads).</summary>
    public void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        MoveToScene(scene, asRoot: true);
    }

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type", nameof(type));
        return World.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant (depth first), skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Transform.children)
        {
            var found = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var c in Transform.children) c.GameObject.CollectInChildren(list, includeInactive);
    }
    /// <summary>First component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Descendant by name at any depth, active or not.</summary>
    public GameObject? FindChild(string childName) => Transform.FindDeep(childName)?.GameObject;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) => Transform.SetPositionAndRotation(p, r);

    public override string ToString() => IsDestroyed ? $"{Transform.Path} (destroyed)" : Transform.Path;
}
