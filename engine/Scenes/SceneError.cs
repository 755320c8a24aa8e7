namespace Manor.Engine.Scenes;

/// <summary>
/// One problem found in a scene, prefab or build-list file: where it is (file, line, object path, field) and what
/// is wrong. A file with any error is rejected as a whole; every error of the file is reported, not just the first.
/// </summary>
public sealed record SceneError(string File, int Line, string? ObjectPath, string? Field, string Message)
{
    /// <summary>"scenes/menu.scene.json:12: object 'Rig/Head', field 'Probe.speed': expected a number, got a string".</summary>
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        var parts = new List<string>(3);
        if (!string.IsNullOrEmpty(ObjectPath)) parts.Add($"object '{ObjectPath}'");
        if (!string.IsNullOrEmpty(Field)) parts.Add($"field '{Field}'");
        return parts.Count == 0 ? $"{where}: {Message}" : $"{where}: {string.Join(", ", parts)}: {Message}";
    }
}

/// <summary>Thrown where a whole file must be given up (a prefab asset that cannot be read); carries every error.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(IReadOnlyList<SceneError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} errors:\n" + string.Join("\n", errors))
        => Errors = errors;

    public IReadOnlyList<SceneError> Errors { get; }
}

/// <summary>Collects errors for one file.</summary>
internal sealed class ErrorSink
{
    public readonly List<SceneError> Errors = new();
    public bool HasErrors => Errors.Count > 0;
    public void Add(string file, int line, string? path, string? field, string message) =>
        Errors.Add(new SceneError(file, line, path, field, message));
}
