using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Platform;

namespace Manor.Game.Flow;

/// <summary>
/// Places the objects that survive every scene load, exactly once per run: at creation it builds the headset
/// manager's prefab unless a <see cref="Quests_Manager"/> exists already, and the deep-link prefab unless a
/// <see cref="Vey_DeepLink"/> does. The main menu holds one, so reopening the menu never makes a second set; any
/// scene meant to be started on its own may hold one too.
/// </summary>
public class Vey_Bootstrap : Behaviour
{
    public Prefab questsManager;
    public Prefab deepLink;

    protected override void Awake()
    {
        if (World.FindFirst<Quests_Manager>(includeInactive: true) == null) Place(questsManager, nameof(Quests_Manager));
        if (World.FindFirst<Vey_DeepLink>(includeInactive: true) == null) Place(deepLink, nameof(Vey_DeepLink));
    }

    void Place(Prefab? prefab, string what)
    {
        if (prefab == null)
        {
            Log.Warning($"Vey_Bootstrap on {Transform.Path}: no prefab for the {what}; it is not placed");
            return;
        }
        var placed = World.Instantiate(prefab);
        if (placed == null) Log.Warning($"Vey_Bootstrap on {Transform.Path}: the {what} prefab '{prefab.Key}' could not be built");
    }
}
