namespace Manor.Engine;

/// <summary>A loaded scene: a named set of root objects. The objects that survive loads live in their own scene.</summary>
public sealed class Scene
{
    static int nextHandle;
    internal readonly List<GameObject> roots = new();

    public Scene(string name, int buildIndex = -1, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path ?? name;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>True for the scene that holds the objects surviving single loads.</summary>
    public bool IsPersistent { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public int RootCount => roots.Count;

    /// <summary>
    /// An object of this scene by name or by path. A name finds the first active object so named, depth first in
    /// root order; a path ("Result/Local/RowA") finds its first name that way and then each further name among the
    /// children of the one before, active or not. Null when nothing matches. Allocates nothing.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var path = nameOrPath.AsSpan();
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        GameObject? found = null;
        for (int i = 0; i < roots.Count && found == null; i++) found = FindActive(roots[i], first);
        if (found == null || slash < 0) return found;
        var t = found.Transform;
        var rest = path[(slash + 1)..];
        while (true)
        {
            int next = rest.IndexOf('/');
            var part = next < 0 ? rest : rest[..next];
            Transform? child = null;
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Name)) { child = children[i]; break; }
            if (child == null) return null;
            t = child;
            if (next < 0) return t.GameObject;
            rest = rest[(next + 1)..];
        }
    }

    static GameObject? FindActive(GameObject go, ReadOnlySpan<char> name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (name.SequenceEqual(go.Name)) return go;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
