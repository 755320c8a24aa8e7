using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game;
using Manor.Game.Gauntlet;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>Whole runs of the shipped gauntlet scene (build index 6), headless, with a WAV file as the microphone.</summary>
public class GauntletSceneTests
{
    const float Dt = 1f / 64f; // sums exactly, so run times are exact
    const float ScreamStart = 12f, ScreamSeconds = 6f;

    /// <summary>12 s of silence, 6 s of a square wave of amplitude 0.25 (loudness 25), then silence.</summary>
    static string ScreamWav()
    {
        var path = Path.Combine(Path.GetTempPath(), "manor-scream-" + Guid.NewGuid().ToString("N") + ".wav");
        const int rate = 48000;
        var data = new float[(int)((ScreamStart + ScreamSeconds + 600f) * rate)];
        for (int i = (int)(ScreamStart * rate); i < (int)((ScreamStart + ScreamSeconds) * rate); i++) data[i] = (i / 55) % 2 == 0 ? 0.25f : -0.25f;
        WavFile.Write(AudioClip.Create("scream", data, 1, rate), path, asFloat: true);
        return path;
    }

    sealed class Session : IDisposable
    {
        public readonly GameRun Run;
        readonly string wav;
        public Gauntlet_Manager Manager => Run.The<Gauntlet_Manager>();
        public Preferences Prefs => Run.World.GetModule<Preferences>();

        public Session(HeadsetType headset = HeadsetType.SecondGeneration)
        {
            Run = new GameRun(6, headset);
            Run.World.Time.FixedDeltaTime = Dt;
            wav = ScreamWav();
            Run.World.GetModule<AudioSystem>().Microphone.Backend = HeadlessMicrophoneBackend.FromWav(wav);
        }

        public void Step(int frames = 1) => Run.World.Step(frames, Dt);
        public void Seconds(float s) => Step((int)MathF.Round(s / Dt));
        public Vector3 RigPosition => Run.Xr.Rig!.Transform.Position;

        /// <summary>Walks down the course with the stick until the rig's z passes z (bounded).</summary>
        public void WalkTo(float z)
        {
            Run.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
            Assert.True(Run.World.StepUntil(() => RigPosition.Z <= z, 64 * 120, Dt), $"the rig stopped at {RigPosition}");
            Run.Input.SetThumbstick(ControllerSide.Left, Vector2.Zero);
        }

        public string Text(string path) => ((IHasText)Run.Object(path.Split('/')[0]).Transform.Find(path[(path.IndexOf('/') + 1)..])!.GameObject.GetComponent<IHasText>()!).Text;
        public GameObject At(string path) => Run.Object(path.Split('/')[0]).Transform.Find(path[(path.IndexOf('/') + 1)..])!.GameObject;

        public void Dispose()
        {
            Run.Dispose();
            try { File.Delete(wav); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(150f, new[] { "004", "005", "006" }, 11, "Candle Chaser", "Crypt Dasher")]
    [InlineData(170f, new[] { "006" }, 13, "Door Slammer", "Hall Haunter")]
    [InlineData(190f, new string[0], 15, "Cellar Dweller", "Stair Creeper")]
    public void FullRun_FromTheGateToTheResultScreen(float runSeconds, string[] medals, int band, string rankName, string drumShows)
    {
        using var s = new Session();
        var gate = s.Run.The<Vey_Gauntlet_run_Controller>();
        s.Seconds(4f);
        Assert.False(gate.canwalk); // held while the gate counts down
        Assert.True(s.Run.World.StepUntil(() => gate.canwalk, 64 * 10, Dt), "the start sequence never released the run");
        Assert.Equal("Headless Microphone", s.Manager.mymic);

        s.WalkTo(-2.5f);
        Assert.True(s.Run.World.StepUntil(() => s.Manager.gauntlet_metrics, 64 * 5, Dt));
        int startFrame = s.Run.World.Time.FrameCount;
        // past the tables in front of the first door, with the key carried ahead inside the door's sensor
        float door = s.Run.Object("Door_1").Transform.Position.Z, finish = s.Run.Object("FinishEnd").Transform.Position.Z;
        s.Run.Xr.Rig!.Transform.Position = new Vector3(0, 0, door + 4f);
        s.WalkTo(door + 2f);
        float open = s.At("Door_1/Hinge").Transform.LocalEulerAngles.Y;
        Assert.True(open > 200f && open < 300f, $"the first door should have opened for the key ahead ({open})");
        s.WalkTo(door - 4f);
        Assert.True(s.At("Door_1/Hinge").Transform.LocalEulerAngles.Y < 1f, "the first door should have slammed behind");
        // past the last room, then down the end stretch
        s.Run.Xr.Rig!.Transform.Position = new Vector3(0, 0, finish + 17f);
        s.WalkTo(finish + 2f);
        // hold still until the clock shows the run's length, then step onto the finish
        Assert.True(s.Run.World.StepUntil(() => s.Manager.myTime >= runSeconds, 64 * 200, Dt));
        s.Run.Xr.Rig!.Transform.Position = new Vector3(0, 0, finish);
        s.Step();
        Assert.False(s.Manager.gauntlet_metrics);
        int measured = s.Run.World.Time.FrameCount - startFrame; // from the frame that crossed "Start" to the one before "FinishEnd"

        Assert.Equal(runSeconds, s.Prefs.GetFloat("Playtime"));
        Assert.Equal(measured * Dt, runSeconds, 3);
        Assert.InRange(s.Prefs.GetFloat("Screamtime"), ScreamSeconds - 0.05f, ScreamSeconds + 0.05f);
        Assert.Equal(25f, s.Prefs.GetFloat("loudnesssave"), 3);
        Assert.Equal(0, gate.canwalk ? 1 : 0);
        Assert.Equal("end", s.Run.World.GetModule<AudioSystem>().Mixer.CurrentSnapshot.Name);

        s.Seconds(8f); // the end sequence starts the result screen
        var score = s.Run.The<Gauntlet_Score>();
        Assert.Equal("Time:" + RunTime.MinutesSeconds(runSeconds), s.Text("Result/Time"));
        Assert.Equal("Scream:00:06", s.Text("Result/Scream"));
        Assert.Equal("Loudness : 25", s.Text("Result/Loudness"));
        Assert.Equal((band, 2), (score.ptimeindex, score.stimeindex));
        Assert.Equal(rankName, score.ptimeName);
        Assert.Equal("Gasper", score.stimeName);
        Assert.Equal(drumShows, s.Text("Result/DrumA/FaceA"));
        Assert.Equal(drumShows, s.Text("Result/DrumA/FaceB"));
        Assert.Equal("Whisperer", s.Text("Result/DrumB/FaceA"));
        var ratchet = s.Run.The<Vey_Ranking_Ratchet>();
        Assert.Equal((band, 2), (ratchet.internalrankAIndex, ratchet.internalrankBIndex));
        var meter = s.Run.World.Assets.Load<Material>("mat:scream_meter")!.GetFloat("_metter");
        Assert.InRange(meter, 0.025f, 0.031f); // 6 s of the 200 s scale
        Assert.Equal(RunTime.MinutesSecondsHundredths(runSeconds), s.Text("Result/Local/RowA"));
        Assert.Equal("99:00:00", s.Text("Result/Local/RowB"));
        Assert.True(s.At("Result/Local/MarkA").ActiveSelf);
        Assert.False(s.At("Result/Local/MarkB").ActiveSelf);
        Assert.Equal(RunTime.MinutesSecondsCompact(runSeconds), s.Text("Result/Local/Last"));

        var local = s.Run.Store.LocalBackend!;
        var entry = Assert.Single(local.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data);
        Assert.Equal((long)(runSeconds * 1000f), entry.Score);
        Assert.Equal("1.", s.Text("Result/Online/Top1/Pos"));
        Assert.Equal(RunTime.MinutesSecondsHundredths(runSeconds), s.Text("Result/Online/Top1/Time"));
        Assert.Equal("2", s.Text("Result/Online/Top2/Pos"));
        Assert.Equal("1.", s.Text("Result/Online/Mine/Pos"));
        foreach (var api in new[] { "004", "005", "006" })
            Assert.Equal(medals.Contains(api), local.GetAchievementProgress(new[] { api }).Data.Single().IsUnlocked);
        Assert.True(local.GetAchievementProgress(new[] { "007" }).Data.Single().IsUnlocked);
        Assert.Equal(0, s.Run.World.Log.ErrorCount);
    }

    [Fact]
    public void FirstGenerationHeadset_ScoresTheRandomWholeScreamTime()
    {
        using var s = new Session(HeadsetType.FirstGeneration);
        s.Seconds(1f);
        Assert.Equal("", s.Manager.mymic);
        s.Run.Xr.Rig!.Transform.Position = new Vector3(0, 0, -3);
        s.Seconds(20f);
        Assert.Equal(s.Manager.RND, s.Manager.screams); // it never grows during the run
        s.Run.Xr.Rig!.Transform.Position = s.Run.Object("FinishEnd").Transform.Position with { Y = 0 };
        s.Seconds(8f);
        float scream = s.Prefs.GetFloat("Screamtime");
        Assert.InRange(scream, 2f, 11f);
        Assert.Equal(MathF.Floor(scream), scream);
        Assert.Equal($"Scream:00:{(int)scream:00}", s.Text("Result/Scream"));
    }

    [Fact]
    public void CompetitionDeepLink_SendsTheRunToTheCompetitionBoard()
    {
        using var s = new Session();
        s.Run.The<Manor.Game.Platform.Quests_Manager>().Competition = true;
        var online = s.Run.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>();
        online.leaderboardname = "";
        s.Run.World.GetModule<Manor.Engine.Scenes.SceneManager>().LoadSceneNow(6);
        s.Step(2);
        Assert.Equal("Gcompetition", s.Run.The<Manor.Game.Platform.Vey_Gauntlet_OculusQ_global_Leader_board>().leaderboardname);
    }
}
