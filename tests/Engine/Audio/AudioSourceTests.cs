/*
 * Covers how an AudioSource plays, pauses, mixes and reports its output. Tests take a source from
 * AudioFixture, which turns PlayOnAwake off, start it explicitly and advance the world in 10 ms
 * frames. Results are read from three places: the source's play state and position, GetOutputData
 * for what that source sent to the mix, and LastFrameOutput for the final stereo mix. Constant
 * clips make gains directly readable, while sines serve for timing and peaks.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class AudioSourceTests
{
    const float Frame = 1f / 100f; // 480 samples a frame at 48 kHz

    [Fact]
    public void PlayOneShot_KeepsIsPlayingUntilTheLastEnds_AndStopEndsThemAll()
    {
        using var f = new AudioFixture();
        // The source has no clip of its own; one-shots bring theirs and still count toward
        // IsPlaying.
        var s = f.Source();
        s.PlayOneShot(AudioFixture.Sine(0.05f));
        s.PlayOneShot(AudioFixture.Sine(0.1f));
        Assert.True(s.IsPlaying);
        f.World.Step(7, Frame); // 70 ms: the short one has ended, the long one sounds
        Assert.True(s.IsPlaying);
        // Eleven frames make 110 ms, past the end of the 100 ms one-shot, so nothing is left to
        // keep the source playing.
        f.World.Step(4, Frame);
        Assert.False(s.IsPlaying);

        s.PlayOneShot(AudioFixture.Sine(1f));
        s.PlayOneShot(AudioFixture.Sine(1f));
        f.World.Step(1, Frame);
        s.Stop();
        Assert.False(s.IsPlaying);
        f.World.Step(1, Frame);
        // Stopping must silence both overlapping one-shots, so the next rendered frame has to be
        // exactly zero.
        Assert.Equal(0f, AudioFixture.MaxAbs(f.Audio.LastFrameOutput));
    }

    [Fact]
    public void PlayOneShot_OverlapsAndSumsWithTheMainVoice()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 0.2f));
        s.Play();
        s.PlayOneShot(AudioFixture.Constant(1f, 0.1f), 2f);
        f.World.Step(1, Frame);
        var out256 = new float[256];
        s.GetOutputData(out256, 0);
        // The main voice gives 0.2 and the one-shot 0.1 at its own volume scale of 2, so they sum
        // to 0.4.
        Assert.All(out256, v => Assert.Equal(0.4f, v, 5));
    }

    [Theory]
    [InlineData(1, 1f, 0.5f)]
    [InlineData(1, 0.5f, 0.25f)]
    [InlineData(2, 0.8f, 0.4f)]
    public void GetOutputData_GivesTheLast256SamplesOfASineTimesVolume(int channels, float volume, float expectedPeak)
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Sine(1f, 375f, 0.5f, channels); // 375 Hz: 128 samples a period
        var s = f.Source(clip);
        s.Volume = volume;
        s.Play();
        // Three frames play 3 * 480 = 1440 samples, so the last 256 begin at 1440 - 256 = 1184.
        f.World.Step(3, Frame);
        var data = new float[256];
        s.GetOutputData(data, 0);
        // The last 256 samples played are clip samples 1184..1439.
        for (int i = 0; i < 256; i++) Assert.Equal(clip.Data[(1184 + i) * channels] * volume, data[i], 5);
        // The window spans two full periods of 128 samples, so it is sure to contain the peak, 0.5
        // * volume.
        Assert.Equal(expectedPeak, AudioFixture.MaxAbs(data), 3);
        s.GetOutputData(data, 1);
        // The fixture's stereo sine has a right channel at half amplitude, whereas a mono clip is
        // sent equally to both channels.
        Assert.Equal(channels == 2 ? expectedPeak / 2 : expectedPeak, AudioFixture.MaxAbs(data), 3);
    }

    [Fact]
    public void GetOutputData_IsSilentOnceASourceHasBeenQuietLongerThanItsHistory_WhoseRingsTheNextSourceTakes()
    {
        using var f = new AudioFixture();
        var first = f.Source(AudioFixture.Constant(0.05f, 0.5f));
        var second = f.Source(AudioFixture.Constant(1f, 0.25f));
        first.Play();
        // The clip is 2400 samples long and six frames cover 2880, so the source has already been
        // quiet for 480 samples when it is read.
        f.World.Step(6, Frame); // 50 ms of sound, then quiet
        var data = new float[256];
        first.GetOutputData(data, 0);
        Assert.Equal(0.5f, data[^1], 5); // just ended: the last samples it sent
        // Kept now because the source is expected to give its history buffers up after a long
        // silence; they are compared by reference with the next source's below.
        var rings = (first.historyL, first.historyR);

        f.World.Step(9, Frame); // 90 ms quiet, more than 4096 samples
        first.GetOutputData(data, 0);
        Assert.All(data, v => Assert.Equal(0f, v));

        second.Play();
        f.World.Step(1, Frame);
        // Either of the two released rings may be handed out first, so both are accepted.
        Assert.True(ReferenceEquals(second.historyL, rings.historyL) || ReferenceEquals(second.historyL, rings.historyR));
        second.GetOutputData(data, 0);
        // One frame wrote 480 samples, more than the 256 read, so no leftover 0.5 from the
        // previous owner may appear.
        Assert.All(data, v => Assert.Equal(0.25f, v, 5));
        // The first source must still read as silent although its old rings now hold the second
        // source's sound.
        first.GetOutputData(data, 0);
        Assert.All(data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void GetOutputData_IsSilentForANeverPlayedSourceAndAnUnknownChannel()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1f));
        var data = new float[256];
        // Filled with a non-zero value so that the test fails if GetOutputData merely returns and
        // leaves the buffer as it was.
        Array.Fill(data, 7f);
        s.GetOutputData(data, 0);
        Assert.All(data, v => Assert.Equal(0f, v));
        s.Play();
        f.World.Step(1, Frame);
        Array.Fill(data, 7f);
        // The output has channels 0 and 1 only. Any other index yields zeros even while the source
        // is playing.
        s.GetOutputData(data, 5);
        Assert.All(data, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// A 1 s clip lasts 100 / pitch frames, so pitch 2 ends it after 50. The test checks one frame
    /// before the end and then the end itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void Pitch_ChangesHowLongTheClipPlays(float pitch, int framesToEnd)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1f));
        s.Pitch = pitch;
        s.Play();
        f.World.Step(framesToEnd - 1, Frame);
        Assert.True(s.IsPlaying);
        f.World.Step(1, Frame);
        Assert.False(s.IsPlaying);
        // A clip that runs out leaves its position at the start, not at the end.
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void Pitch_ResamplesAClipOfAnotherRate()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1f, rate: 24000)); // half the output rate: read at half a sample per output sample
        s.Play();
        f.World.Step(10, Frame);
        Assert.Equal(0.1f, s.Time, 4);
        // TimeSamples counts the clip's own samples, not the output's: 0.1 s * 24000 = 2400, where
        // the output has rendered 4800.
        Assert.Equal(2400, s.TimeSamples);
    }

    [Fact]
    public void Loop_WrapsAndKeepsPlaying()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(0.25f));
        s.Loop = true;
        s.Play();
        f.World.Step(30, Frame); // 0.3 s into a 0.25 s clip
        Assert.True(s.IsPlaying);
        // Time wraps with the clip: 0.3 - 0.25 = 0.05 s. The remainder is kept, so looping does
        // not drift.
        Assert.Equal(0.05f, s.Time, 4);
    }

    [Fact]
    public void ListenerPause_HoldsSourcesWhereTheyAre_ExceptThoseIgnoringIt()
    {
        using var f = new AudioFixture();
        var held = f.Source(AudioFixture.Sine(2f));
        var menu = f.Source(AudioFixture.Sine(2f));
        menu.IgnoreListenerPause = true;
        held.Play(); menu.Play();
        f.World.Step(10, Frame);
        f.Audio.Pause = true;
        f.World.Step(20, Frame);
        Assert.Equal(0.1f, held.Time, 4);
        // A listener pause freezes the position but leaves IsPlaying true, unlike pausing the
        // source itself.
        Assert.True(held.IsPlaying);
        // The menu source ran through the pause as well: 10 + 20 frames make 0.3 s, while the held
        // one stays at 0.1 s and goes on from there.
        Assert.Equal(0.3f, menu.Time, 4);
        f.Audio.Pause = false;
        f.World.Step(5, Frame);
        Assert.Equal(0.15f, held.Time, 4);
    }

    [Fact]
    public void Pause_HoldsPositionAndUnPauseContinues()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(2f));
        s.Play();
        f.World.Step(10, Frame);
        s.Pause();
        Assert.False(s.IsPlaying);
        f.World.Step(10, Frame);
        // Only the ten frames before the pause count: 10 * 480 = 4800. UnPause goes on from here
        // and reaches 9600.
        Assert.Equal(4800, s.TimeSamples);
        s.UnPause();
        f.World.Step(10, Frame);
        Assert.Equal(9600, s.TimeSamples);
        s.Play(); // from the start again
        Assert.Equal(0, s.TimeSamples);
    }

    /// <summary>
    /// Up to MinDistance the gain is 1 in both modes. Linear then falls to zero at MaxDistance, so
    /// 11 gives (20 - 11) / (20 - 2) = 0.5. Logarithmic is MinDistance / distance, 2 / 4 = 0.5, and
    /// stops falling at MaxDistance: 40 gives the same 2 / 20 = 0.1 as 20 does, so such a source
    /// never fades out fully.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 30f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 20f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]
    public void SpatialBlend_FallsOffBetweenMinAndMaxDistance(AudioRolloffMode mode, float distance, float gain)
    {
        using var f = new AudioFixture();
        // Distance is measured from the listener, which stays at the origin facing +z, so the
        // source's z is its distance.
        new GameObject(f.World, "Camera").AddComponent<AudioListener>();
        var s = f.Source(AudioFixture.Constant(1f, 0.5f));
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.MaxDistance = 20f;
        s.RolloffMode = mode;
        s.Transform.Position = new Vector3(0, 0, distance); // straight ahead: no panning
        s.Play();
        f.World.Step(2, Frame);
        var data = new float[64];
        s.GetOutputData(data, 0);
        // What GetOutputData reports already includes the distance gain, though not the mixer
        // group's volume.
        Assert.Equal(0.5f * gain, data[^1], 4);
        var o = f.Audio.LastFrameOutput;
        Assert.Equal(0.5f * gain, o[^2], 4);
        Assert.Equal(0.5f * gain, o[^1], 4);
    }

    [Fact]
    public void SpatialBlend_PansTowardTheSideOfTheListener()
    {
        using var f = new AudioFixture();
        var cam = new GameObject(f.World, "Camera");
        cam.AddComponent<AudioListener>();
        cam.Transform.Rotation = Mathx.Euler(0, 90, 0); // facing +x: +z is now on the left
        var s = f.Source(AudioFixture.Constant(1f, 0.5f));
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(0, 0, 1);
        s.Play();
        f.World.Step(1, Frame);
        var o = f.Audio.LastFrameOutput;
        // The last two floats are the final left and right samples. The near side keeps the full
        // 0.5, and the far side drops to a fifth of it, 0.1, instead of to silence.
        Assert.Equal(0.5f, o[^2], 4);
        Assert.Equal(0.1f, o[^1], 4);
    }

    [Fact]
    public void DisabledSource_StopsAndRefusesToPlay()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Sine(1f));
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        // Only the refused Play logs a warning; being stopped by deactivation does not.
        Assert.Equal(1, f.World.Log.WarningCount);
        s.GameObject.SetActive(true);
        // Set after the object is active again, so reactivating it does not start the sound.
        // Switching Enabled off and on then does.
        s.PlayOnAwake = true;
        s.Enabled = false;
        s.Enabled = true; // play on awake fires on enable
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Mute_SilencesButKeepsTime()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Constant(1f, 0.5f));
        s.Mute = true;
        s.Play();
        f.World.Step(5, Frame);
        Assert.Equal(0f, AudioFixture.MaxAbs(f.Audio.LastFrameOutput));
        // A muted source goes on through its clip, five frames being 0.05 s, so unmuting would
        // pick up at the current position.
        Assert.Equal(0.05f, s.Time, 4);
    }

    [Fact]
    public void Instantiate_CopiesClipAndSettings()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Sine(1f);
        var s = f.Source(clip);
        s.Volume = 0.3f; s.Loop = true; s.MixerGroup = "SFX";
        var copy = f.World.Instantiate(s.GameObject).GetComponent<AudioSource>()!;
        // The copy refers to the same clip object, so sample data is shared and not duplicated,
        // while the settings are carried over by value.
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.3f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.Equal("SFX", copy.MixerGroup);
    }
}
