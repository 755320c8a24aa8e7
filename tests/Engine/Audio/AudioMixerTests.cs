/*
 * Tests the mixer and the audio system's rendering: snapshot transitions, group volume and cutoff,
 * the sample clock and the final clamp. Each test makes its own AudioFixture, starts sources and
 * then produces sound in one of two ways. By default World.Step renders the samples its time
 * covers, readable from LastFrameOutput; in External mode only a call to Render does. Snapshots
 * are also looked up through the world's assets.
 */
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class AudioMixerTests
{
    [Fact]
    public void TransitionTo_IsHalfwayInDbAndOctavesAtHalfTime_AndRunsOnUnscaledTime()
    {
        using var f = new AudioFixture();
        var mixer = f.Audio.Mixer;
        var end = mixer.AddSnapshot("End").SetVolume("Music", -20f).SetCutoff("Music", 500f);
        f.World.Time.TimeScale = 0f; // paused game: the mix still moves
        end.TransitionTo(2f);
        f.World.Step(50, 0.02f); // 1 s
        var music = mixer.FindGroup("Music")!;
        Assert.Equal(-10f, music.VolumeDb, 3);
        // Cutoff moves evenly in octaves, so halfway is the geometric mean of 22000 and 500, about
        // 3317 Hz, and not the arithmetic 11250.
        Assert.Equal(MathF.Sqrt(22000f * 500f), music.CutoffHz, 0);
        Assert.True(mixer.InTransition);
        // Another 1.2 s brings the total to 2.2 s, past the 2 s transition, so the values must
        // rest on the target and not overshoot.
        f.World.Step(60, 0.02f);
        Assert.Equal(-20f, music.VolumeDb, 3);
        Assert.Equal(500f, music.CutoffHz, 1);
        Assert.False(mixer.InTransition);
        Assert.Same(end, mixer.CurrentSnapshot);

        mixer.DefaultSnapshot.TransitionTo(0f); // zero seconds: at once
        // No step lies between the call and this check, so a zero-length transition has to write
        // the values itself.
        Assert.Equal(0f, music.VolumeDb);
    }

    [Fact]
    public void GroupVolumeAndMasterVolume_ScaleTheOutput()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 0.5f));
        s.MixerGroup = "SFX";
        f.Audio.Mixer.AddGroup("SFX").VolumeDb = AudioMixer.LinearToDb(0.5f);
        f.Audio.MasterVolume = 0.5f;
        s.Play();
        f.World.Step(2, 0.01f);
        var o = f.Audio.LastFrameOutput;
        // The three factors multiply: sample 0.5 * group 0.5 * master 0.5 = 0.125.
        Assert.Equal(0.125f, o[^1], 4);
        // What the source sent into the mix is before its group.
        var data = new float[8];
        s.GetOutputData(data, 0);
        Assert.Equal(0.5f, data[^1], 5);
    }

    [Fact]
    public void GroupCutoff_DampsHighsAndPassesLows()
    {
        using var f = new AudioFixture();
        f.Audio.Mixer.AddGroup("Muffled").CutoffHz = 300f;
        var high = f.Source(AudioFixture.Sine(1f, 6000f, 0.5f));
        var low = f.Source(AudioFixture.Sine(1f, 100f, 0.5f));
        high.MixerGroup = low.MixerGroup = "Muffled";
        high.Play();
        f.World.Step(5, 0.01f);
        Assert.InRange(AudioFixture.MaxAbs(f.Audio.LastFrameOutput), 0f, 0.01f);
        // The tones play one after the other, so the peak measured next belongs to the low tone
        // alone. At 100 Hz it lies under the 300 Hz cutoff and keeps nearly all of its 0.5, while
        // 6000 Hz was cut to almost nothing.
        high.Stop(); low.Play();
        f.World.Step(5, 0.01f);
        Assert.InRange(AudioFixture.MaxAbs(f.Audio.LastFrameOutput), 0.45f, 0.52f);
    }

    /// <summary>
    /// A frame need not cover a whole number of samples: 48000 / 72 is about 666.67. The fraction
    /// has to carry over between frames, since dropping it would give 72 * 666 = 47952 instead of
    /// 48000.
    /// </summary>
    [Theory]
    [InlineData(1f / 72f, 72, 48000)]
    [InlineData(1f / 90f, 90, 48000)]
    [InlineData(0.007f, 10, 3360)]
    public void FrameClock_RendersExactlyTheSamplesTheFramesCover(float dt, int frames, long expected)
    {
        using var f = new AudioFixture();
        for (int i = 0; i < frames; i++) f.World.Step(dt);
        Assert.Equal(expected, f.Audio.RenderedFrames);
    }

    [Fact]
    public void ExternalMode_RendersOnlyWhatTheDevicePulls()
    {
        using var f = new AudioFixture();
        // Once the device owns the clock, stepping the world neither renders nor advances the
        // source, as the two zero checks show.
        f.Audio.Mode = AudioClockMode.External;
        var s = f.Source(AudioFixture.Constant(1f, 0.25f));
        s.Play();
        f.World.Step(10, 0.01f);
        Assert.Equal(0, f.Audio.RenderedFrames);
        Assert.Equal(0, s.TimeSamples);
        // The buffer holds interleaved stereo, so 2000 floats are 1000 frames, and the source
        // advances by 1000 samples.
        var buffer = new float[1000 * 2];
        f.Audio.Render(buffer);
        Assert.Equal(1000, s.TimeSamples);
        Assert.All(buffer, v => Assert.Equal(0.25f, v, 5));
    }

    [Fact]
    public void Render_ClampsTheMixToFullScale()
    {
        using var f = new AudioFixture();
        // Four sources at 0.9 sum to 3.6, well over full scale, so each output value must be held
        // at exactly 1.
        for (int i = 0; i < 4; i++) f.Source(AudioFixture.Constant(1f, 0.9f)).Play();
        var buffer = new float[64];
        f.Audio.Mode = AudioClockMode.External;
        f.Audio.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void SnapshotAsset_LoadsByNameFromTheWorldsMixer()
    {
        using var f = new AudioFixture();
        var end = f.Audio.Mixer.AddSnapshot("End");
        // The plain name and the prefixed key both return the mixer's own snapshot object, not a
        // copy; an unknown name returns null.
        Assert.Same(end, f.World.Assets.Load<AudioMixerSnapshot>("End"));
        Assert.Same(end, f.World.Assets.Load<AudioMixerSnapshot>("snapshot:End"));
        Assert.Null(f.World.Assets.Load<AudioMixerSnapshot>("Nope"));
    }
}
