namespace Manor.Engine.Audio.Synth;

/// <summary>Wave shapers.</summary>
public static class Distortion
{
    /// <summary>tanh saturation normalised so a full-scale input stays full scale; drive 1 is gentle, 10 is harsh.</summary>
    public static float Soft(float x, float drive) => drive <= 0f ? x : MathF.Tanh(x * drive) / MathF.Tanh(drive);

    public static float Hard(float x, float limit = 1f) => Math.Clamp(x, -limit, limit);

    /// <summary>Folds peaks back inward above the threshold: bright, metallic grit.</summary>
    public static float Fold(float x, float threshold = 0.5f)
    {
        if (threshold <= 0f) return 0f;
        float t4 = threshold * 4f;
        float y = MathF.Abs((x - threshold) % t4);
        y = MathF.Abs(y - threshold * 2f) - threshold;
        return y;
    }

    public static void Soft(Span<float> buffer, float drive)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Soft(buffer[i], drive);
    }
}
