using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.UI;

namespace Manor.Game.Gauntlet;

/// <summary>The 21 rank bands of a run time or a scream time.</summary>
public static class RankBands
{
    public const int Count = 21;

    /// <summary>
    /// The band of v among 21 ascending thresholds P1..P21: below P1 is 1; P(k-1) ≤ v &lt; P(k) is k for k = 2..19;
    /// P19 ≤ v ≤ P20 is 20; anything above P20 is 21, so a value between the 20th and the 21st threshold ranks
    /// with everything slower rather than keeping a stale index.
    /// </summary>
    public static int Band(float v, ReadOnlySpan<float> p)
    {
        if (p.Length < Count) throw new ArgumentException($"expected {Count} thresholds, got {p.Length}", nameof(p));
        if (float.IsNaN(v)) return Count;
        if (v < p[0]) return 1;
        for (int k = 2; k <= 19; k++)
            if (v >= p[k - 2] && v < p[k - 1]) return k;
        if (v >= p[18] && v <= p[19]) return 20;
        return Count;
    }

    /// <summary>Entry i of a name list, or "" (with a warning naming the index) when the list is missing or too short.</summary>
    public static string Name(string[]? names, int index, Log log, string what)
    {
        if (names != null && (uint)index < (uint)names.Length) return names[index] ?? "";
        log.Warning($"{what}: no rank name at index {index} (the list holds {names?.Length ?? 0}); showing nothing");
        return "";
    }
}
