/*
 * Builds each step from filtered noise and sine tones shaped by envelopes. Get checks the surface,
 * wraps the take number and looks in a shared cache; on a miss Render picks a recipe by surface
 * name. The recipe makes its own generators and filters, fills a buffer one sample at a time, and
 * hands it to Finish for the closing fade and level. Filters and noise carry state from sample to
 * sample, so the loops must run in order and step each of them once per sample. The cache is the
 * only state that outlives a call.
 */
using System.Collections.Concurrent;

namespace Manor.Engine.Audio.Synth;

/// <summary>
/// Footsteps per floor surface, synthesised on first use from fixed seeds (mono, 48 kHz, read-only, cached for
/// the process). Every surface has <see cref="Variants"/> takes, so a walk does not repeat one sound. The surface
/// names are the floor tags the scenes use.
/// </summary>
public static class FootstepSounds
{
    public const int Rate = SoundEffects.Rate;
    public const int Variants = 3;

    /// <summary>Every surface kind, in the order the floor tags are listed.</summary>
    public static readonly string[] Surfaces =
        { "BrokenGlass", "Concrete", "Dirt", "Grass", "Gravel", "Leaves", "Puddle", "Sand", "Snow", "Water", "Wood" };

    /// <summary>
    /// Two threads that miss the same key may each make a Lazy, but only the stored one has its
    /// Value read, so each take is rendered once.
    /// </summary>
    static readonly ConcurrentDictionary<(string, int), Lazy<AudioClip>> cache = new();

    public static bool IsSurface(string? tag) => tag != null && Array.IndexOf(Surfaces, tag) >= 0;

    /// <summary>Take <paramref name="variant"/> (wrapped into 0..2) of a surface, or null for an unknown surface.</summary>
    public static AudioClip? Get(string surface, int variant)
    {
        if (!IsSurface(surface)) return null;
        // The remainder keeps the sign of a negative number, hence the added Variants: -1 gives
        // -1, then 2, and stays 2; 4 gives 1, then 4, then 1.
        int v = ((variant % Variants) + Variants) % Variants;
        return cache.GetOrAdd((surface, v), k => new Lazy<AudioClip>(() =>
        {
            var clip = AudioClip.Create("footstep_" + k.Item1 + "_" + k.Item2, Render(k.Item1, k.Item2), 1, Rate);
            // Each caller asking for this take gets this same instance, so a change to its samples
            // would be heard in all later steps.
            clip.IsReadOnly = true;
            return clip;
        })).Value;
    }

    /// <summary>The samples of one take, made afresh (deterministic for a surface and variant).</summary>
    public static float[] Render(string surface, int variant)
    {
        // The seed depends on the position in Surfaces: Concrete (1), take 2, gives 1000 + 17 + 10
        // = 1027. Reordering the array therefore changes the sounds. Takes span 10, and recipes
        // also use seed + 1, so a stride of 17 keeps all the seeds apart.
        int seed = 1000 + Array.IndexOf(Surfaces, surface) * 17 + variant * 5;
        float k = 1f + 0.06f * (variant - 1); // each take a little higher or lower
        // Wood is the default arm, so a name added to Surfaces without an arm here would sound
        // like wood.
        return surface switch
        {
            "BrokenGlass" => Glass(seed, k),
            "Concrete" => Hard(seed, k, click: 2600f, body: 90f, grit: 0.5f, length: 0.16f),
            "Dirt" => Soft(seed, k, cutoff: 700f, body: 70f, rustle: 0.15f, length: 0.2f),
            "Grass" => Rustle(seed, k, band: 3200f, q: 0.8f, grains: 0.35f, length: 0.28f, thump: 0.35f),
            "Gravel" => Crunch(seed, k, band: 2200f, density: 0.6f, length: 0.3f),
            "Leaves" => Rustle(seed, k, band: 4200f, q: 1.4f, grains: 0.8f, length: 0.34f, thump: 0.2f),
            "Puddle" => Splash(seed, k, depth: 0.5f),
            "Sand" => Soft(seed, k, cutoff: 1800f, body: 55f, rustle: 0.6f, length: 0.26f),
            "Snow" => Crunch(seed, k, band: 1100f, density: 0.9f, length: 0.32f),
            "Water" => Splash(seed, k, depth: 1f),
            _ => Wood(seed, k),
        };
    }

    static float[] Buffer(float seconds) => new float[SynthBuffer.Samples(seconds, Rate)];
    /// <summary>
    /// The cast forces a float division; with two ints every index below Rate would give 0.
    /// </summary>
    static float T(int i) => i / (float)Rate;

    /// <summary>
    /// Works in place and returns the same array. Normalising comes last so that the peak is
    /// measured on the faded signal. The quarter cap keeps the fade from swallowing a short step.
    /// </summary>
    static float[] Finish(float[] b, float peak)
    {
        SynthBuffer.Fade(b, 0, Math.Min(b.Length / 4, 2400));
        SynthBuffer.Normalize(b, peak);
        return b;
    }

    // A heel and toe: two hits about 60 ms apart, the toe a little softer.
    static float Heel(float t) => Envelope.Exp(t, 0.001f, 0.025f) + 0.6f * Envelope.Exp(t - 0.06f, 0.002f, 0.03f);

    static float[] Hard(int seed, float k, float click, float body, float grit, float length)
    {
        var b = Buffer(length);
        var n = new WhiteNoise(seed);
        var hp = new Biquad(BiquadType.HighPass, click * k, 0.7f, Rate);
        var mid = new Biquad(BiquadType.BandPass, 900f * k, 1.5f, Rate);
        var thump = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next(), h = Heel(t);
            b[i] = hp.Process(w) * h + grit * mid.Process(w) * h + 0.5f * thump.Next(body * k, Rate) * Envelope.Exp(t, 0.001f, 0.02f);
        }
        return Finish(b, 0.75f);
    }

    static float[] Soft(int seed, float k, float cutoff, float body, float rustle, float length)
    {
        var b = Buffer(length);
        var n = new WhiteNoise(seed);
        var lp = new OnePoleLowPass(cutoff * k, Rate);
        // A second one-pole in series doubles the slope to 12 dB per octave; it needs its own
        // state, so lp cannot be reused.
        var lp2 = new OnePoleLowPass(cutoff * k, Rate);
        var hiss = new Biquad(BiquadType.BandPass, 3000f * k, 0.6f, Rate);
        var thump = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            // Envelope.Exp returns 0 for negative time, so the second hit stays silent until 70
            // ms.
            float h = Envelope.Exp(t, 0.004f, 0.05f) + 0.5f * Envelope.Exp(t - 0.07f, 0.006f, 0.05f);
            b[i] = 1.5f * lp2.Process(lp.Process(w)) * h + rustle * hiss.Process(w) * Envelope.Hump(t, 0.01f, length * 0.8f)
                 + 0.6f * thump.Next(body * k, Rate) * Envelope.Exp(t, 0.003f, 0.03f);
        }
        return Finish(b, 0.6f);
    }

    static float[] Rustle(int seed, float k, float band, float q, float grains, float length, float thump)
    {
        var b = Buffer(length);
        var n = new WhiteNoise(seed);
        var g = new WhiteNoise(seed + 1);
        var bp = new Biquad(BiquadType.BandPass, band * k, q, Rate);
        var low = new OnePoleLowPass(400f, Rate);
        float crackle = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            // Redrawn every 120 samples (2.5 ms). With grains 0.8 a draw must exceed 0.6 to give a
            // random level, otherwise 0.2. The second draw happens only on a hit, so changing
            // grains shifts the whole later sequence; the separate generator leaves the hiss
            // untouched.
            if (i % 120 == 0) crackle = g.Next01() > 1f - grains * 0.5f ? g.Next01() : 0.2f;
            float body = Envelope.Hump(t, 0.005f, length * 0.9f);
            b[i] = bp.Process(w) * body * (0.4f + crackle) + thump * 2f * low.Process(w) * Envelope.Exp(t, 0.004f, 0.04f);
        }
        return Finish(b, 0.55f);
    }

    static float[] Crunch(int seed, float k, float band, float density, float length)
    {
        var b = Buffer(length);
        var n = new WhiteNoise(seed);
        var g = new WhiteNoise(seed + 1);
        var bp = new Biquad(BiquadType.BandPass, band * k, 1.2f, Rate);
        var low = new OnePoleLowPass(300f, Rate);
        float grain = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            // Held for 72 samples (1.5 ms). Density 0.9 opens a grain when the draw is below 0.54,
            // at a gain from 0.3 up to 1.3; otherwise the band is muted, while its filter keeps
            // running.
            if (i % 72 == 0) grain = g.Next01() < density * 0.6f ? 0.3f + g.Next01() : 0f; // stones and crystals giving way
            float body = Envelope.Exp(t, 0.003f, length * 0.35f);
            b[i] = 1.4f * bp.Process(w) * grain * body + 1.5f * low.Process(w) * Envelope.Exp(t, 0.003f, 0.03f);
        }
        return Finish(b, 0.7f);
    }

    static float[] Glass(int seed, float k)
    {
        var b = Buffer(0.35f);
        var n = new WhiteNoise(seed);
        var r = new WhiteNoise(seed + 1);
        var hp = new Biquad(BiquadType.HighPass, 3500f, 0.7f, Rate);
        const int Shards = 9;
        Span<float> freq = stackalloc float[Shards], start = stackalloc float[Shards];
        // Both values come from one generator, so the order of draws is part of the sound. The
        // latest shard starts by 0.125 s, leaving 0.225 s, nine decay constants, to ring out.
        for (int s = 0; s < Shards; s++) { freq[s] = (3000f + 5000f * r.Next01()) * k; start[s] = 0.005f + 0.12f * r.Next01(); }
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            float v = 0.8f * hp.Process(w) * Heel(t);
            for (int s = 0; s < Shards; s++)
            {
                // A shard that has not started must be skipped: with negative time the decay below
                // would exceed 1.
                float ts = t - start[s];
                if (ts < 0f) continue;
                v += 0.35f * MathF.Sin(MathF.Tau * freq[s] * ts) * MathF.Exp(-ts / 0.025f);
            }
            b[i] = v;
        }
        return Finish(b, 0.6f);
    }

    static float[] Splash(int seed, float k, float depth)
    {
        var b = Buffer(0.3f + 0.15f * depth);
        var n = new WhiteNoise(seed);
        var r = new WhiteNoise(seed + 1);
        // Deeper water is lower and longer: depth 0.5 centres on 1150 Hz for 0.375 s, depth 1 on
        // 900 Hz for 0.45 s, before k is applied.
        var bp = new Biquad(BiquadType.BandPass, (1400f - 500f * depth) * k, 0.9f, Rate);
        var low = new OnePoleLowPass(500f, Rate);
        const int Bubbles = 5;
        Span<float> f0 = stackalloc float[Bubbles], at = stackalloc float[Bubbles];
        for (int s = 0; s < Bubbles; s++) { f0[s] = (500f + 900f * r.Next01()) * k; at[s] = 0.03f + 0.2f * r.Next01(); }
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            float v = 1.3f * bp.Process(w) * Envelope.Exp(t, 0.005f, 0.06f + 0.05f * depth)
                    + depth * 1.2f * low.Process(w) * Envelope.Exp(t, 0.004f, 0.05f);
            for (int s = 0; s < Bubbles; s++)
            {
                // The phase below grows as ts * (1 + 4 * ts), so the pitch is its slope, f0 * (1 +
                // 8 * ts): a 1000 Hz bubble reaches 1240 Hz after 30 ms.
                float ts = t - at[s];
                if (ts < 0f) continue;
                // A bubble rings and rises in pitch as it closes.
                v += 0.25f * MathF.Sin(MathF.Tau * f0[s] * ts * (1f + 4f * ts)) * MathF.Exp(-ts / 0.03f);
            }
            b[i] = v;
        }
        return Finish(b, 0.6f);
    }

    static float[] Wood(int seed, float k)
    {
        var b = Buffer(0.22f);
        var n = new WhiteNoise(seed);
        var board = new Biquad(BiquadType.BandPass, 300f * k, 3f, Rate);
        // At Q 10 the band is only about 125 Hz wide, so the noise comes out nearly as a pitched
        // tone.
        var squeak = new Biquad(BiquadType.BandPass, 1250f * k, 10f, Rate);
        var heel = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i), w = n.Next();
            // The heel tone starts 20% sharp and settles with an 8 ms constant: 132 Hz falling
            // towards 110 Hz for the middle take.
            b[i] = heel.Next(110f * k * (1f + 0.2f * MathF.Exp(-t / 0.008f)), Rate) * Envelope.Exp(t, 0.002f, 0.03f)
                 + 1.5f * board.Process(w) * Heel(t)
                 + 0.25f * squeak.Process(w) * Envelope.Exp(t - 0.02f, 0.01f, 0.04f);
        }
        return Finish(b, 0.8f);
    }
}
