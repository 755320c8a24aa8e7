using System.Collections.Concurrent;
using System.Reflection;

namespace Manor.Engine;

public sealed partial class World
{
    readonly BehaviourSet updates = new(UpdateKind.Update), fixedUpdates = new(UpdateKind.FixedUpdate), lateUpdates = new(UpdateKind.LateUpdate);
    readonly List<Behaviour> pendingStart = new();
    readonly List<GameObject> constructed = new();
    readonly HashSet<GameObject> constructedSet = new(ReferenceEqualityComparer.Instance);
    readonly List<Component> allComponents = new();
    int constructDepth;

    /// <summary>The per-frame hooks a behaviour runs in: one update list each.</summary>
    internal enum UpdateKind { Update, FixedUpdate, LateUpdate }

    /// <summary>Which of the per-frame hooks a behaviour type overrides.</summary>
    [Flags]
    enum Hooks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Triggers = 8 }

    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    static Hooks HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var hooks = Hooks.None;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod("Update", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) hooks |= Hooks.Update;
        if (type.GetMethod("FixedUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) hooks |= Hooks.FixedUpdate;
        if (type.GetMethod("LateUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour)) hooks |= Hooks.LateUpdate;
        Type[] collider = { typeof(Physics.Collider) };
        foreach (var name in new[] { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" })
            if (type.GetMethod(name, F, collider)?.DeclaringType != typeof(Behaviour)) hooks |= Hooks.Triggers;
        return hooks;
    });

    /// <summary>Whether a component's class overrides any of the trigger hooks.</summary>
    internal static bool HandlesTriggers(Component c) => c is Behaviour && (HooksOf(c.GetType()) & Hooks.Triggers) != 0;

    /// <summary>Counts a trigger-handling behaviour joining or leaving an object.</summary>
    internal void CountTriggerHandler(GameObject go, int delta)
    {
        go.triggerHandlers += delta;
        TriggerHandlerChanges++;
    }

    void Register(Behaviour b)
    {
        var h = HooksOf(b.GetType());
        if ((h & Hooks.Update) != 0) updates.Add(b);
        if ((h & Hooks.FixedUpdate) != 0) fixedUpdates.Add(b);
        if ((h & Hooks.LateUpdate) != 0) lateUpdates.Add(b);
    }

    void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
    }

    internal int UpdateCount => updates.Count;

    /// <summary>
    /// While set, every component added to the world is appended here (the scene manager's unused-asset sweep
    /// catches the components made since its scan began this way, without walking every component again).
    /// </summary>
    internal List<Component>? ComponentsAddedLog;

    /// <summary>Transforms with move trackers that changed since the render system last looked (each once).</summary>
    internal readonly List<Transform> MovedTrackedTransforms = new();
    /// <summary>Transforms of colliders and bodies changed since physics last looked (see <see cref="Transform.physicsTrackers"/>).</summary>
    internal readonly List<Transform> PhysicsMovedTransforms = new();

    internal void OnObjectCreated(GameObject go)
    {
        if (constructDepth > 0 && constructedSet.Add(go)) constructed.Add(go);
    }

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{go.Name}'");
        if (c.GameObject != null) throw new InvalidOperationException("the component already belongs to an object");
        c.GameObject = go;
        go.components.Add(c);
        if (c is Behaviour) go.behaviourCount++;
        if (HandlesTriggers(c)) CountTriggerHandler(go, 1);
        allComponents.Add(c);
        ComponentsAddedLog?.Add(c);
        if (constructDepth == 0)
        {
            if (go.activeInHierarchy) AwakeAndEnable(go, c);
        }
        else if (constructedSet.Add(go))
        {
            // An object from before the scope gains a component inside it: wake that component when the scope ends.
            constructed.Add(go);
        }
        return c;
    }

    void AwakeAndEnable(GameObject go, Component c)
    {
        if (!c.awake)
        {
            c.awake = true;
            try { c.Awake(); }
            catch (Exception e) { ReportException(c, e, "Awake"); }
        }
        if (go.activeInHierarchy && c.Enabled && !c.effectivelyEnabled && !c.IsDestroyed) Enable(c);
    }

    void Enable(Component c)
    {
        c.effectivelyEnabled = true;
        try { c.OnEnable(); }
        catch (Exception e) { ReportException(c, e, "OnEnable"); }
        if (c is Behaviour b && b.effectivelyEnabled && !b.IsDestroyed)
        {
            if (b.started) Register(b);
            else if (!b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        }
    }

    void Disable(Component c)
    {
        c.effectivelyEnabled = false;
        if (c is Behaviour b) Unregister(b);
        try { c.OnDisable(); }
        catch (Exception e) { ReportException(c, e, "OnDisable"); }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.awake || constructDepth > 0) return;
        bool should = c.Enabled && c.GameObject.activeInHierarchy && !c.IsDestroyed;
        if (should && !c.effectivelyEnabled) Enable(c);
        else if (!should && c.effectivelyEnabled) Disable(c);
    }

    /// <summary>Brings an object's subtree in line with its active flags, running Awake, OnEnable and OnDisable.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool target = go.ActiveSelf && go.ParentActive;
        go.activeInHierarchy = target;
        if (target)
        {
            if (constructDepth == 0)
            {
                go.everActive = true;
                var comps = go.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (!go.activeInHierarchy) return; // a callback deactivated it; that call already handled the subtree
                    var c = comps[i];
                    if (c.IsDestroyed) continue;
                    AwakeAndEnable(go, c);
                }
                if (!go.activeInHierarchy) return;
            }
        }
        else
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.effectivelyEnabled) Disable(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.activeInHierarchy != target) return;
            RefreshActive(children[i].GameObject);
        }
    }

    /// <summary>
    /// Suspends Awake and OnEnable while objects are built and their fields set; on dispose every object built
    /// in the scope (and active in the hierarchy) gets its Awake and OnEnable, in creation order.
    /// </summary>
    public ConstructScope Construct()
    {
        constructDepth++;
        return new ConstructScope(this);
    }

    public readonly struct ConstructScope : IDisposable
    {
        readonly World world;
        internal ConstructScope(World w) => world = w;
        public void Dispose() => world.EndConstruct();
    }

    void EndConstruct()
    {
        if (constructDepth == 0) return;
        if (--constructDepth > 0) return;
        var list = constructed.ToArray();
        var built = new HashSet<GameObject>(constructedSet, ReferenceEqualityComparer.Instance);
        constructed.Clear();
        constructedSet.Clear();
        // Roots first: RefreshActive walks each subtree once; later visits of the same objects are no-ops.
        foreach (var go in list)
        {
            if (go.IsDestroyed) continue;
            var t = go.Transform;
            bool parentBuiltHere = t.Parent != null && built.Contains(t.Parent.GameObject);
            if (parentBuiltHere) continue;
            RefreshActive(go);
        }
    }

    /// <summary>Update lists that allow removal during iteration and keep insertion order.</summary>
    sealed class BehaviourSet
    {
        internal readonly List<Behaviour?> items = new();
        internal readonly UpdateKind kind;
        internal int iterating;
        int holes;
        public BehaviourSet(UpdateKind kind) => this.kind = kind;
        public int Count => items.Count - holes;

        ref int Slot(Behaviour b)
        {
            if (kind == UpdateKind.Update) return ref b.updateSlot;
            if (kind == UpdateKind.FixedUpdate) return ref b.fixedSlot;
            return ref b.lateSlot;
        }

        public void Add(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++; // compacted after the next pass, keeping the order
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b == null) continue;
                items[w] = b;
                Slot(b) = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
