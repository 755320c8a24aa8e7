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

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
