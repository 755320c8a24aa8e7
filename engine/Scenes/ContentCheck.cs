namespace Manor.Engine.Scenes;

/// <summary>
/// A component that checks its own values against the rest of the content (a build index that must be in the
/// build list, a name that must be unique across scenes). The content check builds each scene staged, without
/// running any behaviour, and then asks every such component; its errors carry the file, line and object path
/// where the component was written.
/// </summary>
public interface IContentCheck
{
    void CheckContent(ContentCheckContext context);
}

/// <summary>What a component's content check can see, and where it reports.</summary>
public sealed class ContentCheckContext
{
    readonly List<SceneError> errors = new();
    SceneError origin = new("", 0, null, null, "");

    public ContentCheckContext(BuildList buildList, IDictionary<string, object> shared, BuildEntry scene)
    {
        BuildList = buildList;
        Shared = shared;
        Scene = scene;
    }

    public BuildList BuildList { get; }
    /// <summary>The scene being checked.</summary>
    public BuildEntry Scene { get; }
    /// <summary>State kept across every scene of one check (for names that must be unique, say).</summary>
    public IDictionary<string, object> Shared { get; }
    /// <summary>Where the component being checked was written: "file:line: object 'path'".</summary>
    public string Where => origin.Line > 0 ? $"{origin.File}:{origin.Line} ('{origin.ObjectPath}')" : $"{origin.File} ('{origin.ObjectPath}')";

    internal void At(SceneError where) => origin = where;

    public void Error(string message, string? field = null) =>
        errors.Add(new SceneError(origin.File, origin.Line, origin.ObjectPath, field, message));

    internal List<SceneError> TakeErrors()
    {
        var r = new List<SceneError>(errors);
        errors.Clear();
        return r;
    }
}
