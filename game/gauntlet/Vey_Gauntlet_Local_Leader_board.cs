using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Platform;
using Manor.Engine.UI;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The three best run times kept in the preference store ("PPLapA" to "PPLapC", ascending, 5940 s for an empty
/// slot). <see cref="SortLocalBoard"/> merges the finished run ("Playtime") in, shows the rows with a marker on the
/// row the run took, and submits the best time online (in a competition, the run's own time). A run is merged once per scene load: a second call only
/// shows the board again, so a repeated result computation cannot push a real record off it.
/// </summary>
public class Vey_Gauntlet_Local_Leader_board : Behaviour
{
    public Gauntlet_Score Gscore;
    public Vey_Gauntlet_OculusQ_global_Leader_board? globalScoretime;
    public float LastLap;
    public float LapA, LapB, LapC;
    public List<float> localboard = new();
    public IHasText BestAUi, BestBUi, BestCUi;
    public IHasText LastLapUi;
    public UIImage uiImageA, uiImageB, uiImageC;
    public bool DebugOn;
    public bool ResetScore;

    bool merged;
    Preferences prefs = null!;

    /// <summary>True once this scene's run has been merged into the board.</summary>
    public bool HasMerged => merged;

    protected override void Start()
    {
        prefs = World.GetModule<Preferences>();
        localboard.Clear();
        globalScoretime = GetComponent<Vey_Gauntlet_OculusQ_global_Leader_board>();
        if (globalScoretime == null) Log.Warning($"Vey_Gauntlet_Local_Leader_board on {Transform.Path}: no online leaderboard beside it; the best time is not submitted");
    }

    protected override void Update()
    {
        if (Gscore != null) LastLap = Gscore.Pplaytime;
        // Desktop testing: while set, the board is emptied every frame.
        if (DebugOn && ResetScore) ResetBoard();
    }

    void ResetBoard()
    {
        prefs ??= World.GetModule<Preferences>();
        localboard.Clear();
        prefs.SetFloat("PPLapA", RunTime.EmptySlotSeconds);
        prefs.SetFloat("PPLapB", RunTime.EmptySlotSeconds);
        prefs.SetFloat("PPLapC", RunTime.EmptySlotSeconds);
        prefs.SetFloat("PPLastLap", RunTime.EmptySlotSeconds);
        localboard.Add(RunTime.EmptySlotSeconds);
        localboard.Add(RunTime.EmptySlotSeconds);
        localboard.Add(RunTime.EmptySlotSeconds);
        merged = false; // a reset board takes the run again (desktop testing)
    }

    public void SortLocalBoard()
    {
        prefs ??= World.GetModule<Preferences>();
        if (merged)
        {
            GetLocalScore();
            return;
        }
        merged = true;
        localboard.Clear();
        LastLap = prefs.GetFloat("Playtime", RunTime.EmptySlotSeconds);
        LapA = prefs.GetFloat("PPLapA", RunTime.EmptySlotSeconds);
        LapB = prefs.GetFloat("PPLapB", RunTime.EmptySlotSeconds);
        LapC = prefs.GetFloat("PPLapC", RunTime.EmptySlotSeconds);
        localboard.Add(LapA);
        localboard.Add(LapB);
        localboard.Add(LapC);
        prefs.SetFloat("PPLastLap", LastLap);
        localboard.Add(LastLap);
        localboard.Sort();
        prefs.SetFloat("PPLapA", localboard[0]);
        prefs.SetFloat("PPLapB", localboard[1]);
        prefs.SetFloat("PPLapC", localboard[2]);
        GetLocalScore();
    }

    public void GetLocalScore()
    {
        prefs ??= World.GetModule<Preferences>();
        LapA = prefs.GetFloat("PPLapA", RunTime.EmptySlotSeconds);
        LapB = prefs.GetFloat("PPLapB", RunTime.EmptySlotSeconds);
        LapC = prefs.GetFloat("PPLapC", RunTime.EmptySlotSeconds);
        SetText(BestAUi, RunTime.MinutesSecondsHundredths(LapA));
        SetText(BestBUi, RunTime.MinutesSecondsHundredths(LapB));
        SetText(BestCUi, RunTime.MinutesSecondsHundredths(LapC));
        if (LastLap == LapA) ShowMarker(uiImageA);
        if (LastLap == LapB) ShowMarker(uiImageB);
        if (LastLap == LapC) ShowMarker(uiImageC);
        if (globalScoretime != null)
        {
            // The ordinary board takes the best time on this headset. A competition board takes only times run
            // in the competition: this scene's run, never a best from ordinary play.
            if (globalScoretime.IsCompetition)
            {
                if (!merged) return;
                globalScoretime.Score = LastLap;
            }
            else globalScoretime.Score = LapA;
            globalScoretime.SubmitScore(globalScoretime.leaderboardname, globalScoretime.Score);
        }
    }

    void ShowMarker(UIImage shown)
    {
        SetMarker(uiImageA, shown == uiImageA);
        SetMarker(uiImageB, shown == uiImageB);
        SetMarker(uiImageC, shown == uiImageC);
    }

    static void SetMarker(UIImage? marker, bool on)
    {
        if (marker != null) marker.GameObject.SetActive(on);
    }

    public void CenterUI() => SetText(LastLapUi, RunTime.MinutesSecondsCompact(LastLap));

    static void SetText(IHasText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
