using Manor.Engine;
using Manor.Game.Platform;

namespace Manor.Game.Creatures;

/// <summary>Before the first frame, fires <see cref="Quest2"/> on a Quest 2 and <see cref="Quest"/> otherwise, so
/// that a scene can swap models or settings per headset. Without a headset manager it fires neither.</summary>
public class DM_swap : Behaviour
{
    public Quests_Manager? Qman;
    public SceneEvent? Quest;
    public SceneEvent? Quest2;

    protected override void Start()
    {
        Quest ??= new SceneEvent();
        Quest2 ??= new SceneEvent();
        Qman = FindFirst<Quests_Manager>();
        if (Qman == null) return;
        if (Qman.Quest2) Quest2.Invoke();
        else Quest.Invoke();
    }
}
