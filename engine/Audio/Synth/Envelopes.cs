namespace Manor.Engine.Audio.Synth;

/// <summary>
/// Attack, decay, sustain, release: rises linearly to 1 over Attack, falls exponentially-shaped to Sustain
/// over Decay, holds while the gate is open, then falls to 0 over Release after the gate closes.
/// </summary>
public struct Adsr
{
    public float Attack, Decay, Sustain, Release;

    public Adsr(float attack, float decay, float sustain, float release)
    {
        Attack = Math.Max(0f, attack); Decay = Math.Max(0f, decay); Sustain = Math.Clamp(sustain, 0f, 1f); Release = Math.Max(0f, release);
    }

    /// <summary>The level at time t (seconds) for a gate held gateSeconds.</summary>
    public readonly float Value(float t, float gateSeconds)
    {
        if (t < 0f) return 0f;
        if (t >= gateSeconds)
        {
            float atRelease = Held(gateSeconds);
            if (Release <= 0f) return 0f;
            float r = (t - gateSeconds) / Release;
            return r >= 1f ? 0f : atRelease * (1f - r) * (1f - r);
        }
        return Held(t);
    }

    readonly float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay)
        {
            float d = t / Decay;
            return Sustain + (1f - Sustain) * (1f - d) * (1f - d);
        }
        return Sustain;
    }
}

/// <summary>Percussive envelopes: a short linear rise, then an exponential fall with a time constant.</summary>
public static class Envelope
{
    /// <summary>0 before t = 0, rises to 1 over attack seconds, then exp(−(t − attack) / tau).</summary>
    public static float Exp(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / Math.Max(tau, 1e-5f));
    }

    /// <summary>A smooth hump: 0 at start and end, 1 in the middle (sin² over the span).</summary>
    public static float Hump(float t, float start, float length)
    {
        if (t <= start || t >= start + length || length <= 0f) return 0f;
        float s = MathF.Sin(MathF.PI * (t - start) / length);
        return s * s;
    }

    /// <summary>1 inside the span with linear fades of the given length at both ends.</summary>
    public static float Window(float t, float start, float length, float fade)
    {
        if (t <= start || t >= start + length) return 0f;
        float a = fade > 0f ? Math.Min(1f, (t - start) / fade) : 1f;
        float b = fade > 0f ? Math.Min(1f, (start + length - t) / fade) : 1f;
        return Math.Min(a, b);
    }
}
