namespace Manor.Engine;

public sealed partial class World
{
    readonly List<Scene> scenes = new();
    Scene? persistentScene;

    public Scene CreateScene(string name, int buildIndex = -1, string? path = null)
    {
        var s = new Scene(name, buildIndex, path) { IsLoaded = true };
        scenes.Add(s);
        SceneListVersion++;
        return s;
    }

    /// <summary>The scene of the objects that survive single-mode loads.</summary>
    public Scene PersistentScene
    {
        get
        {
            if (persistentScene == null)
            {
                persistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true, IsPersistent = true };
                scenes.Add(persistentScene);
                SceneListVersion++;
            }
            return persistentScene;
        }
    }

    /// <summary>Marks a root object (or the root of the given object) to survive single-mode loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(PersistentScene);
    }

    public void SetActiveScene(Scene s)
    {
        if (!s.IsLoaded || s.IsPersistent) throw new InvalidOperationException($"scene '{s.Name}' cannot be the active scene");
        ActiveScene = s;
    }

    /// <summary>Destroys every object of a scene and removes it from the loaded scenes.</summary>
    public void UnloadScene(Scene s)
    {
        if (!s.IsLoaded || s.IsPersistent) return;
        foreach (var m in moduleRun)
        {
            try { m.OnSceneUnloading(s); }
            catch (Exception e) { Log.Error($"Exception in engine module {m.GetType().Name}: {e.Message}"); }
        }
        foreach (var r in s.roots.ToArray()) DestroyObject(r);
        s.roots.Clear();
        // A destroyed component reaches its object and everything below it: drop them now, not at the next
        // compaction, so an unloaded scene's memory is freed when the scene goes.
        allComponents.RemoveAll(static x => x.IsDestroyed);
        destroyedComponentCount = 0;
        s.IsLoaded = false;
        scenes.Remove(s);
        SceneListVersion++;
        if (ActiveScene == s)
        {
            Scene? next = null;
            foreach (var o in scenes) if (!o.IsPersistent) { next = o; break; }
            ActiveScene = next ?? CreateScene("Untitled");
        }
    }

    internal void MarkSceneLoaded() => Time.MarkSceneLoaded();
}
