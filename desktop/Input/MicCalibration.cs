namespace Manor.Desktop.Input;

/// <summary>
/// Sets the gain between a capture device and the game's loudness measure from two recordings: a few seconds of
/// the room, then the player's scream. The game's own measure stays as it is (mean absolute amplitude of 256
/// samples, times 100, against a threshold of 5); only the device's gain before it changes, so that the room stays
/// well under the threshold and the scream well over it. The threshold ends up at the geometric mean of the room's
/// loud moments (95th percentile) and the scream's typical level (median), which gives both the same margin.
/// </summary>
public static class MicCalibration
{
    public const float MinGain = 0.05f, MaxGain = 50f;
    public const int Block = 256;
    public const float Sensitivity = 100f;
    /// <summary>How much louder than the room's loud moments the scream must be for the two to be told apart.</summary>
    public const float NeededRatio = 4f;

    public readonly record struct Result(float Gain, float RoomLevel, float ScreamLevel, bool Separated, string Message);

    /// <summary>The game's loudness of each 256-sample block, at unit gain.</summary>
    public static float[] BlockLevels(ReadOnlySpan<float> samples)
    {
        int n = samples.Length / Block;
        var levels = new float[n];
        for (int b = 0; b < n; b++)
        {
            double sum = 0;
            var block = samples.Slice(b * Block, Block);
            foreach (var s in block) sum += float.IsFinite(s) ? Math.Abs(s) : 0;
            levels[b] = (float)(sum / Block * Sensitivity);
        }
        return levels;
    }

    static float Percentile(float[] values, float q)
    {
        if (values.Length == 0) return 0f;
        var sorted = (float[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>The gain for this room and this scream, with the levels they read at it (before clamping to the device's range).</summary>
    public static Result Calibrate(ReadOnlySpan<float> room, ReadOnlySpan<float> scream, float threshold = 5f)
    {
        float roomLevel = Percentile(BlockLevels(room), 0.95f);
        float screamLevel = Percentile(BlockLevels(scream), 0.5f);
        if (screamLevel <= 1e-4f)
            return new Result(1f, roomLevel, screamLevel, false, "Nothing was heard during the scream: check the microphone and try again");
        float gain = roomLevel > 1e-4f ? threshold / MathF.Sqrt(roomLevel * screamLevel) : 2f * threshold / screamLevel;
        gain = Math.Clamp(gain, MinGain, MaxGain);
        float r = roomLevel * gain, s = screamLevel * gain;
        bool separated = screamLevel >= NeededRatio * roomLevel && r < threshold && s > threshold;
        string message = separated
            ? $"Calibrated: the room reads {r:0.0} and your scream {s:0.0} (the game counts a scream above {threshold:0})"
            : $"The scream ({s:0.0}) is not clearly louder than the room ({r:0.0}): move away from noise or scream louder, then try again";
        return new Result(gain, r, s, separated, message);
    }
}
