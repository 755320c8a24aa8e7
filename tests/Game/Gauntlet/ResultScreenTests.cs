/*
 * Checks the result screen of a gauntlet run: rank bands, local and online leaderboards, the
 * scream meter and the ranking drums. The screen tests put a run's figures into the kit's
 * preferences, call a component as the game would, step the world and read back texts, markers and
 * stored values. Preferences are the shared state: the score and the local board read the run from
 * them, and the board keeps its three best times there. Submitting a time and filling the online
 * tables take further frames, so those tests must step the world before they look. Each fixture
 * owns its own kit and disposes it.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Gauntlet;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>
/// Pins the edges of the band lookup, where a time that reaches a threshold moves up a band. With
/// 21 thresholds the bands run from 1, below the first, to 21. The 20th threshold is the exception:
/// a time exactly on it stays in band 20, and band 21 begins just above it.
/// </summary>
public class RankBandTests
{
    /// <summary>
    /// Thresholds 60, 70, ... 260. For 80 s three of them are reached (60, 70, 80), so the band is
    /// 3 + 1 = 4.
    /// </summary>
    static readonly float[] Run = Enumerable.Range(0, 21).Select(k => 60f + 10f * k).ToArray();
    /// <summary>
    /// Thresholds 5, 10, 20, ... 200: the first gap is 5 and the others are 10, so the 20th
    /// threshold is 190 and not 200.
    /// </summary>
    static readonly float[] Scream = new[] { 5f }.Concat(Enumerable.Range(0, 20).Select(k => 10f + 10f * k)).ToArray();

    [Theory]
    [InlineData(59.99f, 1)]
    [InlineData(60f, 2)]
    [InlineData(65.2f, 2)]
    [InlineData(80f, 4)]
    [InlineData(239.9f, 19)]
    [InlineData(240f, 20)]
    [InlineData(250f, 20)]
    [InlineData(250.01f, 21)] // between the 20th and 21st threshold: with the slower runs
    [InlineData(259.9f, 21)]
    [InlineData(260f, 21)]
    [InlineData(5940f, 21)]
    public void RunTime(float t, int band) => Assert.Equal(band, RankBands.Band(t, Run));

    /// <summary>
    /// 190 sits exactly on the 20th threshold and stays in band 20, while 195 is already in band 21
    /// although the last threshold, 200, is not reached.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(5f, 2)]
    [InlineData(10f, 3)]
    [InlineData(190f, 20)]
    [InlineData(195f, 21)]
    [InlineData(200f, 21)]
    public void ScreamTime(float t, int band) => Assert.Equal(band, RankBands.Band(t, Scream));
}

/// <summary>
/// Runs the score, the local board and the online board together on one wired-up screen, and the
/// online board alone where only its conversion or its table matters.
/// </summary>
public class ScoreAndBoardTests
{
    /// <summary>
    /// Builds the result screen in a fresh world, with the score, both boards, the drums and the
    /// meter on one object and the texts and images on objects of their own.
    /// </summary>
    sealed class Screen : IDisposable
    {
        public readonly GauntletKit Kit = new();
        public readonly Gauntlet_Score Score;
        public readonly Vey_Gauntlet_Local_Leader_board Board;
        public readonly Vey_Gauntlet_OculusQ_global_Leader_board Online;
        public readonly Vey_Ranking_Ratchet Ratchet;
        public readonly Vey_Scream_Meter Meter;
        public readonly TextProbe Time, ScreamText, Loud, RowA, RowB, RowC, Last;
        public readonly UIImage Bar, MarkA, MarkB, MarkC;

        /// <summary>
        /// The default of 22 names covers the highest band: bands go up to 21 and index the list
        /// directly, so index 21 must exist and entry 0 is not reached by a band.
        /// </summary>
        public Screen(int names = 22)
        {
            var w = Kit.World;
            var go = new GameObject(w, "Result");
            T(out Time); T(out ScreamText); T(out Loud); T(out RowA); T(out RowB); T(out RowC); T(out Last);
            Bar = new GameObject(w, "Bar").AddComponent<UIImage>();
            MarkA = new GameObject(w, "MarkA").AddComponent<UIImage>();
            MarkB = new GameObject(w, "MarkB").AddComponent<UIImage>();
            MarkC = new GameObject(w, "MarkC").AddComponent<UIImage>();
            Ratchet = go.AddComponent<Vey_Ranking_Ratchet>();
            Meter = go.AddComponent<Vey_Scream_Meter>();
            Online = go.AddComponent<Vey_Gauntlet_OculusQ_global_Leader_board>();
            Board = go.AddComponent<Vey_Gauntlet_Local_Leader_board>();
            Score = go.AddComponent<Gauntlet_Score>();
            Score.uiTime = Time; Score.uiScream = ScreamText; Score.uiLoudness = Loud; Score.loudbar = Bar;
            Score.Firstnames = Enumerable.Range(0, names).Select(i => "run" + i).ToArray();
            Score.screamnames = Enumerable.Range(0, names).Select(i => "scream" + i).ToArray();
            Score.localLead = Board; Score.rachetscript = Ratchet; Score.screammeter_script = Meter;
            // The score and the board refer to each other, so both must exist before either link
            // can be set.
            Board.Gscore = Score;
            Board.BestAUi = RowA; Board.BestBUi = RowB; Board.BestCUi = RowC; Board.LastLapUi = Last;
            Board.uiImageA = MarkA; Board.uiImageB = MarkB; Board.uiImageC = MarkC;
            // Steps only after the wiring, so that the first frame already finds the references in
            // place.
            Kit.Step();
        }

        void T(out TextProbe t) => t = new GameObject(Kit.World, "Text").AddComponent<TextProbe>();

        /// <summary>
        /// Stores a run the way the screen reads it: two times in seconds and the peak loudness. A
        /// test that skips this call gets the components' defaults instead.
        /// </summary>
        public void Results(float play, float scream, float loud)
        {
            Kit.Prefs.SetFloat("Playtime", play);
            Kit.Prefs.SetFloat("Screamtime", scream);
            Kit.Prefs.SetFloat("loudnesssave", loud);
        }

        /// <summary>
        /// Reads the active flags afresh on each call, in row order A, B, C, so it must be called
        /// after the sort and not kept from before.
        /// </summary>
        public bool[] Markers => new[] { MarkA.GameObject.ActiveSelf, MarkB.GameObject.ActiveSelf, MarkC.GameObject.ActiveSelf };

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Follows one run through the whole screen. 65.2 s reaches only the 60 s threshold, giving
    /// band 2; a 52 s scream reaches 5, 10, 20, 30, 40 and 50, giving band 7. The same two numbers
    /// pick the names and become the drums' targets.
    /// </summary>
    [Fact]
    public void LoadData_ShowsTimesRanksAndNames_AndCountsTheLoudnessUpToThePeak()
    {
        using var s = new Screen();
        s.Results(65.2f, 52f, 12.5f);
        s.Score.LoadData();
        s.Kit.Step();

        Assert.Equal("Time:01:05", s.Time.Text);
        Assert.Equal("Scream:00:52", s.ScreamText.Text);
        Assert.Equal(2, s.Score.ptimeindex);
        Assert.Equal(7, s.Score.stimeindex);
        Assert.Equal("run2", s.Score.ptimeName);
        Assert.Equal("scream7", s.Score.stimeName);
        Assert.Equal((2, 7), (s.Ratchet.rankAIndex, s.Ratchet.rankBIndex));
        Assert.Equal(52f, s.Meter.scream_result);
        Assert.Equal(200f, s.Meter.scream_max);
        Assert.Equal("Loudness : 1", s.Loud.Text);

        // Counting in whole steps would go from 12 to 13, so the last step has to stop at 12.5.
        // Twenty more frames are enough to get there and to see that the count has ended.
        s.Kit.Step(20);
        Assert.Equal("Loudness : 12.5", s.Loud.Text); // the read-out reaches the run's peak, one step a frame
        Assert.Equal(12.5f / 49f, s.Bar.FillAmount, 5);
        Assert.False(s.Score.calcloudness);
    }

    /// <summary>
    /// Loading twice must not enter the run twice. One merge of 85 into 90, 100, 110 gives 85, 90,
    /// 100 and drops 110; a second would give 85, 85, 90.
    /// </summary>
    [Fact]
    public void LoadDataTwice_MergesTheRunOnce()
    {
        using var s = new Screen();
        s.Kit.Prefs.SetFloat("PPLapA", 90f);
        s.Kit.Prefs.SetFloat("PPLapB", 100f);
        s.Kit.Prefs.SetFloat("PPLapC", 110f);
        s.Results(85f, 10f, 1f);
        s.Score.LoadData();
        s.Kit.Step();
        s.Score.LoadData();
        s.Kit.Step();

        Assert.Equal(new[] { 85f, 90f, 100f }, new[] { s.Kit.Prefs.GetFloat("PPLapA"), s.Kit.Prefs.GetFloat("PPLapB"), s.Kit.Prefs.GetFloat("PPLapC") });
        Assert.Equal(new[] { true, false, false }, s.Markers);
    }

    /// <summary>
    /// 300 s falls in band 21 for both times, far past the end of a three-name list. The index is
    /// still reported as 21, and only the name falls back to an empty text.
    /// </summary>
    [Fact]
    public void ShortNameLists_ShowNothingInsteadOfFailing()
    {
        using var s = new Screen(names: 3);
        s.Results(300f, 300f, 1f);
        s.Score.LoadData();
        s.Kit.Step();
        Assert.Equal(21, s.Score.ptimeindex);
        Assert.Equal("", s.Score.ptimeName);
        Assert.Equal("", s.Score.stimeName);
    }

    /// <summary>
    /// With no stored run the play time is 5940 s, which is 99 minutes and reads 99:00. It is above
    /// the 20th threshold and so lands in the slowest band.
    /// </summary>
    [Fact]
    public void MissingResults_UseTheDefaults()
    {
        using var s = new Screen();
        s.Score.LoadData();
        s.Kit.Step();
        Assert.Equal((5940f, 50f, 50f), (s.Score.Pplaytime, s.Score.Pscreamtime, s.Score.Ploudness));
        Assert.Equal("Time:99:00", s.Time.Text);
        Assert.Equal(21, s.Score.ptimeindex);
    }

    /// <summary>
    /// An empty row holds 5940 s, shown as 99:00:00, so a real run beats it by plain comparison and
    /// pushes the empty rows down. 85 s is 1 min 25 s; the last-lap text writes it as four digits
    /// without a colon.
    /// </summary>
    [Fact]
    public void FreshBoard_ShowsEmptyRows_ThenTheFirstRunTakesRowA()
    {
        using var s = new Screen();
        s.Board.GetLocalScore();
        Assert.Equal(new[] { "99:00:00", "99:00:00", "99:00:00" }, new[] { s.RowA.Text, s.RowB.Text, s.RowC.Text });

        s.Results(85f, 0f, 0f);
        s.Board.SortLocalBoard();
        Assert.Equal(new[] { "01:25:00", "99:00:00", "99:00:00" }, new[] { s.RowA.Text, s.RowB.Text, s.RowC.Text });
        Assert.Equal(new[] { true, false, false }, s.Markers);
        Assert.Equal(85f, s.Kit.Prefs.GetFloat("PPLastLap"));
        s.Board.CenterUI();
        Assert.Equal("0125", s.Last.Text);
    }

    /// <summary>
    /// Starts from 90, 100, 110. A run of 95 goes in second and pushes 110 out; a run of 100 goes
    /// in behind the 100 already there, so the older time keeps the higher row.
    /// </summary>
    [Theory]
    [InlineData(120f, new[] { 90f, 100f, 110f }, new[] { false, false, false })] // slower than all: no marker
    [InlineData(100f, new[] { 90f, 100f, 100f }, new[] { false, false, true })] // equal to two: the lower row
    [InlineData(95f, new[] { 90f, 95f, 100f }, new[] { false, true, false })]
    public void Merge_KeepsTheThreeBest_AndMarksTheRowTheRunTook(float run, float[] rows, bool[] markers)
    {
        using var s = new Screen();
        s.Kit.Prefs.SetFloat("PPLapA", 90f);
        s.Kit.Prefs.SetFloat("PPLapB", 100f);
        s.Kit.Prefs.SetFloat("PPLapC", 110f);
        // The markers are switched off first, so that one found on afterwards was switched on by
        // the sort.
        foreach (var m in new[] { s.MarkA, s.MarkB, s.MarkC }) m.GameObject.SetActive(false);
        s.Results(run, 0f, 0f);
        s.Board.SortLocalBoard();

        Assert.Equal(rows, new[] { s.Kit.Prefs.GetFloat("PPLapA"), s.Kit.Prefs.GetFloat("PPLapB"), s.Kit.Prefs.GetFloat("PPLapC") });
        Assert.Equal(markers, s.Markers);
        // The last lap is stored even when the run was too slow for the three rows, as with 120.
        Assert.Equal(run, s.Kit.Prefs.GetFloat("PPLastLap"));
    }

    /// <summary>
    /// Rounding 119.996 to hundredths would carry up to 120.00 and could show 60 in the seconds
    /// place. Cutting off after the hundredths keeps it at 119.99, which reads 01:59:99.
    /// </summary>
    [Fact]
    public void RowsTruncate_SoAClockNeverShows60Seconds()
    {
        using var s = new Screen();
        s.Results(119.996f, 0f, 0f);
        s.Board.SortLocalBoard();
        Assert.Equal("01:59:99", s.RowA.Text);
    }

    /// <summary>
    /// The board already holds 80 s and the new run takes 83.4567 s, so 80000 ms is what must
    /// arrive online. The other user's 400000 ms gives the table a second entry to rank below it.
    /// </summary>
    [Fact]
    public void BestTime_IsSubmittedOnline_InWholeMilliseconds_AndTheTablesFillThreeSecondsLater()
    {
        using var s = new Screen();
        var rows = Rows(s.Kit.World, 3);
        var mine = Rows(s.Kit.World, 1);
        s.Online.entryObjects = rows;
        s.Online.entryObjects2 = mine;
        var local = s.Kit.Store.LocalBackend!;
        // The name carries markup on purpose: the label has to show the tags as text, not apply
        // them as a colour.
        local.AddUser(77, "<color=red>Ghost</color>");
        local.WriteLeaderboardEntryAs(77, "Gtest", 400000, false);
        s.Kit.Prefs.SetFloat("PPLapA", 80f);
        s.Results(83.4567f, 0f, 0f);
        s.Board.SortLocalBoard();
        // Lets the submission reach the store before the entries are read straight from the
        // backend, ahead of the tables on screen.
        s.Kit.Step();

        var top = local.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data;
        Assert.Equal(new long[] { 80000, 400000 }, top.Select(e => e.Score)); // the best time, not the run
        s.Kit.StepSeconds(3.1f);

        Assert.Equal(new[] { "1.", "01:20:00" }, new[] { Text(rows[0], 0), Text(rows[0], 1) });
        Assert.Equal(new[] { "2.", "06:40:00", "<color=red>Ghost</color>" }, new[] { Text(rows[1], 0), Text(rows[1], 1), Text(rows[1], 2) });
        Assert.False(rows[1].Transform.GetChild(2).GameObject.GetComponent<TextLabel>()!.RichText);
        Assert.Equal("<color=red>Ghost</color>", rows[1].Transform.GetChild(2).GameObject.GetComponent<TextLabel>()!.DisplayText);
        // A row without an entry keeps its bare number, without the dot that filled rows have, and
        // its time and name are blank.
        Assert.Equal(new[] { "3", "", "" }, new[] { Text(rows[2], 0), Text(rows[2], 1), Text(rows[2], 2) });
        Assert.Equal("1.", Text(mine[0], 0));
        Assert.Equal(local.LocalUser.Name ?? "", Text(mine[0], 2));
    }

    /// <summary>
    /// 83.4567 s is 83456.7 ms; rounding would give 83457, so this tells the two apart.
    /// </summary>
    [Fact]
    public void Milliseconds_AreTruncatedInFloat()
    {
        Assert.Equal(83456L, Vey_Gauntlet_OculusQ_global_Leader_board.ToMilliseconds(83.4567f));
        Assert.Equal(150000L, Vey_Gauntlet_OculusQ_global_Leader_board.ToMilliseconds(150f));
    }

    /// <summary>
    /// Works out the expected text in whole numbers only, so no float error can get into the
    /// reference. For 83456: 1 minute, 23 seconds, and 8345 % 100 = 45 hundredths, the last 6 being
    /// dropped.
    /// </summary>
    static string Expected(long ms) => $"{ms / 60000:00}:{ms / 1000 % 60:00}:{ms / 10 % 100:00}";

    [Theory]
    [InlineData(65200L, "01:05:20")]
    [InlineData(83450L, "01:23:45")]
    [InlineData(100100L, "01:40:10")]
    [InlineData(123450L, "02:03:45")]
    [InlineData(299990L, "04:59:99")]
    [InlineData(400000L, "06:40:00")]
    [InlineData(83456L, "01:23:45")]
    public void OnlineRows_ReadTheWholeMillisecondsExactly(long score, string expected)
    {
        using var s = new Screen();
        var rows = Rows(s.Kit.World, 1);
        s.Online.entryObjects = rows;
        // Sets the fetched entries by hand and redraws at once, which leaves out the store and the
        // wait before the tables fill.
        s.Online.LBE = new() { new LeaderboardEntry(1, score, new StoreUser(1, "p"), DateTimeOffset.UnixEpoch) };
        s.Online.UpdateUI();
        Assert.Equal(expected, Text(rows[0], 1));
    }

    /// <summary>
    /// Covers 10.00 s to 600.00 s in steps of a hundredth, because many such times have no exact
    /// float. 65.2 is held as about 65.199997, and simply cutting off its digits would read
    /// 01:05:19.
    /// </summary>
    [Fact]
    public void EveryHundredth_From10To600Seconds_ReadsTheSameOnlineAndOnTheLocalBoard()
    {
        using var s = new Screen();
        var rows = Rows(s.Kit.World, 1);
        s.Online.entryObjects = rows;
        var wrong = new List<string>();
        for (long h = 1000; h <= 60000; h++)
        {
            long ms = h * 10;
            s.Online.LBE = new() { new LeaderboardEntry(1, ms, new StoreUser(1, "p"), DateTimeOffset.UnixEpoch) };
            s.Online.UpdateUI();
            if (Text(rows[0], 1) != Expected(ms)) wrong.Add($"online {ms}: {Text(rows[0], 1)}");
            // a run that took that long, as the run clock sums it, reads the same on the local board and is
            // written online as the same whole milliseconds
            float run = h / 100f;
            long written = Vey_Gauntlet_OculusQ_global_Leader_board.ToMilliseconds(run);
            if (RunTime.MinutesSecondsHundredths(run) != Expected(ms)) wrong.Add($"local {run:R}: {RunTime.MinutesSecondsHundredths(run)}");
            if (written != ms) wrong.Add($"written {run:R}: {written}");
            // Collects a few mismatches, so a failure shows a pattern and not just one case, but
            // stops before the list grows to thousands of lines.
            if (wrong.Count > 10) break;
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Takes a time a hair above 65.2 s along the whole path, through sort, submission, store and
    /// table, to show that both boards end on the same hundredth.
    /// </summary>
    [Fact]
    public void LocalAndOnline_ReadARunAlike()
    {
        using var s = new Screen();
        var rows = Rows(s.Kit.World, 1);
        s.Online.entryObjects = rows;
        s.Results(65.200005f, 0f, 0f);
        s.Board.SortLocalBoard();
        s.Kit.StepSeconds(3.1f);
        Assert.Equal("01:05:20", s.RowA.Text);
        Assert.Equal("01:05:20", Text(rows[0], 1));
    }

    /// <summary>
    /// Times that stand for no run are refused: zero, negatives, the 5940 s of an empty row, and
    /// NaN. NaN needs its own case because comparisons such as t &lt;= 0 are false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(5940f)]
    [InlineData(float.NaN)]
    public void NoRunTime_IsNeverSubmitted(float t)
    {
        using var s = new Screen();
        s.Online.SubmitScore("Gtest", t);
        // Gives a write the frames it would need to arrive; without them the board could look
        // empty merely because nothing had been processed yet.
        s.Kit.Step(2);
        Assert.Empty(s.Kit.Store.LocalBackend!.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data);
        Assert.Contains(s.Kit.World.Log.Entries, e => e.Text == "Invalid value");
    }

    [Fact]
    public void CompetitionFlag_ChoosesTheCompetitionBoard()
    {
        using var kit = new GauntletKit();
        // The flag is set before the board component is created, so the board finds it when it
        // picks its name.
        kit.Qman.Competition = true;
        var online = new GameObject(kit.World, "Board").AddComponent<Vey_Gauntlet_OculusQ_global_Leader_board>();
        kit.Step();
        Assert.Equal("Gcompetition", online.leaderboardname);
        Assert.Contains(kit.World.Log.Entries, e => e.Text == " Leaderboard now is ---Gcompetition");
    }

    /// <summary>
    /// Builds table rows as the online board expects them, with three label children in fixed
    /// order: rank, time, name. The board and the Text helper find them by child index, so the
    /// order must not change.
    /// </summary>
    static GameObject[] Rows(World w, int n) => Enumerable.Range(0, n).Select(i =>
    {
        var row = new GameObject(w, "Row" + i);
        for (int c = 0; c < 3; c++)
        {
            var child = new GameObject(w, "C" + c);
            child.Transform.SetParent(row.Transform);
            child.AddComponent<TextLabel>();
        }
        return row;
    }).ToArray();

    static string Text(GameObject row, int child) => row.Transform.GetChild(child).GameObject.GetComponent<TextLabel>()!.Text;
}

/// <summary>
/// Steps the scream meter and the ranking drums through time and checks where they come to rest.
/// </summary>
public class MeterAndDrumTests
{
    sealed class Meter : IDisposable
    {
        public readonly GauntletKit Kit = new();
        public readonly Vey_Scream_Meter M;
        public readonly GameObject Face;

        /// <summary>
        /// The clip's length in samples is taken from the output rate, so it lasts clipSeconds
        /// whatever that rate is; at least one sample is kept. The source does not play on awake,
        /// so sound can start only through ScreamStart.
        /// </summary>
        public Meter(float clipSeconds = 4f)
        {
            var w = Kit.World;
            Face = new GameObject(w, "Face");
            var source = new GameObject(w, "MeterSound").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            M = new GameObject(w, "Meter").AddComponent<Vey_Scream_Meter>();
            M.face = Face;
            M.audioSource = source;
            int rate = Kit.Audio.OutputSampleRate;
            M.audioClip = AudioClip.Create("meter", Math.Max(1, (int)(clipSeconds * rate)), 1, rate);
            M.material = new Material("meter");
            M.materialface = new Material("meter");
            Kit.Step();
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// The full scale is 200, so 50 stops a 4 s clip at 1 s. 250 is cut to 199, giving 0.995 and a
    /// stop at 3.98 s; -4 is raised to 1, giving 0.005 and 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.25f)]   // a quarter of the full scale stops at a quarter of the clip
    [InlineData(250f, 0.995f)] // at or above full scale: full scale less one second
    [InlineData(-4f, 0.005f)]  // 0 or less: one second
    public void Meter_StopsAtTheScreamShareOfTheClip(float result, float share)
    {
        using var m = new Meter();
        m.M.scream_result = result;
        m.Kit.Step(); // the face is active: the result is brought into the scale first
        m.M.ScreamStart();
        // Five seconds outlast the 4 s clip, so the source being paused shows that the meter
        // stopped it.
        m.Kit.StepSeconds(5f);

        Assert.Equal(share * 4f, m.M.audiotime_treshold, 3);
        Assert.InRange(m.M.blend, share - 0.01f, share);
        Assert.Equal(m.M.blend, m.M.material.GetFloat("_metter"));
        Assert.Equal(m.M.blend, m.M.materialface.GetFloat("_Eye_Meter"));
        Assert.True(m.M.audioSource.IsPaused);
    }

    /// <summary>
    /// The sound runs on while the face is hidden, but the blend and the material stay at 0. One
    /// second is short of the 2 s at which 100 out of 200 would stop the clip, so it must still be
    /// playing.
    /// </summary>
    [Fact]
    public void Meter_WritesNothingWhileTheFaceIsInactive()
    {
        using var m = new Meter();
        m.Face.SetActive(false);
        m.M.scream_result = 100f;
        m.M.ScreamStart();
        m.Kit.StepSeconds(1f);
        Assert.Equal(0f, m.M.blend);
        Assert.Equal(0f, m.M.material.GetFloat("_metter"));
        Assert.True(m.M.audioSource.IsPlaying);
    }

    /// <summary>
    /// Without a clip there is no length to take a share of; the frames must pass without an
    /// exception and leave the blend at 0, not NaN.
    /// </summary>
    [Fact]
    public void Meter_WithAnEmptyClip_StaysAtZero()
    {
        using var m = new Meter();
        m.M.audioClip = null!;
        m.M.scream_result = 100f;
        m.M.ScreamStart();
        m.Kit.Step(10);
        Assert.Equal(0f, m.M.blend);
    }

    /// <summary>
    /// Drum A has to make three steps and drum B one. The name shown at rest is the one before the
    /// target index, so target 3 ends on n2, and target 1 ends on m0 even though B's list has a
    /// single name.
    /// </summary>
    [Fact]
    public void Drums_TurnToTheirTargets_ShowingEachStepsName_AndTheShorterFinishesFirst()
    {
        using var kit = new GauntletKit();
        var w = kit.World;
        var finish = AudioClip.Create("finish", 100, 1, 48000);
        var click = AudioClip.Create("click", 100, 1, 48000);
        var r = new GameObject(w, "Drums").AddComponent<Vey_Ranking_Ratchet>();
        r.rankARachet = new GameObject(w, "A").Transform;
        r.rankBRachet = new GameObject(w, "B").Transform;
        r.RATxtA = new GameObject(w, "a1").AddComponent<TextProbe>();
        r.RATxtB = new GameObject(w, "a2").AddComponent<TextProbe>();
        r.RBTxtA = new GameObject(w, "b1").AddComponent<TextProbe>();
        r.RBTxtB = new GameObject(w, "b2").AddComponent<TextProbe>();
        r.RATxtA.Text = "scene text";
        r.rachAsound = new GameObject(w, "sa").AddComponent<AudioSource>();
        r.rachBsound = new GameObject(w, "sb").AddComponent<AudioSource>();
        r.rachAsound.PlayOnAwake = r.rachBsound.PlayOnAwake = false;
        r.rachAsound.Clip = click; r.rachBsound.Clip = click;
        r.rachfinish = finish;
        r.wait = 0.25f;
        r.rankANames = new[] { "n0", "n1", "n2", "n3" };
        r.rankBNames = new[] { "m0" };
        r.rankAIndex = 3;
        r.rankBIndex = 1;
        kit.Step();
        // The placeholder text from the scene must be gone before the drums start to turn.
        Assert.Equal("", r.RATxtA.Text);

        r.StartRank();
        int bDone = -1, aDone = -1;
        // Notes the first frame at which each drum reaches its target, and gives up after 200
        // frames so a stuck drum fails the test instead of hanging it.
        for (int f = 0; f < 200 && aDone < 0; f++)
        {
            kit.Step();
            if (bDone < 0 && r.internalrankBIndex == 1) bDone = f;
            if (r.internalrankAIndex == 3) aDone = f;
        }
        kit.Step(2);

        // This also fails when a drum never arrives, because its frame number is then still -1.
        Assert.InRange(bDone, 0, aDone - 1);
        Assert.Equal("n2", r.RATxtA.Text);
        Assert.Equal("n2", r.RATxtB.Text);
        Assert.Equal("m0", r.RBTxtB.Text);
        Assert.True(r.Complited && r.ComplitedB);
        // three half turns about z leave drum A upside down, one leaves B upside down too
        var upA = Vector3.Transform(Vector3.UnitY, r.rankARachet.LocalRotation);
        // Three half turns make 540 degrees, the same as 180, so the up vector points down. An
        // even number of turns would give +1.
        Assert.Equal(-1f, upA.Y, 3);
    }
}
