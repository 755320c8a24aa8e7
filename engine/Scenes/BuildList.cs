/*
 * Turns the JSON list of scenes into entries that can be found by build index, name or path. Load
 * reads the bytes and passes them to Parse, which sends each item of the "scenes" array through
 * Entry. Problems in the content are collected in Errors instead of being thrown, so a caller must
 * look there to learn whether the list is complete. The constructor is private, so a list comes
 * from Load, Parse or Empty.
 */
namespace Manor.Engine.Scenes;

/// <summary>One scene of the build list.</summary>
public sealed record BuildEntry(int Index, string Name, string Path, bool Placeholder, int Line);

/// <summary>
/// The build list (content/build.json): which scene file each build index loads.
/// { "comment": "...", "scenes": [ { "index": 1, "name": "MainMenu", "path": "scenes/main_menu.json" } ] }
/// </summary>
public sealed class BuildList
{
    readonly Dictionary<int, BuildEntry> byIndex = new();

    BuildList(string file, IReadOnlyList<BuildEntry> entries, IReadOnlyList<SceneError> errors)
    {
        File = file;
        Entries = entries;
        Errors = errors;
        // TryAdd keeps the first entry of an index and does not throw on a repeat; Entry has
        // already turned repeats away for parsed lists.
        foreach (var e in entries) byIndex.TryAdd(e.Index, e);
    }

    public string File { get; }
    public IReadOnlyList<BuildEntry> Entries { get; }
    public IReadOnlyList<SceneError> Errors { get; }

    /// <summary>
    /// Has no errors, unlike the list of a failed Load, which has no entries either but carries one
    /// error.
    /// </summary>
    public static readonly BuildList Empty = new(ContentPaths.BuildListFile, Array.Empty<BuildEntry>(), Array.Empty<SceneError>());

    public BuildEntry? Get(int buildIndex) => byIndex.TryGetValue(buildIndex, out var e) ? e : null;

    /// <summary>By scene name, or by path with or without ".json".</summary>
    public BuildEntry? Find(string nameOrPath)
    {
        // Names are tried across the whole list before any path, so a later entry's name wins over
        // an earlier entry's path. Both comparisons are case-sensitive.
        foreach (var e in Entries) if (e.Name == nameOrPath) return e;
        foreach (var e in Entries)
            if (e.Path == nameOrPath || e.Path == nameOrPath + ".json") return e;
        return null;
    }

    /// <summary>Reads content/build.json; a missing or bad file gives a list with errors (and whatever entries were valid).</summary>
    public static BuildList Load(string contentRoot)
    {
        var path = System.IO.Path.Combine(contentRoot, ContentPaths.BuildListFile);
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BuildList(ContentPaths.BuildListFile, Array.Empty<BuildEntry>(),
                new[] { new SceneError(ContentPaths.BuildListFile, 0, null, null, $"the build list cannot be read from {path}: {e.Message}") });
        }
        return Parse(bytes, ContentPaths.BuildListFile);
    }

    public static BuildList Parse(string json, string file = ContentPaths.BuildListFile) => Parse(System.Text.Encoding.UTF8.GetBytes(json), file);

    public static BuildList Parse(ReadOnlySpan<byte> utf8, string file)
    {
        var errors = new ErrorSink();
        var entries = new List<BuildEntry>();
        var root = DataReader.Parse(utf8, file, errors);
        if (root != null)
        {
            if (root.Kind != DataKind.Object || root["scenes"] is not { Kind: DataKind.Array } scenes)
                errors.Add(file, root.Line, null, null, "the build list must be an object with a \"scenes\" array");
            else
            {
                // An unknown key is reported but does not stop the scenes from being read.
                foreach (var p in root.Properties)
                    if (p.Key is not ("scenes" or "comment")) errors.Add(file, p.Value.Line, null, null, $"unknown key \"{p.Key}\" (expected scenes, comment)");
                foreach (var s in scenes.Items) Entry(s, file, errors, entries);
            }
        }
        return new BuildList(file, entries, errors.Errors);
    }

    static void Entry(DataNode s, string file, ErrorSink errors, List<BuildEntry> entries)
    {
        if (s.Kind != DataKind.Object) { errors.Add(file, s.Line, null, null, $"expected a scene entry object, got {s.Describe()}"); return; }
        foreach (var p in s.Properties)
            if (p.Key is not ("index" or "name" or "path" or "placeholder" or "comment"))
                errors.Add(file, p.Value.Line, null, null, $"unknown key \"{p.Key}\" in a scene entry (expected index, name, path, placeholder, comment)");
        var idx = s["index"];
        var name = s["name"];
        var path = s["path"];
        // Counted after the unknown-key check, so a stray key is reported yet the entry stays,
        // while a bad index, name or path drops it. All three are checked before returning, so one
        // run reports them together.
        int before = errors.Errors.Count;
        // The Floor comparison rejects fractions such as 1.5, and the range keeps the later cast
        // to int exact. A missing field is reported at the line of the entry itself.
        if (idx is not { Kind: DataKind.Number } || idx.Number != Math.Floor(idx.Number) || idx.Number < 0 || idx.Number > 10000)
            errors.Add(file, (idx ?? s).Line, null, "index", "a scene entry needs \"index\": a whole number from 0");
        if (name is not { Kind: DataKind.String } || name.String!.Length == 0)
            errors.Add(file, (name ?? s).Line, null, "name", "a scene entry needs \"name\": a non-empty string");
        if (path is not { Kind: DataKind.String } || path.String!.Length == 0)
            errors.Add(file, (path ?? s).Line, null, "path", "a scene entry needs \"path\": the scene file, relative to content/");
        // Optional; a missing key gives false.
        bool placeholder = s["placeholder"] is { Kind: DataKind.Bool, Bool: true };
        if (errors.Errors.Count > before) return;
        int index = (int)idx!.Number;
        // Compares only with entries already accepted, so the first of two duplicates stays and
        // the later one is dropped. An entry dropped for a bad field does not reserve its index or
        // name.
        foreach (var e in entries)
        {
            if (e.Index == index) { errors.Add(file, idx.Line, null, "index", $"build index {index} is listed twice (also line {e.Line})"); return; }
            if (e.Name == name!.String) { errors.Add(file, name.Line, null, "name", $"the scene name '{e.Name}' is listed twice (also line {e.Line})"); return; }
        }
        entries.Add(new BuildEntry(index, name!.String!, path!.String!, placeholder, s.Line));
    }
}
