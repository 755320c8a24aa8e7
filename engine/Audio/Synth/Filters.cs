namespace Manor.Engine.Audio.Synth;

/// <summary>A one-pole (6 dB per octave) low-pass.</summary>
public struct OnePoleLowPass
{
    float a, z;

    public OnePoleLowPass(float cutoffHz, int sampleRate) { a = 0; z = 0; SetCutoff(cutoffHz, sampleRate); }

    public void SetCutoff(float cutoffHz, int sampleRate) =>
        a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f) / sampleRate);

    public float Process(float x) => z += a * (x - z);
}

/// <summary>A one-pole (6 dB per octave) high-pass: the input minus its low-passed self.</summary>
public struct OnePoleHighPass
{
    OnePoleLowPass low;

    public OnePoleHighPass(float cutoffHz, int sampleRate) => low = new OnePoleLowPass(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) => low.SetCutoff(cutoffHz, sampleRate);

    public float Process(float x) => x - low.Process(x);
}

public enum BiquadType { LowPass, HighPass, BandPass }

/// <summary>
/// A two-pole filter (12 dB per octave); Q sets the resonance: 0.707 is flat, higher rings at the cutoff. The
/// band-pass has unity gain at its centre. Coefficients may change every sample for sweeps.
/// </summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public Biquad(BiquadType type, float frequency, float q, int sampleRate) { this = default; Set(type, frequency, q, sampleRate); }

    public void Set(BiquadType type, float frequency, float q, int sampleRate)
    {
        float f = Math.Clamp(frequency, 5f, sampleRate * 0.45f);
        float w = 2f * MathF.PI * f / sampleRate;
        float cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(q, 0.05f));
        float a0 = 1f + alpha;
        switch (type)
        {
            case BiquadType.LowPass:
                b0 = (1f - cs) / 2f; b1 = 1f - cs; b2 = b0;
                break;
            case BiquadType.HighPass:
                b0 = (1f + cs) / 2f; b1 = -(1f + cs); b2 = b0;
                break;
            default:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
        }
        b0 /= a0; b1 /= a0; b2 /= a0;
        a1 = -2f * cs / a0; a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
