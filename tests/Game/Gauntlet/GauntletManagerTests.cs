/*
 * Checks how Gauntlet_Manager measures a run: its clock, scream time, loudness peak and the
 * preferences it stores. The nested Run builds a GauntletKit world with a constant microphone, a
 * start box at z = 5, a finish box at z = -5 and text probes as read-outs, and a test then
 * teleports the rig from one box to the other. The two tests about a failing microphone build the
 * kit themselves, because their backend has to be in place before the manager first steps. Frames
 * last 1/64 s, so expected times follow from frame counts.
 */
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Gauntlet;

namespace Manor.Tests.Game.Gauntlet;

public class GauntletManagerTests
{
    sealed class Run : IDisposable
    {
        public readonly GauntletKit Kit;
        public readonly Gauntlet_Manager Manager;
        public readonly TextProbe Time, Scream, Loudness, Peak;

        /// <summary>
        /// The microphone, both trigger boxes and the manager's fields are set before the first
        /// step, so the manager finds them when it starts. Loudness is expected to be the sample
        /// times the sensitivity, so 0.1 at the default 100 gives 10.
        /// </summary>
        public Run(float micSample, float sensitivity = 100f, bool quest2 = true, int seed = 1, bool withManager = true)
        {
            Kit = new GauntletKit(seed, quest2, withManager);
            Kit.ConstantMicrophone(micSample);
            Kit.Line("Start", 5f);
            Kit.Line("FinishEnd", -5f);
            var texts = new GameObject(Kit.World, "Texts");
            Time = texts.AddComponent<TextProbe>();
            Scream = new GameObject(Kit.World, "S").AddComponent<TextProbe>();
            Loudness = new GameObject(Kit.World, "L").AddComponent<TextProbe>();
            Peak = new GameObject(Kit.World, "P").AddComponent<TextProbe>();
            var source = new GameObject(Kit.World, "MicSource").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            Manager = Kit.Rig.GameObject.AddComponent<Gauntlet_Manager>();
            Manager._audiosource = source;
            Manager.sensitivity = sensitivity;
            Manager.uiTime = Time; Manager.uiScream = Scream; Manager.uiLoudness = Loudness; Manager.uiMAXLoudness = Peak;
            Kit.Step(10); // the microphone delivers and its source starts
        }

        /// <summary>
        /// The teleport shows up as a trigger contact in the step that follows. That step already
        /// counts as measured time at the start box, but adds nothing at the finish box.
        /// </summary>
        public void Cross(float z) { Kit.MoveRigTo(z); Kit.Step(); }

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    [InlineData(80f, false)]    // 1/16 x 80 is exactly the threshold: not a scream
    [InlineData(80.16f, true)]  // 5.01
    public void ThresholdFrame_CountsOnlyAboveIt(float sensitivity, bool screams)
    {
        using var run = new Run(1f / 16f, sensitivity);
        run.Cross(5f);
        // The crossing frame plus these 63 make 64 frames of 1/64 s, exactly one second on the
        // clock.
        run.Kit.Step(63);

        Assert.True(run.Manager.gauntlet_metrics);
        Assert.Equal(sensitivity == 80f ? 5f : 5.01f, run.Manager.loudness, 3);
        if (screams)
        {
            Assert.Equal(1f, run.Manager.screams, 4);
            Assert.Equal("Scream:00:01", run.Scream.Text);
            Assert.StartsWith("Loudness : 5.01", run.Loudness.Text);
        }
        else
        {
            Assert.Equal(0f, run.Manager.screams);
            Assert.Equal("", run.Scream.Text); // read-outs of screaming change only on screaming frames
            Assert.Equal("", run.Loudness.Text);
        }
        Assert.Equal("Time:00:01:00", run.Time.Text); // the clock changes on every measuring frame
        Assert.Equal("00:01:00", run.Manager.clocks);
    }

    [Fact]
    public void FullRun_WritesPlaytimeScreamtimeAndPeak_AndTheClockNeverShows60()
    {
        using var run = new Run(0.1f);
        // The fallback of -1 tells a stored 0 from a key that was not written at all.
        Assert.Equal(0f, run.Kit.Prefs.GetFloat("Playtime", -1f)); // before the start line it stays 0
        run.Cross(5f);
        // One frame is taken off because the crossing frame has been counted: 1 + 3823 = 3824
        // frames, and 3824 / 64 = 59.75 s.
        run.Kit.StepSeconds(59.75f - GauntletKit.Dt);
        Assert.Equal("Time:00:59:75", run.Time.Text);
        run.Cross(-5f);

        Assert.False(run.Manager.gauntlet_metrics);
        Assert.Equal(59.75f, run.Kit.Prefs.GetFloat("Playtime"), 4);
        Assert.Equal(59.75f, run.Kit.Prefs.GetFloat("Screamtime"), 4);
        Assert.Equal(10f, run.Kit.Prefs.GetFloat("loudnesssave"), 3);
        Assert.Equal("MAX_Loudness : " + run.Kit.Prefs.GetFloat("loudnesssave").ToString("G7", System.Globalization.CultureInfo.InvariantCulture), run.Peak.Text);
        // The seconds are cut, not rounded: 59.75 s reads 59, since rounding would give 60.
        Assert.Equal("Scream:00:59", run.Scream.Text);
        Assert.Equal(0f, run.Kit.Prefs.GetFloat("Maxloudness", -1f));

        run.Kit.Step(30); // idle again: the results stay
        Assert.Equal(59.75f, run.Kit.Prefs.GetFloat("Playtime"), 4);
    }

    [Fact]
    public void CrossingStartTwice_ResetsOnlyThePeak()
    {
        using var run = new Run(0.1f);
        run.Cross(5f);
        run.Kit.StepSeconds(2f);
        Assert.True(run.Kit.Prefs.GetFloat("loudnesssave") > 9f);
        float time = run.Manager.myTime, screams = run.Manager.screams;

        // The rig has to leave the start box first, or the second crossing would not be a new
        // entry.
        run.Kit.MoveRigTo(0f);
        run.Kit.Step();
        // With a live microphone the peak would climb again right after the reset, and the check
        // for 0 would fail.
        run.Kit.Audio.Microphone.Backend = new NoMicrophoneBackend(); // silence from here on
        run.Kit.Step(64);
        run.Cross(5f);

        Assert.Equal(0f, run.Kit.Prefs.GetFloat("loudnesssave"));
        // The clock ran on through the second crossing: 1 + 64 + 1 frames are about 1.03 s more
        // than before.
        Assert.True(run.Manager.myTime > time + 1f);
        Assert.True(run.Manager.screams >= screams);
        Assert.True(run.Manager.gauntlet_metrics);
    }

    /// <summary>
    /// The random scream time depends on the world's seed, so several seeds try the range with
    /// different draws.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FirstGenerationHeadset_ScreamtimeIsAWholeNumber2To11_ThatNeverGrows(int seed)
    {
        using var run = new Run(0.5f, quest2: false, seed: seed);
        Assert.Equal("", run.Manager.mymic); // the microphone stays closed
        Assert.False(run.Kit.Audio.Microphone.IsRecording(null));
        run.Cross(5f);
        // Read just after the start, so that the later comparison shows three seconds of running
        // added nothing, although the backend holds loud samples of 0.5.
        float during = run.Kit.Prefs.GetFloat("Screamtime");
        run.Kit.StepSeconds(3f);
        Assert.Equal(during, run.Kit.Prefs.GetFloat("Screamtime"));
        Assert.Equal(0f, run.Manager.loudness);
        run.Cross(-5f);
        run.Kit.Step(5);

        float screamtime = run.Kit.Prefs.GetFloat("Screamtime");
        Assert.Equal(run.Manager.RND, screamtime);
        Assert.InRange(screamtime, 2f, 11f);
        Assert.Equal(MathF.Floor(screamtime), screamtime);
        Assert.Contains(run.Kit.World.Log.Entries, e => e.Text == "RND-screams" + run.Manager.RND);
    }

    /// <summary>
    /// Without a Quests_Manager the run is scored as on a first-generation headset: Screamtime is
    /// the drawn RND, and the peak stays 0 despite the loud samples.
    /// </summary>
    [Fact]
    public void NoHeadsetManager_MeansNoMicrophoneAndTheRandomScreamTime()
    {
        using var run = new Run(0.5f, withManager: false);
        run.Cross(5f);
        run.Kit.StepSeconds(1f);
        run.Cross(-5f);
        run.Kit.Step(2);
        Assert.Equal(run.Manager.RND, run.Kit.Prefs.GetFloat("Screamtime"));
        Assert.Equal(0f, run.Kit.Prefs.GetFloat("loudnesssave"));
    }

    [Fact]
    public void MicrophoneThatNeverDelivers_LeavesTheSourceSilentAndTheRunGoingOn()
    {
        using var kit = new GauntletKit();
        var never = new NeverDelivers();
        kit.Audio.Microphone.Backend = never;
        var source = new GameObject(kit.World, "Mic").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var manager = kit.Rig.GameObject.AddComponent<Gauntlet_Manager>();
        manager._audiosource = source;
        kit.Line("Start", 5f);
        kit.Step(2);
        kit.MoveRigTo(5f);
        kit.StepSeconds(6f);

        // The device name is taken once the microphone opens, even though no sample has arrived;
        // playback of the source, in contrast, waits for samples.
        Assert.Equal(never.Devices[0], manager.mymic);
        Assert.False(source.IsPlaying);
        Assert.Equal(6f, manager.myTime, 1);
        Assert.Contains(kit.World.Log.Entries, e => e.Text.Contains("has delivered nothing yet"));
    }

    /// <summary>
    /// With no device the name stays empty and loudness stays 0, and the log carries a warning
    /// instead of the run failing.
    /// </summary>
    [Fact]
    public void NoMicrophoneDevice_IsWarnedAndLoudnessStaysZero()
    {
        using var kit = new GauntletKit();
        kit.Audio.Microphone.Backend = new NoMicrophoneBackend();
        var manager = kit.Rig.GameObject.AddComponent<Gauntlet_Manager>();
        kit.Line("Start", 5f);
        kit.Step(2);
        kit.MoveRigTo(5f);
        kit.Step(10);
        Assert.Equal("", manager.mymic);
        Assert.Equal(0f, manager.loudness);
        Assert.Contains(kit.World.Log.Entries, e => e.Text.Contains("no microphone device"));
    }

    /// <summary>
    /// A microphone that opens successfully but reads zero samples each time, which differs from
    /// NoMicrophoneBackend, where there is no device to open.
    /// </summary>
    sealed class NeverDelivers : IMicrophoneBackend
    {
        public IReadOnlyList<string> Devices { get; } = new[] { "Silent Mic" };
        public bool Open(string device, int frequency) => true;
        public int Read(string device, Span<float> destination, float elapsedSeconds) => 0;
        public void Close(string device) { }
    }
}
