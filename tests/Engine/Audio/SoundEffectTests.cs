/*
 * Checks the synthesised effects by measuring them instead of comparing them with stored
 * recordings. The tables pair a name with expected figures; the tests fetch the clip by that name,
 * and SoundAnalysis reduces its samples to peak, RMS, centroid, onset, decay and loop seam. The
 * breathing test measures its own windows, because its rhythm cannot be seen in figures for the
 * whole clip.
 */
using Manor.Engine.Audio.Synth;

namespace Manor.Tests.Engine.Audio;

public class SoundEffectTests
{
    [Theory]
    [InlineData("click", 0.04f)]
    [InlineData("hover", 0.09f)]
    [InlineData("knock", 0.3f)]
    [InlineData("creak", 1.2f)]
    [InlineData("slam", 1.6f)]
    [InlineData("whoosh", 0.9f)]
    [InlineData("breathing", 7f)]
    [InlineData("scream_sting", 1.5f)]
    [InlineData("wind", 10f)]
    [InlineData("drone", 12f)]
    [InlineData("footstep_wood", 0.22f)]
    [InlineData("footstep_stone", 0.18f)]
    [InlineData("impact", 0.6f)]
    [InlineData("thud", 0.35f)]
    [InlineData("switch", 0.08f)]
    [InlineData("button", 0.1f)]
    [InlineData("lever", 0.5f)]
    [InlineData("candle_ignite", 1f)]
    [InlineData("heartbeat", 1f)]
    [InlineData("bats", 2.5f)]
    [InlineData("whisper", 2f)]
    [InlineData("laugh", 2.2f)]
    public void Effect_IsDeterministicAudibleUnclippedAndOfItsLength(string name, float seconds)
    {
        var clip = SoundEffects.Get(name)!;
        Assert.Equal(seconds, clip.Length, 3);
        // Render is called separately here, so equal arrays mean the synthesis repeats itself
        // sample for sample.
        Assert.Equal(clip.Data.ToArray(), SoundEffects.Render(name));
        var stats = SoundAnalysis.Analyse(clip);
        // The lower bound catches a sound that is too faint, and the upper one keeps its loudest
        // sample short of full scale, where clipping would begin.
        Assert.InRange(stats.Peak, 0.3f, 0.98f);
        Assert.True(stats.Rms > 0.02f, $"{name} is nearly silent: {stats}");
        // A second Get has to return the same clip object, not merely an equal one.
        Assert.Same(clip, SoundEffects.Get(name));
        // Loops run into their start like any other pair of neighbouring samples; one-shots end in silence.
        if (SoundEffects.IsLoopable(name)) Assert.True(stats.LoopSeam < 4f, $"{name} clicks at its loop point: {stats}");
        else Assert.True(MathF.Abs(clip.Data[^1]) < 0.01f, $"{name} ends on a click: {stats}");
    }

    [Theory]
    // name, centroid range (Hz), onset at most (s), -20 dB decay range (s)
    [InlineData("knock", 60f, 400f, 0.005f, 0.03f, 0.2f)]
    [InlineData("thud", 40f, 300f, 0.01f, 0.05f, 0.3f)]
    [InlineData("footstep_wood", 60f, 600f, 0.01f, 0.02f, 0.2f)]
    [InlineData("click", 1000f, 8000f, 0.005f, 0f, 0.03f)]
    [InlineData("slam", 150f, 2000f, 0.01f, 0.3f, 1.5f)]
    [InlineData("creak", 600f, 3000f, 0.2f, 0.1f, 1.2f)]
    [InlineData("drone", 30f, 150f, 0.1f, 0f, 12f)]
    [InlineData("wind", 250f, 1500f, 0.5f, 0f, 10f)]
    [InlineData("scream_sting", 1000f, 5000f, 0.03f, 1f, 1.5f)]
    public void Effect_HasThePlausibleShapeOfWhatItNames(string name, float minCentroid, float maxCentroid, float maxOnset, float minDecay, float maxDecay)
    {
        var s = SoundAnalysis.Analyse(SoundEffects.Get(name)!);
        Assert.InRange(s.CentroidHz, minCentroid, maxCentroid);
        Assert.InRange(s.OnsetSeconds, 0f, maxOnset);
        // -20 dB is a tenth of the amplitude. Drone and wind are sustained, so their decay range
        // spans the full 12 s and 10 s.
        Assert.InRange(s.DecaySeconds, minDecay, maxDecay);
    }

    [Fact]
    public void Breathing_HasTwoInhaleExhaleCyclesOfThreeAndAHalfSeconds()
    {
        var clip = SoundEffects.Get("breathing")!;
        var d = clip.Data.ToArray();
        // RMS over 0.25 s windows: quiet between breaths, loud within them, repeating every 3.5 s.
        float Rms(float from)
        {
            // A quarter of a second of samples, which must fit in the clip. The latest window
            // starts at 3.5 + 3.25 = 6.75 s and ends just at the clip's 7 s.
            int a = (int)(from * clip.Frequency), n = clip.Frequency / 4;
            double sum = 0;
            for (int i = a; i < a + n; i++) sum += d[i] * d[i];
            return (float)Math.Sqrt(sum / n);
        }
        for (int cycle = 0; cycle < 2; cycle++)
        {
            // Within a cycle the windows start at 0.6 s (inhale), 1.4 s (pause), 2.3 s (exhale)
            // and 3.25 s (rest). A factor of 4 in RMS is about 12 dB.
            float c = cycle * 3.5f;
            Assert.True(Rms(c + 0.6f) > 4 * Rms(c + 1.4f), "inhale then a pause");
            Assert.True(Rms(c + 2.3f) > 4 * Rms(c + 1.4f), "exhale after the pause");
            Assert.True(Rms(c + 2.3f) > 4 * Rms(c + 3.25f), "rest before the next breath");
        }
    }

    [Fact]
    public void UnknownName_GivesNull() => Assert.Null(SoundEffects.Get("kazoo"));
}
