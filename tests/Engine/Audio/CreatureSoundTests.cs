using Manor.Engine.Audio.Synth;

namespace Manor.Tests.Engine.Audio;

/// <summary>The creatures' sounds: the raven's call, the insects' skitter, the clock's tick-tock.</summary>
public class CreatureSoundTests
{
    [Theory]
    // name, length (s), centroid range (Hz), loudest 5 ms window within (s)
    [InlineData("raven_caw", 1.1f, 900f, 3000f, 0f, 0.4f)]
    [InlineData("insects_skitter", 2f, 3000f, 9000f, 0f, 2f)]
    [InlineData("clock_tick", 2f, 900f, 4500f, 0f, 0.05f)]
    public void Sound_IsDeterministicAudibleAndOfItsShape(string name, float seconds, float minCentroid, float maxCentroid, float peakFrom, float peakTo)
    {
        var clip = SoundEffects.Get(name)!;
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(clip.Data.ToArray(), SoundEffects.Render(name));
        var s = SoundAnalysis.Analyse(clip);
        Assert.InRange(s.Peak, 0.3f, 0.98f);
        Assert.True(s.Rms > 0.005f, $"{name} is nearly silent: {s}");
        Assert.InRange(s.CentroidHz, minCentroid, maxCentroid);
        Assert.InRange(s.PeakSeconds, peakFrom, peakTo);
        if (SoundEffects.IsLoopable(name)) Assert.True(s.LoopSeam < 4f, $"{name} clicks at its loop point: {s}");
        else Assert.True(MathF.Abs(clip.Data[^1]) < 0.01f, $"{name} ends on a click: {s}");
    }

    /// <summary>RMS of a window of the clip.</summary>
    static float Rms(float[] d, int rate, float from, float length)
    {
        int a = (int)(from * rate), n = (int)(length * rate);
        double sum = 0;
        for (int i = a; i < a + n; i++) sum += d[i] * d[i];
        return (float)Math.Sqrt(sum / n);
    }

    [Fact]
    public void Raven_CawsTwice_WithSilenceBetween()
    {
        var clip = SoundEffects.Get("raven_caw")!;
        var d = clip.Data.ToArray();
        float first = Rms(d, clip.Frequency, 0.1f, 0.2f), gap = Rms(d, clip.Frequency, 0.4f, 0.1f), second = Rms(d, clip.Frequency, 0.58f, 0.2f);
        Assert.True(first > 10 * gap && second > 10 * gap, $"caw {first}, gap {gap}, caw {second}");
        Assert.True(Rms(d, clip.Frequency, 0.95f, 0.1f) < gap + 1e-3f);
    }

    [Fact]
    public void Clock_TicksOncePerSecond_QuietBetween()
    {
        var clip = SoundEffects.Get("clock_tick")!;
        var d = clip.Data.ToArray();
        float tick = Rms(d, clip.Frequency, 0.01f, 0.03f), tock = Rms(d, clip.Frequency, 1.01f, 0.03f);
        float between = Rms(d, clip.Frequency, 0.3f, 0.5f);
        Assert.True(tick > 30 * between && tock > 30 * between, $"tick {tick}, tock {tock}, between {between}");
    }

    [Fact]
    public void Skitter_IsADenseRunOfShortTicks()
    {
        var clip = SoundEffects.Get("insects_skitter")!;
        var d = clip.Data.ToArray();
        // Count the ticks as rises above a quarter of the peak, at most one per millisecond.
        float peak = d.Max(MathF.Abs);
        int ticks = 0, last = -1000;
        for (int i = 0; i < d.Length; i++)
            if (MathF.Abs(d[i]) > peak * 0.25f && i - last > clip.Frequency / 1000) { ticks++; last = i; }
        Assert.InRange(ticks, 40, 400);
        // And it never falls silent for long: every tenth of a second has some.
        for (float t = 0f; t < 1.9f; t += 0.1f) Assert.True(Rms(d, clip.Frequency, t, 0.1f) > 0.005f, $"silent at {t} s");
    }
}
