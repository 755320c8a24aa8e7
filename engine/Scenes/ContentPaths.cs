namespace Manor.Engine.Scenes;

/// <summary>
/// Finds the content folder and turns content-relative keys into file paths that stay inside it (a key from a
/// scene file is outside input: "../../etc/passwd" must not read outside the content folder).
/// </summary>
public static class ContentPaths
{
    public const string BuildListFile = "build.json";

    /// <summary>
    /// The content folder: AppContext.BaseDirectory/content when it holds build.json, else the first folder
    /// named content holding build.json found walking up from the base directory, then from the working directory.
    /// </summary>
    public static string? FindContentRoot()
    {
        var direct = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(direct, BuildListFile))) return Path.GetFullPath(direct);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, BuildListFile))) return candidate;
            }
        }
        return null;
    }

    /// <summary>The full path of a content-relative key; false with a reason when the key leaves the folder.</summary>
    public static bool TryResolve(string contentRoot, string key, out string fullPath, out string error)
    {
        fullPath = "";
        error = "";
        if (string.IsNullOrWhiteSpace(key)) { error = "the key is empty"; return false; }
        if (Path.IsPathRooted(key) || key.Contains('\\') || key.Split('/').Any(p => p == ".." || p == "."))
        {
            error = $"'{key}' must be a path inside the content folder, written with '/' and without '..'";
            return false;
        }
        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, key));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            error = $"'{key}' is outside the content folder";
            return false;
        }
        fullPath = full;
        return true;
    }

    /// <summary>"lamp" and "prefabs/lamp" both name content/prefabs/lamp.json.</summary>
    public static string PrefabFileKey(string key)
    {
        var k = key.Trim();
        if (!k.Contains('/')) k = "prefabs/" + k;
        if (!k.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) k += ".json";
        return k;
    }
}
