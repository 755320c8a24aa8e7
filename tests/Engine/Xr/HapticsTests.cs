/*
 * Sets controller vibration through XrInput and checks the stored state, the log and what reaches
 * the input source. A setting takes effect at once and carries the number of the frame in which it
 * was made, so stepping matters only for those frame numbers and for how long a setting lasts.
 */
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class HapticsTests
{
    [Fact]
    public void Vibration_LastsUntilChanged_AndEverySettingIsLogged()
    {
        using var f = new XrFixture();
        f.Step();
        f.Xr.SetVibration(ControllerSide.Left, 200f / 255f, 50f / 255f);
        f.Step(10);
        var left = f.Xr.GetVibration(ControllerSide.Left);
        Assert.Equal(200f / 255f, left.Frequency);
        Assert.Equal(50f / 255f, left.Amplitude);
        Assert.True(left.IsActive);
        Assert.Equal(1, left.Frame);
        Assert.False(f.Xr.GetVibration(ControllerSide.Right).IsActive);

        f.Xr.SetVibration(ControllerSide.Left, 0f, 0f);
        Assert.False(f.Xr.GetVibration(ControllerSide.Left).IsActive);
        // One step came before the first setting and ten more before the second, hence frames 1
        // and 11. Switching off is logged like any other setting.
        Assert.Equal(new[]
        {
            new HapticEvent(1, ControllerSide.Left, 200f / 255f, 50f / 255f),
            new HapticEvent(11, ControllerSide.Left, 0f, 0f),
        }, f.Xr.HapticLog);
    }

    [Theory]
    [InlineData(-1f, 2f, 0f, 1f)]
    [InlineData(float.NaN, 0.5f, 0f, 0.5f)]
    [InlineData(0.25f, float.PositiveInfinity, 0.25f, 1f)]
    public void Vibration_ValuesAreClampedToTheUnitRange(float frequency, float amplitude, float f0, float a0)
    {
        using var f = new XrFixture();
        f.Xr.SetVibration(ControllerSide.Right, frequency, amplitude);
        // No step has run, so the frame is 0. NaN becomes 0 and infinity becomes 1.
        Assert.Equal(new HapticState(f0, a0, 0), f.Xr.GetVibration(ControllerSide.Right));
    }

    [Fact]
    public void Vibration_ReachesASourceThatCanRumble()
    {
        using var f = new XrFixture();
        f.Xr.SetVibration(ControllerSide.Right, 0.5f, 0.75f);
        Assert.Equal((0.5f, 0.75f), f.Input.LastVibration(ControllerSide.Right));
        Assert.Equal((0f, 0f), f.Input.LastVibration(ControllerSide.Left));
    }

    [Fact]
    public void HapticLog_StaysBounded_KeepingTheNewest()
    {
        using var f = new XrFixture();
        // The amplitude encodes the loop index, so the last entry can be identified after older
        // ones have been dropped.
        for (int i = 0; i < XrInput.MaxHapticLogEntries + 10; i++) f.Xr.SetVibration(ControllerSide.Left, 1f, i / 10000f);
        Assert.True(f.Xr.HapticLog.Count <= XrInput.MaxHapticLogEntries);
        Assert.Equal((XrInput.MaxHapticLogEntries + 9) / 10000f, f.Xr.HapticLog[^1].Amplitude);
    }
}
