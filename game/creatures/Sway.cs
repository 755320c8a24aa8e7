using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>The irregular sway the floaters share: two sines of incommensurate rates per axis, their phases
/// started at random so that neighbouring copies never move in step.</summary>
internal static class Sway
{
    /// <summary>A start phase: uniform in [0, 360), used as radians.</summary>
    public static float Phase(GameRandom random) => random.Range(0f, 360f);

    public static float Of(float a, float b) => MathF.Sin(a) + MathF.Sin(b);
}
