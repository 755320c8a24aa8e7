/*
 * Checks that an audio source refuses a volume that is not a finite number: the setter keeps the
 * last good value and warns once, and the source can still be heard afterwards.
 */
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class AudioSourceVolumeTests
{
    [Fact]
    public void NaNOrInfiniteVolume_IsRefused_KeepingTheLastGoodValue_WithOneWarning()
    {
        using var f = new AudioFixture();
        var s = f.Source();
        s.Volume = 0.5f;
        int warnings = f.World.Log.WarningCount;
        // NaN comes round a second time, so the warning count below also covers a value already
        // refused.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.NaN })
        {
            s.Volume = bad;
            Assert.Equal(0.5f, s.Volume);
        }
        Assert.Equal(warnings + 1, f.World.Log.WarningCount);
        s.PlayOneShot(AudioFixture.Sine(0.1f));
        f.World.Step(2, 0.01f);
        Assert.True(AudioFixture.MaxAbs(f.Audio.LastFrameOutput) > 0f); // it still sounds at its good volume
        s.Volume = 0.2f;
        Assert.Equal(0.2f, s.Volume);
    }
}
