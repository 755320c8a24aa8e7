/*
 * Awake initialises the store and starts the delayed routine, which hands both fields to
 * SubmitScore, also callable directly.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.UI;

namespace Manor.Game.Platform;

/// <summary>Maintenance: ten seconds after creation, force-writes one score (milliseconds) to a board.</summary>
public class Overwrite_leaderboard_entrie : Behaviour
{
    /// <summary>
    /// 400000 ms is 6 min 40 s.
    /// </summary>
    public int Score = 400000;
    public string leaderboardname = "Gtest";

    protected override void Awake()
    {
        StoreService.Of(World).Initialize();
        StartRoutine(Overwrite());
    }

    IEnumerator Overwrite()
    {
        yield return new WaitSeconds(10f);
        // Both fields are read after the wait, so changes made meanwhile count.
        SubmitScore(leaderboardname, Score);
    }

    public void SubmitScore(string name, int score)
    {
        Log.Info(" submiting Overwrite");
        StoreService.Of(World).WriteLeaderboardEntry(name, score, forceUpdate: true);
        Log.Info("Overwrite send to leaderboard");
    }
}
