using System.Collections;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.UI;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>
/// The gauntlet's online boards: "Gtest" for ordinary play, "Gcompetition" when the headset manager's competition
/// flag is set at scene start. A submitted run time goes to the store in whole milliseconds; three seconds later
/// the top three and the player's own entry are read back into two tables on the result screen. Each table row
/// has three text children: position, time and the player's public name (always plain text).
/// </summary>
public class Vey_Gauntlet_OculusQ_global_Leader_board : Behaviour
{
    public const float RefreshDelaySeconds = 3f;
    public const int TopCount = 3;

    public string normalleaderboard = "Gtest";
    public string competitionleaderboard = "Gcompetition";
    public string leaderboardname = "";
    public float Score;
    public List<LeaderboardEntry> LBE = new();
    public List<LeaderboardEntry> LBE2 = new();
    public GameObject[] entryObjects = Array.Empty<GameObject>();
    public GameObject[] entryObjects2 = Array.Empty<GameObject>();
    public Quests_Manager? Qman;

    Routine? refresh;
    StoreService store = null!;

    protected override void Awake()
    {
        store = StoreService.Of(World);
        store.Initialize();
    }

    protected override void Start()
    {
        leaderboardname = normalleaderboard;
        Qman = FindFirst<Quests_Manager>();
        if (Qman == null) Qman = World.FindFirst<Quests_Manager>(includeInactive: true)!;
        if (Qman != null)
        {
            Log.Info(" Quest manager not null");
            leaderboardname = Qman.Competition ? competitionleaderboard : normalleaderboard;
            Log.Info(" Leaderboard now is ---" + leaderboardname);
        }
    }

    /// <summary>True when this scene's runs go to the competition board.</summary>
    public bool IsCompetition => leaderboardname.Length > 0 && leaderboardname == competitionleaderboard && competitionleaderboard != normalleaderboard;

    /// <summary>Whole milliseconds of a run time, truncated (83.4567 s is 83456); see <see cref="RunTime.WholeMilliseconds"/>.</summary>
    public static long ToMilliseconds(float seconds) => RunTime.WholeMilliseconds(seconds);

    /// <summary>
    /// A run time that can go on the board: positive, finite and not the local board's empty-slot time
    /// (5940 s marks "no run"; nothing that long is a real entry).
    /// </summary>
    public static bool IsSubmittable(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f && seconds < RunTime.EmptySlotSeconds;

    public void SubmitScore(string name, float score)
    {
        if (!IsSubmittable(score))
        {
            Log.Info("Invalid value");
            return;
        }
        store ??= StoreService.Of(World);
        store.WriteLeaderboardEntry(name, ToMilliseconds(score), forceUpdate: false);
        Log.Info("data save to leaderboard");
        StopRoutine(refresh);
        refresh = StartRoutine(getLBdata());
    }

    IEnumerator getLBdata()
    {
        yield return new WaitSeconds(RefreshDelaySeconds);
        GetLeaderboardData(leaderboardname);
        GetLeaderboardData2(leaderboardname);
    }

    public void GetLeaderboardData(string name) =>
        store.GetLeaderboardEntriesAfterRank(name, TopCount, 0, LeaderboardGetCallback);

    public void GetLeaderboardData2(string name) =>
        store.GetLeaderboardEntries(name, 1, LeaderboardFilter.None, LeaderboardStartAt.CenteredOnViewer, LeaderboardGetCallback2);

    public void LeaderboardGetCallback(StoreMessage<IReadOnlyList<LeaderboardEntry>> result)
    {
        if (IsDestroyed) return;
        LBE = new List<LeaderboardEntry>();
        if (result.IsError)
        {
            Log.Info("Error getting the leaderboard");
            return;
        }
        LBE.AddRange(result.Data);
        Log.Info("Leaderboards fetched succesfully");
        UpdateUI();
    }

    public void LeaderboardGetCallback2(StoreMessage<IReadOnlyList<LeaderboardEntry>> result)
    {
        if (IsDestroyed) return;
        LBE2 = new List<LeaderboardEntry>();
        if (result.IsError)
        {
            Log.Info("Error getting the leaderboard");
            return;
        }
        LBE2.AddRange(result.Data);
        Log.Info("Leaderboards fetched succesfully");
        UpdateUI2();
    }

    public void UpdateUI() => Fill(entryObjects, LBE);

    public void UpdateUI2() => Fill(entryObjects2, LBE2);

    void Fill(GameObject[]? rows, List<LeaderboardEntry> entries)
    {
        if (rows == null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            if (i < entries.Count)
            {
                var e = entries[i];
                SetChild(row, 0, e.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", plain: false);
                SetChild(row, 1, RunTime.MillisecondsClock(e.Score), plain: false);
                SetChild(row, 2, e.User?.Name ?? "", plain: true);
            }
            else
            {
                SetChild(row, 0, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), plain: false);
                SetChild(row, 1, "", plain: false);
                SetChild(row, 2, "", plain: true);
            }
        }
    }

    void SetChild(GameObject row, int child, string text, bool plain)
    {
        if (row.Transform.ChildCount <= child)
        {
            Log.Warning($"Vey_Gauntlet_OculusQ_global_Leader_board: the row '{row.Transform.Path}' has no child {child}");
            return;
        }
        var label = row.Transform.GetChild(child).GameObject.GetComponent<IHasText>();
        if (label == null) return;
        // A player's name comes from outside the game: it is shown as written, never read as markup.
        if (plain && label is TextGraphic graphic) graphic.RichText = false;
        label.Text = text;
    }
}
