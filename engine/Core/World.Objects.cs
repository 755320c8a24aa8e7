using System.Numerics;

namespace Manor.Engine;

public sealed partial class World
{
    readonly List<EngineObject> pendingDestroy = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    int destroyedComponentCount;

    /// <summary>Destroys an object or a component at the end of this frame (at once outside a frame).
    /// Destroying what is already destroyed, or null, is harmless.</summary>
    public void Destroy(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (inFrame)
        {
            if (!pendingDestroy.Contains(o)) pendingDestroy.Add(o);
        }
        else DestroyImmediate(o);
    }

    /// <summary>Destroys after a delay of scaled seconds.</summary>
    public void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o == null || o.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        delayedDestroy.Add((o, Time.TimeAsDouble + delaySeconds));
    }

    void ProcessDelayedDestroy()
    {
        if (delayedDestroy.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= now)
            {
                var o = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                Destroy(o);
            }
        }
    }

    void FlushDestroy()
    {
        // Destroying may queue more (OnDestroy destroying others); run until the queue is empty.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    public void DestroyImmediate(EngineObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (o is GameObject go) DestroyObject(go);
        else if (o is Component c) DestroyComponent(c, detach: true);
    }

    void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Leave the hierarchy as if deactivated, so OnDisable runs once for enabled components.
        if (go.activeInHierarchy)
        {
            go.activeInHierarchy = false;
            foreach (var c in go.components.ToArray())
            {
                if (c.effectivelyEnabled) Disable(c);
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, detach: false);
        go.components.Clear();
        go.behaviourCount = 0;
        if (go.triggerHandlers != 0) CountTriggerHandler(go, -go.triggerHandlers);
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else go.Scene.roots.Remove(go);
        go.IsDestroyed = true;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.effectivelyEnabled) Disable(c);
        if (c is Behaviour b) { Routines.StopAll(b); Unregister(b); }
        if (c.awake)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { ReportException(c, e, "OnDestroy"); }
        }
        c.IsDestroyed = true;
        if (detach && c.GameObject.components.Remove(c) && c is Behaviour)
        {
            c.GameObject.behaviourCount--;
            if (HandlesTriggers(c)) CountTriggerHandler(c.GameObject, -1);
        }
        if (++destroyedComponentCount > 256 && destroyedComponentCount > allComponents.Count / 2)
        {
            allComponents.RemoveAll(static x => x.IsDestroyed);
            destroyedComponentCount = 0;
        }
    }

    /// <summary>Clones an object and its subtree (components and their public fields, references inside the
    /// subtree remapped to the copies) and places it under parent, keeping the original's local pose.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var map = new CloneMap();
        GameObject copy;
        using (Construct())
        {
            copy = ObjectCloner.CloneTree(this, original, map, parent?.GameObject.Scene ?? ActiveScene);
            if (parent != null) copy.Transform.SetParent(parent, false);
            ObjectCloner.CopyComponents(map);
        }
        return copy;
    }

    /// <summary>Clones an object at a world pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new CloneMap();
        GameObject copy;
        using (Construct())
        {
            copy = ObjectCloner.CloneTree(this, original, map, parent?.GameObject.Scene ?? ActiveScene);
            if (parent != null) copy.Transform.SetParent(parent, false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            ObjectCloner.CopyComponents(map);
        }
        return copy;
    }
}
