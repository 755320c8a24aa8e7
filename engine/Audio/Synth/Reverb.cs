namespace Manor.Engine.Audio.Synth;

/// <summary>
/// A small mono room: eight damped feedback combs in parallel, then four all-passes in series (the classic
/// comb-and-all-pass design), delay lengths scaled to the sample rate.
/// </summary>
public sealed class Reverb
{
    static readonly int[] CombTunings = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllpassTunings = { 556, 441, 341, 225 };

    readonly float[][] combs, allpasses;
    readonly int[] combPos, allpassPos;
    readonly float[] combLow;
    float feedback, damp;

    /// <param name="roomSize">0..1: longer tails for bigger rooms.</param>
    /// <param name="damping">0..1: how fast the highs die in the tail.</param>
    public Reverb(int sampleRate, float roomSize = 0.7f, float damping = 0.4f)
    {
        float scale = sampleRate / 44100f;
        combs = new float[CombTunings.Length][];
        for (int i = 0; i < combs.Length; i++) combs[i] = new float[Math.Max(1, (int)(CombTunings[i] * scale))];
        allpasses = new float[AllpassTunings.Length][];
        for (int i = 0; i < allpasses.Length; i++) allpasses[i] = new float[Math.Max(1, (int)(AllpassTunings[i] * scale))];
        combPos = new int[combs.Length];
        allpassPos = new int[allpasses.Length];
        combLow = new float[combs.Length];
        RoomSize = roomSize;
        Damping = damping;
    }

    public float RoomSize { get => (feedback - 0.7f) / 0.28f; set => feedback = 0.7f + 0.28f * Math.Clamp(value, 0f, 1f); }
    public float Damping { get => damp; set => damp = Math.Clamp(value, 0f, 1f); }

    /// <summary>The wet signal for one input sample.</summary>
    public float Process(float input)
    {
        float x = input * 0.015f;
        float sum = 0f;
        for (int i = 0; i < combs.Length; i++)
        {
            var buf = combs[i];
            int p = combPos[i];
            float y = buf[p];
            combLow[i] = y * (1f - damp) + combLow[i] * damp;
            buf[p] = x + combLow[i] * feedback;
            combPos[i] = p + 1 == buf.Length ? 0 : p + 1;
            sum += y;
        }
        for (int i = 0; i < allpasses.Length; i++)
        {
            var buf = allpasses[i];
            int p = allpassPos[i];
            float b = buf[p];
            buf[p] = sum + b * 0.5f;
            sum = b - sum;
            allpassPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        }
        return sum;
    }

    /// <summary>Adds the wet signal to a buffer in place: out = dry × dry + reverb × wet.</summary>
    public void Apply(Span<float> buffer, float dry, float wet)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = buffer[i] * dry + Process(buffer[i]) * wet;
    }
}
