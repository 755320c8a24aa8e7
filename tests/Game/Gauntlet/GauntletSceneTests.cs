/*
 * Plays the shipped gauntlet scene through ScenePlay and checks what a run leaves behind:
 * preferences, result texts, leaderboard entries and achievements. The full run walks with the
 * stick where doors and triggers matter and places the rig directly to skip the stretches between,
 * then waits near the finish until the clock shows the wanted time. The leaderboard test skips the
 * running: Finish stores a time and merges it, and Entry reads back what the board holds. The
 * remaining tests cover the first-generation headset, the competition flag and the slide of the
 * last time into its row.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Gauntlet;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>Whole runs of the shipped gauntlet scene (build index 6), headless, with a WAV file as the microphone.</summary>
public class GauntletSceneTests
{
    const float Dt = 1f / 64f; // sums exactly, so run times are exact
    /// <summary>
    /// The scream has to lie wholly inside the measured run, because the full run expects about 6 s
    /// of Screamtime. It therefore starts after the gate has had time to release the player.
    /// </summary>
    const float ScreamStart = 12f, ScreamSeconds = 6f;

    /// <summary>12 s of silence, 6 s of a square wave of amplitude 0.25 (loudness 25), then silence.</summary>
    static AudioClip Scream()
    {
        const int rate = 48000;
        // The 600 s of silence at the end outlast the longest run here, 190 s, so the clip does
        // not run out while the clock is going.
        var data = new float[(int)((ScreamStart + ScreamSeconds + 600f) * rate)];
        // The sign flips every 55 samples, a tone of about 436 Hz at 48 kHz. A square wave keeps
        // the same magnitude at every sample, so the loudness peak is a steady 25 that can be
        // checked closely.
        for (int i = (int)(ScreamStart * rate); i < (int)((ScreamStart + ScreamSeconds) * rate); i++) data[i] = (i / 55) % 2 == 0 ? 0.25f : -0.25f;
        return AudioClip.Create("scream", data, 1, rate);
    }

    /// <summary>The gauntlet at 1/64 s frames with the scream in the microphone.</summary>
    static ScenePlay Gauntlet(HeadsetType headset = HeadsetType.SecondGeneration)
    {
        var s = new ScenePlay(6, headset, frame: Dt);
        s.Hear(Scream());
        return s;
    }

    static Gauntlet_Manager Manager(ScenePlay s) => s.The<Gauntlet_Manager>();

    /// <summary>Walks down the course with the stick until the rig's z passes z (bounded).</summary>
    static void WalkTo(ScenePlay s, float z)
    {
        // The course leads towards negative z, so arriving means z has dropped to the target or
        // below. The bound of 64 * 120 frames is 120 s, after which a blocked rig fails the test
        // with its position. Letting go of the stick afterwards keeps the player from walking on
        // during the next waits.
        s.Stick(ControllerSide.Left, new Vector2(0, 1));
        Assert.True(s.StepUntil(() => s.RigPosition.Z <= z, 64 * 120), $"the rig stopped at {s.RigPosition}");
        s.Stick(ControllerSide.Left, Vector2.Zero);
    }

    /// <summary>
    /// The bands go up by one per 10 s from 60 s: 150 s gives (150 - 60) / 10 + 2 = 11, 170 s gives
    /// 13 and 190 s gives 15. A run of exactly 150 s still unlocks all three time achievements, 170
    /// s only "006", and 190 s none of them.
    /// </summary>
    [Theory]
    [InlineData(150f, new[] { "004", "005", "006" }, 11, "Candle Chaser", "Crypt Dasher")]
    [InlineData(170f, new[] { "006" }, 13, "Door Slammer", "Hall Haunter")]
    [InlineData(190f, new string[0], 15, "Cellar Dweller", "Stair Creeper")]
    public void FullRun_FromTheGateToTheResultScreen(float runSeconds, string[] medals, int band, string rankName, string drumShows)
    {
        using var s = Gauntlet();
        var gate = s.The<Vey_Gauntlet_run_Controller>();
        s.Seconds(4f);
        Assert.False(gate.canwalk); // held while the gate counts down
        Assert.True(s.StepUntil(() => gate.canwalk, 64 * 10), "the start sequence never released the run");
        Assert.Equal("Headless Microphone", Manager(s).mymic);

        WalkTo(s, -2.5f);
        Assert.True(s.StepUntil(() => Manager(s).gauntlet_metrics, 64 * 5));
        // Taken on the frame that started the clock, which already counts as measured, so the
        // difference to the finish frame is the run's length in frames.
        int startFrame = s.World.Time.FrameCount;
        // past the tables in front of the first door, with the key carried ahead inside the door's sensor
        float door = s.Object("Door_1").Transform.Position.Z, finish = s.Object("FinishEnd").Transform.Position.Z;
        // Placed 4 m before the door and then walked, because the door has to react to an
        // approaching player and later to one who has passed it.
        s.Xr.Rig!.Transform.Position = new Vector3(0, 0, door + 4f);
        WalkTo(s, door + 2f);
        float open = s.Object("Door_1/Hinge").Transform.LocalEulerAngles.Y;
        Assert.True(open > 200f && open < 300f, $"the first door should have opened for the key ahead ({open})");
        WalkTo(s, door - 4f);
        Assert.True(s.Object("Door_1/Hinge").Transform.LocalEulerAngles.Y < 1f, "the first door should have slammed behind");
        // past the last room, then down the end stretch
        s.Xr.Rig!.Transform.Position = new Vector3(0, 0, finish + 17f);
        WalkTo(s, finish + 2f);
        // hold still until the clock shows the run's length, then step onto the finish
        Assert.True(s.StepUntil(() => Manager(s).myTime >= runSeconds, 64 * 200));
        s.Xr.Rig!.Transform.Position = new Vector3(0, 0, finish);
        s.Step();
        Assert.False(Manager(s).gauntlet_metrics);
        int measured = s.World.Time.FrameCount - startFrame; // from the frame that crossed "Start" to the one before "FinishEnd"

        Assert.Equal(runSeconds, s.Prefs.GetFloat("Playtime"));
        // For 150 s this is 9600 frames, an independent count that would expose a clock that
        // skipped or doubled frames.
        Assert.Equal(measured * Dt, runSeconds, 3);
        // The tolerance is about three frames, for the frames at the edges of the scream.
        Assert.InRange(s.Prefs.GetFloat("Screamtime"), ScreamSeconds - 0.05f, ScreamSeconds + 0.05f);
        Assert.Equal(25f, s.Prefs.GetFloat("loudnesssave"), 3);
        Assert.Equal(0, gate.canwalk ? 1 : 0);
        Assert.Equal("end", s.World.GetModule<AudioSystem>().Mixer.CurrentSnapshot.Name);

        s.Seconds(8f); // the end sequence starts the result screen
        var score = s.The<Gauntlet_Score>();
        Assert.Equal("Time:" + RunTime.MinutesSeconds(runSeconds), s.Text("Result/Time"));
        Assert.Equal("Scream:00:06", s.Text("Result/Scream"));
        Assert.Equal("Loudness : 25", s.Text("Result/Loudness"));
        Assert.Equal((band, 2), (score.ptimeindex, score.stimeindex));
        Assert.Equal(rankName, score.ptimeName);
        Assert.Equal("Gasper", score.stimeName);
        Assert.Equal(drumShows, s.Text("Result/DrumA/FaceA"));
        Assert.Equal(drumShows, s.Text("Result/DrumA/FaceB"));
        Assert.Equal("Whisperer", s.Text("Result/DrumB/FaceA"));
        var ratchet = s.The<Vey_Ranking_Ratchet>();
        Assert.Equal((band, 2), (ratchet.internalrankAIndex, ratchet.internalrankBIndex));
        var meter = s.World.Assets.Load<Material>("mat:scream_meter")!.GetFloat("_metter");
        Assert.InRange(meter, 0.025f, 0.031f); // 6 s of the 200 s scale
        Assert.Equal(RunTime.MinutesSecondsHundredths(runSeconds), s.Text("Result/Local/RowA"));
        // With a single finished run the second row still shows its filler time, and the mark sits
        // on the first row alone.
        Assert.Equal("99:00:00", s.Text("Result/Local/RowB"));
        Assert.True(s.Object("Result/Local/MarkA").ActiveSelf);
        Assert.False(s.Object("Result/Local/MarkB").ActiveSelf);
        Assert.Equal(RunTime.MinutesSecondsCompact(runSeconds), s.Text("Result/Local/Last"));

        var local = s.Store.LocalBackend!;
        var entry = Assert.Single(local.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data);
        // Leaderboard scores are whole milliseconds, so 150 s is stored as 150000.
        Assert.Equal((long)(runSeconds * 1000f), entry.Score);
        Assert.Equal("1.", s.Text("Result/Online/Top1/Pos"));
        Assert.Equal(RunTime.MinutesSecondsHundredths(runSeconds), s.Text("Result/Online/Top1/Time"));
        Assert.Equal("2", s.Text("Result/Online/Top2/Pos"));
        Assert.Equal("1.", s.Text("Result/Online/Mine/Pos"));
        foreach (var api in new[] { "004", "005", "006" })
            Assert.Equal(medals.Contains(api), local.GetAchievementProgress(new[] { api }).Data.Single().IsUnlocked);
        // Unlocked in all three cases, even at 190 s, so it does not hang on the time limits of
        // the other three.
        Assert.True(local.GetAchievementProgress(new[] { "007" }).Data.Single().IsUnlocked);
        Assert.Equal(0, s.World.Log.ErrorCount);
    }

    [Fact]
    public void FirstGenerationHeadset_ScoresTheRandomWholeScreamTime()
    {
        using var s = Gauntlet(HeadsetType.FirstGeneration);
        s.Seconds(1f);
        Assert.Equal("", Manager(s).mymic);
        s.Xr.Rig!.Transform.Position = new Vector3(0, 0, -3);
        // Together with the first second this runs past the scream at 12 to 18 s, so a manager
        // that listened to the microphone would have raised its scream time by now.
        s.Seconds(20f);
        Assert.Equal(Manager(s).RND, Manager(s).screams); // it never grows during the run
        // The trigger's height is replaced by 0 so that the rig stands on the floor instead of at
        // the box's own height.
        s.Xr.Rig!.Transform.Position = s.Object("FinishEnd").Transform.Position with { Y = 0 };
        s.Seconds(8f);
        float scream = s.Prefs.GetFloat("Screamtime");
        Assert.InRange(scream, 2f, 11f);
        Assert.Equal(MathF.Floor(scream), scream);
        Assert.Equal($"Scream:00:{(int)scream:00}", s.Text("Result/Scream"));
    }

    [Fact]
    public void CompetitionDeepLink_SendsTheRunToTheCompetitionBoard()
    {
        using var s = Gauntlet();
        s.The<Manor.Game.Platform.Quests_Manager>().Competition = true;
        var online = s.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>();
        online.leaderboardname = "";
        // The flag was set after the scene had loaded, so a reload is needed for the board to
        // choose its name by it. The board is looked up again afterwards because the reload brings
        // a new scene.
        s.World.GetModule<Manor.Engine.Scenes.SceneManager>().LoadSceneNow(6);
        s.Step(2);
        Assert.Equal("Gcompetition", s.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>().leaderboardname);
    }

    /// <summary>A finished run of the given length, as the result sequence merges it.</summary>
    static void Finish(ScenePlay s, float seconds)
    {
        // The time goes into the preferences first, because SortLocalBoard takes no argument and
        // the merged result depends on the stored value.
        s.Prefs.SetFloat("Playtime", seconds);
        s.The<Vey_Gauntlet_Local_Leader_board>().SortLocalBoard();
        s.Step();
    }

    /// <summary>
    /// The score of the board's one entry in milliseconds, or null for an empty board.
    /// SingleOrDefault throws on a second entry, so this also checks that runs replace each other
    /// instead of piling up.
    /// </summary>
    static long? Entry(ScenePlay s, string board) =>
        s.Store.LocalBackend!.GetLeaderboardEntriesAfterRank(board, 3, 0).Data.SingleOrDefault()?.Score;

    [Fact]
    public void Competition_TakesOnlyItsOwnRuns_AndEndsBackAtTheMenu()
    {
        using var s = new ScenePlay();
        s.Step(3);
        s.Scenes.LoadSceneNow(6);
        s.Step(3);
        Finish(s, 150f); // an ordinary run: the best on this headset
        Assert.Equal(150000L, Entry(s, "Gtest"));

        s.Store.PushLaunchIntent(LaunchDetails.Deeplink("TheGauntlet", "Competition"));
        s.Step(4);
        Assert.Equal("Gcompetition", s.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>().leaderboardname);
        // Deliberately slower than the ordinary 150 s: had the best time on the headset been sent
        // instead, the competition board would show 150000.
        Finish(s, 170f);
        Assert.Equal(170000L, Entry(s, "Gcompetition")); // the competition run, not the ordinary best
        Assert.Equal(150000L, Entry(s, "Gtest"));

        s.Input.Tap(ControllerSide.Left, XrButton.Menu); // back to the main menu through the pause menu
        s.Step(2);
        s.AimRight("mainmenu");
        s.Step(2);
        s.PullRight();
        s.Step(3);
        Assert.Equal(1, s.ActiveIndex);
        // Returning to the menu has to clear the flag, or the next ordinary run would still go to
        // the competition board.
        Assert.False(s.The<Manor.Game.Platform.Quests_Manager>().Competition);

        s.Scenes.LoadSceneNow(6); // as the menu's gauntlet pillar loads it
        s.Step(3);
        Assert.Equal("Gtest", s.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>().leaderboardname);
        // Faster than both earlier runs, so it replaces the 150 s on the ordinary board and would
        // also show on the competition board if it leaked there.
        Finish(s, 140f);
        Assert.Equal(140000L, Entry(s, "Gtest"));
        Assert.Equal(170000L, Entry(s, "Gcompetition"));
    }

    [Fact]
    public void EndSequence_SlidesTheLastRunTime_FromTheMiddleIntoItsRow()
    {
        using var s = new ScenePlay(6, frame: Dt);
        s.Step(3);
        var last = s.Object("Result/Local/Last").Transform;
        var from = s.Object("Result/CenterSlide/From").Transform.Position;
        var to = s.Object("Result/CenterSlide/To").Transform.Position;
        Assert.True(Vector3.Distance(from, last.Position) < 1e-4f, $"before the end it waits in the middle ({last.Position})");

        s.Prefs.SetFloat("Playtime", 170f);
        s.Get<Manor.Engine.Timeline.TimelinePlayer>("EndSequence").Play();
        s.Seconds(1.4f); // the slide has started, not finished
        // The share of the way covered, 0 at the middle and 1 in the row. The wide range asks only
        // that the slide is under way at 1.4 s; by 2.9 s it must have come to rest.
        float along = Vector3.Distance(from, last.Position) / Vector3.Distance(from, to);
        Assert.InRange(along, 0.05f, 0.95f);
        s.Seconds(1.5f);
        Assert.True(Vector3.Distance(to, last.Position) < 1e-4f, $"it should rest in its row ({last.Position})");
    }
}
