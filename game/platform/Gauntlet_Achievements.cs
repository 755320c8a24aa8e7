using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>
/// Near the end of the gauntlet: the first "Player" entry unlocks the finishing achievement and, one second later,
/// the medals the run time earned (gold up to 150 s, silver up to 165 s, bronze up to 180 s by default). A time of
/// 0 or less, or the empty-slot time, means no run was measured and earns no medal.
/// </summary>
public class Gauntlet_Achievements : Behaviour
{
    public Vey_Gauntlet_Local_Leader_board gscore;
    public achievement_data_SO finished;
    public achievement_data_SO goldIndex, silverIndex, bronzeIndex;
    public float gold = 150f, silver = 165f, bronze = 180f;
    public bool firstime = true;
    public float lastlap = 500f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        finished?.OculusUnlockAchievements();
        StartRoutine(Medals());
    }

    IEnumerator Medals()
    {
        yield return new WaitSeconds(1f);
        if (gscore == null)
        {
            Log.Warning($"Gauntlet_Achievements on {Transform.Path}: no local board to read the run time from");
            yield break;
        }
        lastlap = gscore.LastLap;
        if (!Vey_Gauntlet_OculusQ_global_Leader_board.IsSubmittable(lastlap))
        {
            Log.Info($"Gauntlet_Achievements: no measured run time ({RunTime.FloatText(lastlap)} s); no medal");
            yield break;
        }
        if (lastlap <= gold)
        {
            goldIndex?.OculusUnlockAchievements();
            silverIndex?.OculusUnlockAchievements();
            bronzeIndex?.OculusUnlockAchievements();
        }
        if (gold <= lastlap && lastlap <= silver)
        {
            silverIndex?.OculusUnlockAchievements();
            bronzeIndex?.OculusUnlockAchievements();
        }
        if (silver <= lastlap && lastlap <= bronze) bronzeIndex?.OculusUnlockAchievements();
    }
}
