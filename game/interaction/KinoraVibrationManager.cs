using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>The one haptic pulse the doors, levers and knockers use.</summary>
public static class KinoraVibrationManager
{
    /// <summary>
    /// Vibrates the left or right controller. <paramref name="strength"/> (0..255) sets the amplitude and
    /// <paramref name="frequency"/> (0..255) the frequency, each mapped to 0..1. <paramref name="iteration"/> has no
    /// effect. The pulse lasts until a later call changes it or the runtime ends it.
    /// </summary>
    public static void TriggerVibration(World world, int iteration, int frequency, int strength, bool isLeft)
    {
        float amplitude = Mathx.Clamp01(strength / 255f);
        float freq = Mathx.Clamp01(frequency / 255f);
        world.GetModule<XrInput>().SetVibration(isLeft ? ControllerSide.Left : ControllerSide.Right, freq, amplitude);
    }
}
