using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>
/// A named place in the story where a tester (or a jump) starts: its pose, and the streamed parts that must be
/// loaded around it. The story scene holds them all, so the names are known before any part streams in.
/// </summary>
public class Vey_Spawn_Point : Behaviour, IContentCheck
{
    public string spawnName = "";
    public int[] scenes = Array.Empty<int>();
    /// <summary>Raised after a jump placed the player here (the moonlight goes out indoors, say).</summary>
    public SceneEvent onArrive = new();

    const string NamesKey = "spawn names";

    public void CheckContent(ContentCheckContext context)
    {
        if (string.IsNullOrWhiteSpace(spawnName)) context.Error("a spawn point needs a name", "Vey_Spawn_Point.spawnName");
        else
        {
            if (!context.Shared.TryGetValue(NamesKey, out var o)) context.Shared[NamesKey] = o = new Dictionary<string, string>(StringComparer.Ordinal);
            var names = (Dictionary<string, string>)o;
            if (names.TryGetValue(spawnName, out var first)) context.Error($"the spawn name '{spawnName}' is already used at {first}", "Vey_Spawn_Point.spawnName");
            else names[spawnName] = context.Where;
        }
        foreach (var index in scenes)
            if (context.BuildList.Get(index) == null)
                context.Error($"build index {index} is not in the build list", "Vey_Spawn_Point.scenes");
    }

    /// <summary>The spawn points of the loaded scenes, by name.</summary>
    public static IReadOnlyList<Vey_Spawn_Point> All(World world) =>
        world.FindAll<Vey_Spawn_Point>(includeInactive: true).Where(p => !string.IsNullOrEmpty(p.spawnName)).ToList();

    /// <summary>
    /// Places the player rig at the named spawn point, loading the parts it needs first. Streaming volumes that
    /// would load a part already there (or unload one that is not) are spent, so walking on from the spawn point
    /// streams as it would have. An unknown name (or a part that does not load) logs one line naming the spawn
    /// points there are and leaves the player where they stand.
    /// </summary>
    public static bool JumpTo(World world, string name, out string? error, bool log = true)
    {
        error = null;
        var all = All(world);
        var spawn = all.FirstOrDefault(p => p.spawnName == name);
        if (spawn == null)
        {
            error = $"no spawn point '{name}' (spawn points: {string.Join(", ", all.Select(p => p.spawnName).Order(StringComparer.Ordinal))})";
            if (log) world.Log.Error(error);
            return false;
        }
        var sm = world.GetModule<SceneManager>();
        foreach (var index in spawn.scenes)
        {
            if (sm.GetSceneByBuildIndex(index) != null) continue;
            var op = sm.LoadSceneNow(index, LoadSceneMode.Additive);
            if (op.Failed)
            {
                error = $"spawn point '{name}': build index {index} did not load: {op.FailureMessage}";
                if (log) world.Log.Error(error);
                return false;
            }
        }
        foreach (var v in world.FindAll<Vey_Load_Unload_Async>(includeInactive: true))
            if (v.Load == (sm.GetSceneByBuildIndex(v.loadScene) != null)) v.active = true;
        var rig = world.GetModule<XrInput>().Rig;
        var root = rig?.Transform ?? world.Find(XrRig.RootName)?.Transform;
        if (root == null)
        {
            error = $"spawn point '{name}': there is no player rig to place";
            if (log) world.Log.Error(error);
            return false;
        }
        root.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
        root.GameObject.GetComponent<PlayerController>()?.Stop();
        spawn.onArrive.Invoke();
        return true;
    }
}
