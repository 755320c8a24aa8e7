/*
 * Test-builds all listed scenes and prefab files and pools their errors into one report. Check
 * loads the build list, then gives each scene, and after them each prefab, a fresh world that is
 * disposed at the end of its loop turn. BuildStaged does the building, runs the components' own
 * checks for scenes, and aborts the build once the errors are gathered.
 */
namespace Manor.Engine.Scenes;

/// <summary>What a content check found.</summary>
public sealed record ContentReport(int SceneCount, int PrefabCount, IReadOnlyList<SceneError> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Checks the content folder: the build list, every scene it names and every prefab under prefabs/. Each file
/// is built staged in a scratch world (so no behaviour code runs) and every error is reported once.
/// </summary>
public static class ContentChecker
{
    public static ContentReport Check(string contentRoot, ComponentRegistry registry)
    {
        var errors = new List<SceneError>();
        // Keyed by the error's text, so the same problem met again through another scene is listed
        // once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<SceneError> es)
        {
            foreach (var e in es) if (seen.Add(e.ToString())) errors.Add(e);
        }

        var list = BuildList.Load(contentRoot);
        Add(list.Errors);
        // Outlives the per-scene worlds, which lets a component's check compare its values with
        // those of scenes checked earlier.
        var shared = new Dictionary<string, object>(StringComparer.Ordinal);
        int scenes = 0;
        foreach (var entry in list.Entries)
        {
            scenes++;
            using var world = ScratchWorld(contentRoot, registry, list);
            var parsed = ParsedScene.Read(contentRoot, entry);
            Add(BuildStaged(world, registry, parsed.File, parsed.PrefabFor, null, new ContentCheckContext(list, shared, entry)));
        }

        int prefabs = 0;
        var folder = Path.Combine(contentRoot, "prefabs");
        if (Directory.Exists(folder))
        {
            // Sorted so that the order of errors does not depend on the file system.
            foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                prefabs++;
                // Keys use forward slashes on every platform: prefabs\door.json becomes
                // prefabs/door.json.
                var key = Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
                using var world = ScratchWorld(contentRoot, registry, list);
                var data = Prefab.ReadFile(contentRoot, key);
                // The null context skips the components' own checks, which need a build list entry
                // to run against.
                Add(BuildStaged(world, registry, data, null, key, null));
            }
        }
        return new ContentReport(scenes, prefabs, errors);
    }

    static World ScratchWorld(string contentRoot, ComponentRegistry registry, BuildList list)
    {
        var world = new World(0);
        world.Assets.ContentRoot = contentRoot;
        var sm = world.GetModule<SceneManager>();
        sm.Registry = registry;
        sm.BuildList = list;
        return world;
    }

    /// <summary>Builds a file staged; a scene that builds cleanly then has its components' own checks run.</summary>
    static IReadOnlyList<SceneError> BuildStaged(World world, ComponentRegistry registry, SceneFile file, Func<string, SceneFile?>? prefabs, string? prefabKey, ContentCheckContext? context)
    {
        var b = new SceneBuilder(world, registry, file, prefabs, prefabKey);
        // Compared by reference, so each component instance keeps its own origin even if a class
        // overrides Equals. Origins are collected only when checks will follow.
        if (context != null) b.Origins = new Dictionary<Component, SceneError>(ReferenceEqualityComparer.Instance);
        b.Step(int.MaxValue);
        var result = b.Errors.ToList();
        if (context != null && result.Count == 0)
        {
            foreach (var (component, origin) in b.Origins!)
            {
                if (component is not IContentCheck check) continue;
                context.At(origin);
                // An exception becomes an error at the origin just set by At, so one failing check
                // does not stop the rest.
                try { check.CheckContent(context); }
                catch (Exception e) { context.Error($"the check of {component.GetType().Name} failed: {e.Message}"); }
            }
            result.AddRange(context.TakeErrors());
        }
        // Runs after a clean build too, and only once the checks above have finished with the
        // built components.
        b.Abort();
        return result;
    }
}
