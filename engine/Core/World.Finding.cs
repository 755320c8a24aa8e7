namespace Manor.Engine;

public sealed partial class World
{
    /// <summary>First active object with this name in any loaded scene, the surviving objects included.</summary>
    public GameObject? Find(string name)
    {
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindActive(roots[i], name);
                if (f != null) return f;
            }
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var ch = go.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindActive(ch[i].GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Active objects with this tag.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in scenes)
            foreach (var r in s.roots) CollectTag(r, tag, list);
        return list;
    }

    static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var c in go.Transform.children) CollectTag(c.GameObject, tag, list);
    }

    /// <summary>First component of the type on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.activeInHierarchy)) return t;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Like <see cref="FindAll{T}(bool)"/>, into a list the caller keeps (cleared first), so a caller that
    /// does this often allocates nothing once the list is big enough.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.activeInHierarchy)) into.Add(t);
        }
    }

    /// <summary>Every live object in the loaded scenes.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (var s in scenes) foreach (var r in s.roots) n += CountTree(r);
            return n;
        }
    }

    static int CountTree(GameObject go)
    {
        int n = 1;
        foreach (var c in go.Transform.children) n += CountTree(c.GameObject);
        return n;
    }
}
