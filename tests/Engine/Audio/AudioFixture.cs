using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

/// <summary>A headless world with its audio system and helpers to make sources and test tones.</summary>
public sealed class AudioFixture : IDisposable
{
    public const int Rate = 48000;
    public readonly World World = new(1);
    public readonly AudioSystem Audio;

    public AudioFixture() => Audio = World.GetModule<AudioSystem>();

    public AudioSource Source(AudioClip? clip = null, string name = "Source")
    {
        var go = new GameObject(World, name);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    /// <summary>A constant-amplitude sine, mono or stereo (right channel at half amplitude).</summary>
    public static AudioClip Sine(float seconds, float hz = 1000f, float amplitude = 0.5f, int channels = 1, int rate = Rate)
    {
        int n = (int)(seconds * rate);
        var data = new float[n * channels];
        for (int i = 0; i < n; i++)
        {
            float v = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
            data[i * channels] = v;
            if (channels > 1) data[i * channels + 1] = v * 0.5f;
        }
        return AudioClip.Create("sine", data, channels, rate);
    }

    /// <summary>A constant (DC) clip: every sample has the value, which makes gains easy to read.</summary>
    public static AudioClip Constant(float seconds, float value, int rate = Rate)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, value);
        return AudioClip.Create("dc", data, 1, rate);
    }

    public static float MaxAbs(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (var v in x) m = Math.Max(m, MathF.Abs(v));
        return m;
    }

    public void Dispose() => World.Dispose();
}
