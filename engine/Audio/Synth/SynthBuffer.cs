namespace Manor.Engine.Audio.Synth;

/// <summary>Mixing helpers over mono sample buffers.</summary>
public static class SynthBuffer
{
    public static int Samples(float seconds, int rate) => Math.Max(1, (int)Math.Round(seconds * rate));

    /// <summary>dst[offset + i] += src[i] × gain, clipped to dst's length.</summary>
    public static void Add(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0f;
        for (int i = 0; i < buffer.Length; i++) p = Math.Max(p, MathF.Abs(buffer[i]));
        return p;
    }

    /// <summary>Scales so the loudest sample is at peak (silence stays silence).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float p = Peak(buffer);
        if (p > 1e-9f) Scale(buffer, peak / p);
    }

    /// <summary>Linear fades over the first and last samples.</summary>
    public static void Fade(Span<float> buffer, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, buffer.Length);
        fadeOut = Math.Min(fadeOut, buffer.Length);
        for (int i = 0; i < fadeIn; i++) buffer[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
    }

    /// <summary>
    /// Makes a seamless loop of length samples from a longer render: the extra tail beyond length is
    /// cross-faded (equal power) over the head, so the end runs into the start without a seam.
    /// </summary>
    public static float[] Loop(ReadOnlySpan<float> rendered, int length)
    {
        int x = rendered.Length - length;
        if (length < 1 || x < 1) throw new ArgumentException("the render must be longer than the loop");
        x = Math.Min(x, length);
        var loop = rendered[..length].ToArray();
        for (int i = 0; i < x; i++)
        {
            float t = (i + 0.5f) / x;
            float fin = MathF.Sin(t * MathF.PI / 2f), fout = MathF.Cos(t * MathF.PI / 2f);
            loop[i] = rendered[i] * fin + rendered[length + i] * fout;
        }
        return loop;
    }
}
