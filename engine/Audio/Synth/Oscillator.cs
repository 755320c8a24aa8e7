namespace Manor.Engine.Audio.Synth;

public enum Waveform { Sine, Saw, Square, Triangle }

/// <summary>
/// A band-limited oscillator (saw and square smoothed at their steps so they do not alias harshly). Phase runs
/// 0..1; the frequency may change every sample, which is how glides and vibrato are made.
/// </summary>
public struct Oscillator
{
    public Waveform Shape;
    /// <summary>Current phase, 0..1.</summary>
    public double Phase;

    public Oscillator(Waveform shape, double phase = 0)
    {
        Shape = shape;
        Phase = phase - Math.Floor(phase);
    }

    public float Next(float frequency, int sampleRate)
    {
        double dt = Math.Abs(frequency) / sampleRate;
        double p = Phase;
        float v;
        switch (Shape)
        {
            case Waveform.Sine:
                v = MathF.Sin((float)(2 * Math.PI * p));
                break;
            case Waveform.Saw:
                v = (float)(2 * p - 1) - PolyBlep(p, dt);
                break;
            case Waveform.Square:
                v = (p < 0.5 ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep((p + 0.5) % 1.0, dt);
                break;
            default:
                // Triangle: the exact shape (no step to smooth).
                v = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                break;
        }
        p += dt;
        Phase = p - Math.Floor(p);
        return v;
    }

    /// <summary>The naive waveform at a phase (0..1).</summary>
    public static float Evaluate(Waveform shape, double phase)
    {
        double p = phase - Math.Floor(phase);
        return shape switch
        {
            Waveform.Sine => MathF.Sin((float)(2 * Math.PI * p)),
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            _ => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        };
    }

    static float PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1); }
        if (t > 1 - dt) { t = (t - 1) / dt; return (float)(t * t + t + t + 1); }
        return 0f;
    }
}
