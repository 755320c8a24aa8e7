using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>Unlocks its achievement before its first frame (with <see cref="OnStart"/>) and on every <see cref="callachievement"/>.</summary>
public class call_achievements : Behaviour
{
    public achievement_data_SO achievemnt;
    public bool OnStart;

    protected override void Start()
    {
        if (OnStart) callachievement();
    }

    public void callachievement() => achievemnt?.OculusUnlockAchievements();
}
