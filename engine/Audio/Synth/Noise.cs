namespace Manor.Engine.Audio.Synth;

/// <summary>Uniform white noise in −1..1 from a seeded xorshift generator (the same seed gives the same noise).</summary>
public struct WhiteNoise
{
    uint state;

    public WhiteNoise(int seed)
    {
        state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
    }

    public float Next()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777215f) - 1f;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => Next() * 0.5f + 0.5f;
}

/// <summary>Pink (−3 dB per octave) noise: white noise through a sum of one-pole filters, roughly −1..1.</summary>
public struct PinkNoise
{
    WhiteNoise white;
    float b0, b1, b2, b3, b4, b5, b6;

    public PinkNoise(int seed) { this = default; white = new WhiteNoise(seed); }

    public float Next()
    {
        float w = white.Next();
        b0 = 0.99886f * b0 + w * 0.0555179f;
        b1 = 0.99332f * b1 + w * 0.0750759f;
        b2 = 0.96900f * b2 + w * 0.1538520f;
        b3 = 0.86650f * b3 + w * 0.3104856f;
        b4 = 0.55000f * b4 + w * 0.5329522f;
        b5 = -0.7616f * b5 - w * 0.0168980f;
        float p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
        b6 = w * 0.115926f;
        return p * 0.2f;
    }
}

/// <summary>Brown (−6 dB per octave) noise: leaky integrated white noise, roughly −1..1.</summary>
public struct BrownNoise
{
    WhiteNoise white;
    float y;

    public BrownNoise(int seed) { white = new WhiteNoise(seed); y = 0; }

    public float Next()
    {
        y = (y + 0.02f * white.Next()) / 1.02f;
        return y * 3.5f;
    }
}
