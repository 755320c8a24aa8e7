using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Platform;

namespace Manor.Game.Flow;

/// <summary>
/// Places the objects that survive every scene load, exactly once per run: at creation it builds the headset
/// manager's prefab unless a <see cref="Quests_Manager"/> exists already, the deep-link prefab unless a
/// <see cref="Vey_DeepLink"/> does, and the play-time achievements' prefab unless an
/// <see cref="Achievement_by_Time"/> does. The main menu holds one, so reopening the menu never makes a second
/// set; any scene meant to be started on its own may hold one too.
/// When the survivors were already there, an earlier scene of this run placed them: the player came back to this
/// scene from another one, and <see cref="ReturnedEvent"/> is raised before the first frame (the main menu
/// unlocks its "back at the menu" achievement that way; the first menu of a run does not).
/// </summary>
public class Vey_Bootstrap : Behaviour
{
    public Prefab questsManager;
    public Prefab deepLink;
    public Prefab? playTime;
    public SceneEvent ReturnedEvent = new();

    bool returned;

    protected override void Awake()
    {
        returned = World.FindFirst<Quests_Manager>(includeInactive: true) != null
                   && World.FindFirst<Vey_DeepLink>(includeInactive: true) != null;
        if (World.FindFirst<Quests_Manager>(includeInactive: true) == null) Place(questsManager, nameof(Quests_Manager));
        if (World.FindFirst<Vey_DeepLink>(includeInactive: true) == null) Place(deepLink, nameof(Vey_DeepLink));
        if (playTime != null && World.FindFirst<Achievement_by_Time>(includeInactive: true) == null) Place(playTime, nameof(Achievement_by_Time));
    }

    protected override void Start()
    {
        if (returned) ReturnedEvent.Invoke();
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
