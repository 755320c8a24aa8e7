/*
 * Maps sound names to recipes that compute their samples in code, and hands out the finished
 * clips. Get looks a name up, runs its recipe once and shares the resulting clip with later
 * callers; Render runs the recipe again and returns the raw samples. A recipe allocates a buffer,
 * sums oscillators and filtered noise shaped by envelopes, and ends in Finish, which sets the
 * peak. Generators and filters are locals of the recipe, so renders share no changing state and
 * the cache is the one thing that grows. Generators advance on each call, so the order of draws is
 * part of a sound.
 */
using System.Collections.Concurrent;

namespace Manor.Engine.Audio.Synth;

/// <summary>
/// The game's synthesised sounds, made on first use from fixed seeds (so every run sounds the same), mono at
/// 48 kHz, cached for the whole process and read-only. Loopable ones ("breathing", "wind", "drone",
/// "heartbeat", "bats", "insects_skitter", "clock_tick") run seamlessly end to start.
/// </summary>
public static class SoundEffects
{
    /// <summary>
    /// Fade lengths and the filter update intervals below are written directly as sample counts
    /// (480 is 10 ms, 64 is 1.33 ms), so changing this rate would change their duration as well as
    /// the clip format.
    /// </summary>
    public const int Rate = 48000;

    /// <summary>
    /// Make must return a fresh array on each call, because the cached clip is built from it.
    /// Loopable is only reported through IsLoopable; it does not make the ends meet, which is the
    /// work of the recipe itself.
    /// </summary>
    sealed record Recipe(Func<float[]> Make, bool Loopable);

    /// <summary>
    /// Names are matched by exact case. This initialiser assigns through the indexer, so a repeated
    /// name would silently replace the earlier entry instead of throwing. An entry added here also
    /// appears in Names, and so in the export made by SoundAnalysis.
    /// </summary>
    static readonly Dictionary<string, Recipe> recipes = new(StringComparer.Ordinal)
    {
        ["click"] = new(Click, false),
        ["hover"] = new(Hover, false),
        ["knock"] = new(Knock, false),
        ["creak"] = new(Creak, false),
        ["slam"] = new(Slam, false),
        ["whoosh"] = new(Whoosh, false),
        ["breathing"] = new(Breathing, true),
        ["scream_sting"] = new(ScreamSting, false),
        ["wind"] = new(Wind, true),
        ["drone"] = new(Drone, true),
        ["footstep_wood"] = new(FootstepWood, false),
        ["footstep_stone"] = new(FootstepStone, false),
        ["impact"] = new(Impact, false),
        ["thud"] = new(Thud, false),
        ["switch"] = new(Switch, false),
        ["button"] = new(Button, false),
        ["lever"] = new(Lever, false),
        ["candle_ignite"] = new(CandleIgnite, false),
        ["heartbeat"] = new(Heartbeat, true),
        ["bats"] = new(Bats, true),
        ["whisper"] = new(Whisper, false),
        ["torch_flicker"] = new(() => TorchFlicker(0.7f, 23), false),
        ["torch_flicker_long"] = new(() => TorchFlicker(2.4f, 29), false),
        ["laugh"] = new(Laugh, false),
        ["raven_caw"] = new(RavenCaw, false),
        ["insects_skitter"] = new(InsectsSkitter, true),
        ["clock_tick"] = new(ClockTick, true),
    };

    /// <summary>
    /// GetOrAdd may call its factory on several threads at once, but only the stored Lazy has its
    /// Value read, so a recipe runs once per name even when threads race. Lazy also keeps an
    /// exception: a recipe that throws would rethrow it on later calls.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A view of the table's keys, so listing the names renders nothing.
    /// </summary>
    public static IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>
    /// An unknown name gives false. Unlike in Get, name must not be null here, since the dictionary
    /// lookup throws on a null key.
    /// </summary>
    public static bool IsLoopable(string name) => recipes.TryGetValue(name, out var r) && r.Loopable;

    /// <summary>The shared clip of that name, or null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        // Unknown names leave before the cache is touched, so it can hold no more entries than
        // there are recipes.
        if (name == null || !recipes.TryGetValue(name, out var recipe)) return null;
        return cache.GetOrAdd(name, n => new Lazy<AudioClip>(() =>
        {
            // The clip is marked read-only before the Lazy publishes it, so no caller can receive
            // the shared clip in a writable state.
            var clip = AudioClip.Create(n, recipe.Make(), 1, Rate);
            clip.IsReadOnly = true;
            return clip;
        })).Value;
    }

    /// <summary>Runs a recipe afresh, bypassing the cache (to check that it is deterministic).</summary>
    internal static float[]? Render(string name) => recipes.TryGetValue(name, out var r) ? r.Make() : null;

    // ------------------------------------------------------------------ helpers

    static float[] Buffer(float seconds) => new float[SynthBuffer.Samples(seconds, Rate)];
    /// <summary>
    /// Time of sample i in seconds. The longest buffer here is 13 s, or 624,000 samples, well
    /// inside the range where a float holds integers exactly.
    /// </summary>
    static float T(int i) => i / (float)Rate;
    const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Works on the array it is given and returns that same array, so a recipe can end in one
    /// expression. It comes after fades, reverb and loop joins, since those change the peak. The
    /// differing peak arguments set how loud the sounds are relative to each other.
    /// </summary>
    static float[] Finish(float[] b, float peak)
    {
        SynthBuffer.Normalize(b, peak);
        return b;
    }

    /// <summary>A sharp tick: noise and a short ping, both decaying within milliseconds.</summary>
    static void Tick(float[] b, int at, float pingHz, float gain, float tau, ref WhiteNoise n)
    {
        // A new filter per tick keeps the ringing of one tick out of the next. The noise generator
        // is a struct and comes in by ref; passed by value, each tick would advance a copy and
        // repeat the same noise.
        var hp = new Biquad(BiquadType.HighPass, 1500f, 0.7f, Rate);
        // Stops after eight tau or at the end of the buffer, whichever is first: tau = 0.0012
        // gives 9.6 ms, about 460 samples. If at lies past the end, len is negative and the loop
        // writes nothing.
        int len = Math.Min(b.Length - at, SynthBuffer.Samples(tau * 8f, Rate));
        for (int i = 0; i < len; i++)
        {
            float t = T(i);
            float e = Envelope.Exp(t, 0.0002f, tau);
            // Adds rather than assigns, so ticks can overlap each other and whatever the buffer
            // already holds.
            b[at + i] += gain * e * (hp.Process(n.Next()) * 0.7f + 0.6f * MathF.Sin(Tau * pingHz * t));
        }
    }

    // ------------------------------------------------------------------ interface sounds

    static float[] Click()
    {
        var b = Buffer(0.04f);
        var n = new WhiteNoise(11);
        var bp = new Biquad(BiquadType.BandPass, 3500f, 1.5f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            // Two layers with the same attack: the noise burst dies with a constant of 1.5 ms and
            // the 2200 Hz ping with 4 ms, so the ping outlasts the snap. The ping's frequency is
            // fixed, so a plain sine of t is enough.
            float t = T(i);
            b[i] = bp.Process(n.Next()) * Envelope.Exp(t, 0.0003f, 0.0015f) * 2f
                 + 0.5f * MathF.Sin(Tau * 2200f * t) * Envelope.Exp(t, 0.0003f, 0.004f);
        }
        SynthBuffer.Fade(b, 0, 96);
        return Finish(b, 0.7f);
    }

    static float[] Hover()
    {
        var b = Buffer(0.09f);
        var osc = new Oscillator(Waveform.Sine);
        var osc2 = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Glides from 900 to 1300 Hz over the first 50 ms and then holds; at 25 ms it is 1100
            // Hz. The oscillators accumulate phase, which keeps the glide smooth, whereas a sine
            // of f × t would give the wrong pitch while f changes. The second runs an octave
            // higher.
            float f = 900f + 400f * Math.Min(1f, t / 0.05f);
            b[i] = (osc.Next(f, Rate) + 0.2f * osc2.Next(2f * f, Rate)) * Envelope.Exp(t, 0.005f, 0.022f);
        }
        SynthBuffer.Fade(b, 0, 480);
        return Finish(b, 0.45f);
    }

    static float[] Switch()
    {
        var b = Buffer(0.08f);
        var n = new WhiteNoise(17);
        Tick(b, 0, 4200f, 1f, 0.0012f, ref n);
        // The second contact comes 576 samples after the first, softer and lower. Both draw from
        // the same generator, so their noise differs.
        Tick(b, SynthBuffer.Samples(0.012f, Rate), 3100f, 0.6f, 0.0015f, ref n);
        SynthBuffer.Fade(b, 0, 240);
        return Finish(b, 0.6f);
    }

    /// <summary>A failing torch: a bad contact's ticks at random gaps over a faint electric buzz that cuts in and out.</summary>
    static float[] TorchFlicker(float seconds, int seed)
    {
        var b = Buffer(seconds);
        var n = new WhiteNoise(seed);
        // One seed starts two separate generators: n supplies the audio noise, rng the timing,
        // pitch and gain. Keeping them apart means that a change in tick length does not shift the
        // random timing.
        var rng = new Random(seed);
        var buzz = new Oscillator(Waveform.Square);
        var lp = new Biquad(BiquadType.LowPass, 1800f, 0.7f, Rate);
        int at = 0;
        bool on = true;
        while (at < b.Length)
        {
            // A segment lasts 20 to 140 ms, at least 960 samples, so the loop is sure to move on.
            // The draws run in the order length, pitch, gain; swapping them would give a different
            // sound for the same seed.
            int len = SynthBuffer.Samples(0.02f + 0.12f * (float)rng.NextDouble(), Rate);
            Tick(b, at, 2600f + 1200f * (float)rng.NextDouble(), 0.5f + 0.5f * (float)rng.NextDouble(), 0.001f, ref n);
            // The buzz oscillator and its filter are called only while on is true, so they freeze
            // during a gap and resume from the same phase. The tick at the start of each segment
            // covers the switch.
            for (int i = at; i < Math.Min(b.Length, at + len); i++)
                b[i] += on ? 0.05f * lp.Process(buzz.Next(100f, Rate)) : 0f;
            on = !on;
            at += len;
        }
        SynthBuffer.Fade(b, 48, 480);
        return Finish(b, 0.55f);
    }

    static float[] Button()
    {
        var b = Buffer(0.1f);
        var n = new WhiteNoise(19);
        Tick(b, 0, 1800f, 1f, 0.0015f, ref n);
        var body = new Biquad(BiquadType.BandPass, 600f, 4f, Rate);
        // This loop draws noise for the whole buffer, 4800 values, before the second tick draws
        // its own. Moving that tick above the loop would change the noise in both.
        for (int i = 0; i < b.Length; i++) b[i] += body.Process(n.Next()) * Envelope.Exp(T(i), 0.0005f, 0.012f) * 1.5f;
        Tick(b, SynthBuffer.Samples(0.06f, Rate), 2300f, 0.35f, 0.001f, ref n);
        SynthBuffer.Fade(b, 0, 240);
        return Finish(b, 0.55f);
    }

    // ------------------------------------------------------------------ wood, stone, impacts

    static float[] Knock()
    {
        var b = Buffer(0.3f);
        var n = new WhiteNoise(23);
        var wood = new Biquad(BiquadType.BandPass, 350f, 4f, Rate);
        var clickHp = new Biquad(BiquadType.HighPass, 2000f, 0.7f, Rate);
        var body = new Oscillator(Waveform.Sine);
        var low = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // One noise value feeds both the wood and the click filter, so the two layers stem
            // from the same burst; a second draw would make them unrelated and change the
            // sequence.
            float w = n.Next();
            // The pitch starts 30 % high and settles within a few hundredths of a second: 208 Hz
            // at t = 0, about 178 Hz at 10 ms, then towards 160 Hz. That quick drop reads as a
            // blow rather than a steady tone.
            float f = 160f * (1f + 0.3f * MathF.Exp(-t / 0.01f));
            b[i] = body.Next(f, Rate) * Envelope.Exp(t, 0.0008f, 0.04f)
                 + 0.8f * low.Next(95f, Rate) * Envelope.Exp(t, 0.0015f, 0.055f)
                 + 1.6f * wood.Process(w) * Envelope.Exp(t, 0.0005f, 0.02f)
                 + 0.5f * clickHp.Process(w) * Envelope.Exp(t, 0.0001f, 0.0015f);
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.9f);
    }

    static float[] FootstepWood()
    {
        var b = Buffer(0.22f);
        var n = new WhiteNoise(29);
        var board = new Biquad(BiquadType.BandPass, 300f, 3f, Rate);
        var squeak = new Biquad(BiquadType.BandPass, 1250f, 10f, Rate);
        var heel = new Oscillator(Waveform.Sine);
        var lp = new OnePoleLowPass(3000f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // The heel tone falls from 132 to 110 Hz. The squeak's envelope is given t − 0.02,
            // which puts the board's complaint 20 ms behind the heel instead of on top of it.
            b[i] = heel.Next(110f * (1f + 0.2f * MathF.Exp(-t / 0.008f)), Rate) * Envelope.Exp(t, 0.002f, 0.03f)
                 + 1.5f * board.Process(w) * Envelope.Exp(t, 0.002f, 0.04f)
                 + 0.25f * squeak.Process(w) * Envelope.Exp(t - 0.02f, 0.01f, 0.04f)
                 + 0.4f * lp.Process(w) * Envelope.Exp(t, 0.0005f, 0.004f);
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.8f);
    }

    static float[] FootstepStone()
    {
        var b = Buffer(0.18f);
        var n = new WhiteNoise(31);
        var hp = new Biquad(BiquadType.HighPass, 2000f, 0.7f, Rate);
        var grit = new Biquad(BiquadType.BandPass, 4000f, 1.2f, Rate);
        var thump = new Oscillator(Waveform.Sine);
        var grain = new WhiteNoise(37);
        float g = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // Redrawn every 96 samples (2 ms), starting at i = 0: about 45 % of the grains get a
            // random level and the rest stay at 0.1. The grains have their own generator, so the
            // main noise sequence does not depend on how many draws they take.
            if (i % 96 == 0) g = grain.Next01() > 0.55f ? grain.Next01() : 0.1f; // scattered grit under the sole
            b[i] = 1.2f * hp.Process(w) * Envelope.Exp(t, 0.0003f, 0.008f)
                 + 0.8f * g * grit.Process(w) * Envelope.Exp(t, 0.002f, 0.03f)
                 + 0.25f * thump.Next(80f, Rate) * Envelope.Exp(t, 0.001f, 0.02f);
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.75f);
    }

    static float[] Thud()
    {
        var b = Buffer(0.35f);
        var n = new WhiteNoise(41);
        var lp = new Biquad(BiquadType.LowPass, 400f, 0.8f, Rate);
        var osc = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The tone drops from 91 to 65 Hz with a 20 ms constant and outlasts the filtered
            // noise, whose decay is 30 ms against 70 ms, so the sound ends on its low note.
            b[i] = 1.5f * lp.Process(n.Next()) * Envelope.Exp(t, 0.001f, 0.03f)
                 + osc.Next(65f * (1f + 0.4f * MathF.Exp(-t / 0.02f)), Rate) * Envelope.Exp(t, 0.002f, 0.07f);
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.85f);
    }

    static float[] Impact()
    {
        var b = Buffer(0.6f);
        var n = new WhiteNoise(43);
        var debris = new Biquad(BiquadType.BandPass, 1500f, 1.5f, Rate);
        var crackLp = new OnePoleLowPass(9000f, Rate);
        var osc = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // The sine falls from 120 to 70 Hz for the blow, the crack lasts about 10 ms, and the
            // debris band decays slowest at 120 ms, so the layers die away one after another.
            b[i] = osc.Next(70f + 50f * MathF.Exp(-t / 0.03f), Rate) * Envelope.Exp(t, 0.001f, 0.09f)
                 + 0.9f * crackLp.Process(w) * Envelope.Exp(t, 0.0002f, 0.01f)
                 + 0.6f * debris.Process(w) * Envelope.Exp(t, 0.003f, 0.12f);
        }
        // The reverb adds to the same buffer without lengthening it, so the tail has only the 0.6
        // s to ring in. The fade must follow, because the tail may still be sounding at the last
        // sample.
        new Reverb(Rate, 0.5f, 0.5f).Apply(b, 1f, 0.5f);
        SynthBuffer.Fade(b, 0, 4800);
        return Finish(b, 0.95f);
    }

    static float[] Slam()
    {
        var b = Buffer(1.6f);
        var n = new WhiteNoise(47);
        var burstLp = new Biquad(BiquadType.LowPass, 6000f, 0.7f, Rate);
        var crackHp = new OnePoleHighPass(3000f, Rate);
        var rattle = new Biquad(BiquadType.BandPass, 800f, 3f, Rate);
        var boom = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // Swings between 0 and 1 thirty times a second, which chops the rattle band into
            // separate knocks.
            float rattleAm = 0.5f + 0.5f * MathF.Sin(Tau * 30f * t);
            b[i] = 3f * burstLp.Process(w) * Envelope.Exp(t, 0.001f, 0.03f)
                 + 0.8f * crackHp.Process(w) * Envelope.Exp(t, 0.0002f, 0.006f)
                 + 1.0f * boom.Next(45f + 45f * MathF.Exp(-t / 0.08f), Rate) * Envelope.Exp(t, 0.003f, 0.18f)
                 + 0.5f * rattleAm * rattle.Process(w) * Envelope.Exp(t - 0.01f, 0.005f, 0.12f);
        }
        // A hall: the tail carries on after the door has hit its frame.
        new Reverb(Rate, 0.85f, 0.35f).Apply(b, 1f, 1.6f);
        // Saturation depends on level, so it runs before Finish rescales the buffer, and after the
        // reverb so that blow and tail are shaped together.
        for (int i = 0; i < b.Length; i++) b[i] = Distortion.Soft(b[i] * 0.8f, 1.2f);
        SynthBuffer.Fade(b, 0, 9600);
        return Finish(b, 0.95f);
    }

    static float[] Lever()
    {
        var b = Buffer(0.5f);
        var n = new WhiteNoise(53);
        // The two arrays run in parallel and must stay the same length: entry k is one strike,
        // with its start in seconds and its gain.
        float[] at = { 0f, 0.12f, 0.2f, 0.28f, 0.38f };
        float[] gain = { 1f, 0.4f, 0.35f, 0.3f, 0.8f };
        for (int k = 0; k < at.Length; k++)
        {
            int start = SynthBuffer.Samples(at[k], Rate);
            // Filter and oscillators are made anew for each strike, so each begins from rest at
            // phase 0. The band climbs by 150 Hz a strike, from 900 to 1500 Hz.
            var metal = new Biquad(BiquadType.BandPass, 900f + 150f * k, 5f, Rate);
            var o1 = new Oscillator(Waveform.Sine);
            var o2 = new Oscillator(Waveform.Sine);
            // The first and last strikes ring five times longer than the ratchet clicks between
            // them.
            float tau = k == 0 || k == at.Length - 1 ? 0.06f : 0.012f;
            for (int i = start; i < b.Length; i++)
            {
                float t = T(i - start);
                // After ten tau the strike ends, which spares the rest of the buffer. A middle
                // strike lasts 0.12 s, so the one at 0.2 s is still sounding when the next starts
                // at 0.28 s; the += below lets them overlap.
                if (t > tau * 10f) break;
                float e = Envelope.Exp(t, 0.0005f, tau);
                b[i] += gain[k] * e * (2f * metal.Process(n.Next()) + 0.4f * o1.Next(640f, Rate) + 0.25f * o2.Next(1530f, Rate));
            }
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.8f);
    }

    // ------------------------------------------------------------------ doors and air

    static float[] Creak()
    {
        // Stick-slip: the hinge sticks, then slips in a burst, thousands of times a second at an unsteady rate;
        // every slip rings the door's resonances. The rate drifts, which gives the creak its moaning pitch.
        float seconds = 1.2f;
        var b = Buffer(seconds);
        var n = new WhiteNoise(59);
        var r1 = new Biquad(BiquadType.BandPass, 520f, 12f, Rate);
        var r2 = new Biquad(BiquadType.BandPass, 1150f, 10f, Rate);
        var r3 = new Biquad(BiquadType.BandPass, 2300f, 8f, Rate);
        var bodyRes = new Biquad(BiquadType.BandPass, 180f, 4f, Rate);
        double phase = 0;
        float pulseAmp = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float u = t / seconds;
            // Slips per second, always between 20 and 130: about 57 at t = 0 (45 + 0 + 25 × sin
            // 0.5) and about 120 at the midpoint. As it stays positive, even after the 20 % jitter
            // below, phase only moves forward.
            float rate = 45f + 60f * MathF.Sin(MathF.PI * u) + 25f * MathF.Sin(Tau * 1.7f * t + 0.5f);
            phase += rate * (1f + 0.2f * n.Next()) / Rate;
            float x = 0f;
            // A slip is a single non-zero sample of 0.6 to 1.0; the filters turn it into a ring.
            // Keeping the fraction of phase rather than resetting it to 0 stops the slip rate from
            // drifting low through rounding to whole samples.
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                pulseAmp = 0.6f + 0.4f * n.Next01();
                x = pulseAmp;
            }
            // Retuning every 64 samples saves work, and the 0.9 Hz wobble is far too slow for the
            // steps to matter. The first two resonances move by up to 8 %, while the third and the
            // body stay put.
            if ((i & 63) == 0)
            {
                float wob = 1f + 0.08f * MathF.Sin(Tau * 0.9f * t);
                r1.Set(BiquadType.BandPass, 520f * wob, 12f, Rate);
                r2.Set(BiquadType.BandPass, 1150f * wob, 10f, Rate);
            }
            float env = Envelope.Window(t, 0f, seconds, 0.2f);
            // Squaring makes both ends gentler: a window value of 0.5 becomes 0.25. The window
            // closes the sound by itself, so no separate fade is used.
            env *= env;
            b[i] = env * (r1.Process(x) + 0.7f * r2.Process(x) + 0.35f * r3.Process(x) + 0.5f * bodyRes.Process(x));
        }
        return Finish(b, 0.85f);
    }

    static float[] Whoosh()
    {
        float seconds = 0.9f;
        var b = Buffer(seconds);
        var n = new PinkNoise(61);
        var bp = new Biquad(BiquadType.BandPass, 300f, 1.2f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float u = t / seconds;
            // Rises to 1 at u ≈ 0.43, returns to 0 at u ≈ 0.87 and stays there. The band centre
            // follows as 250 × 10^sweep, so it goes from 250 to 2500 Hz and back, and the gain
            // below rises with it, making the middle both brightest and loudest.
            float sweep = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.15f));
            if ((i & 31) == 0) bp.Set(BiquadType.BandPass, 250f * MathF.Pow(10f, sweep), 1.2f, Rate);
            b[i] = bp.Process(n.Next()) * Envelope.Hump(t, 0f, seconds) * (0.3f + 0.7f * sweep);
        }
        return Finish(b, 0.8f);
    }

    static float[] Breathing()
    {
        // Two breaths of 3.5 s: inhale (brighter, shorter), a held moment, exhale (darker, longer), rest.
        // Every breath starts and ends in silence, so the loop point is seamless.
        float seconds = 7f;
        var b = Buffer(seconds);
        var n = new PinkNoise(67);
        var w = new WhiteNoise(71);
        var inBp = new Biquad(BiquadType.BandPass, 1700f, 0.9f, Rate);
        var inHp = new OnePoleHighPass(3000f, Rate);
        var outBp = new Biquad(BiquadType.BandPass, 700f, 0.8f, Rate);
        var outLp = new OnePoleLowPass(400f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The cycle is 0 or 1, and c is the time within that breath. The inhale runs from 0.05
            // to 1.35 s, the exhale from 1.6 to 3.2 s, and the remainder up to 3.5 s is rest.
            int cycle = (int)(t / 3.5f);
            float c = t - cycle * 3.5f;
            float deeper = cycle == 0 ? 1f : 0.9f;
            // Both noises are drawn once per sample even during pauses, so the filters keep
            // running and are already settled when the next hump opens.
            float pn = n.Next(), wn = w.Next();
            float inhale = Envelope.Hump(c, 0.05f, 1.3f);
            // The hump raised to the power 1.5, which narrows the exhale: 0.25 becomes 0.125.
            float exhale = Envelope.Hump(c, 1.6f, 1.6f) * MathF.Sqrt(Envelope.Hump(c, 1.6f, 1.6f));
            b[i] = deeper * (inhale * (1.2f * inBp.Process(pn) + 0.15f * inHp.Process(wn))
                          + exhale * (1.4f * outBp.Process(pn) + 0.6f * outLp.Process(wn)));
        }
        return Finish(b, 0.6f);
    }

    static float[] Wind()
    {
        // Rendered a second longer than the loop; the extra is cross-faded over the start. The slow modulators
        // complete whole cycles in the loop length, so the cross-fade joins matching states.
        float seconds = 10f, extra = 1f;
        var b = Buffer(seconds + extra);
        var n = new PinkNoise(73);
        var bp = new Biquad(BiquadType.BandPass, 400f, 1.4f, Rate);
        var whistle = new Biquad(BiquadType.BandPass, 900f, 9f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Whole cycles in 10 s: 0.1 Hz gives 1 and 0.3 Hz gives 3, and the gust rates of 0.2
            // and 0.5 Hz give 2 and 5. A new rate must also be a multiple of 0.1 Hz, or the two
            // sides of the join would differ.
            float lfo = 0.6f * MathF.Sin(Tau * 0.1f * t) + 0.4f * MathF.Sin(Tau * 0.3f * t + 1f);
            float gust = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(Tau * 0.2f * t + 2f)) * (0.7f + 0.3f * MathF.Sin(Tau * 0.5f * t));
            if ((i & 63) == 0)
            {
                // The modulator stays within −1..1 and works in octaves, so the main band moves
                // between about 174 and 919 Hz and the whistle between about 636 and 1273 Hz.
                bp.Set(BiquadType.BandPass, 400f * MathF.Pow(2f, 1.2f * lfo), 1.4f, Rate);
                whistle.Set(BiquadType.BandPass, 900f * MathF.Pow(2f, 0.5f * lfo), 9f, Rate);
            }
            float x = n.Next();
            // The whistle is multiplied by gust twice, so it swells faster than the body of the
            // wind and is heard mainly in the strong gusts.
            b[i] = gust * (bp.Process(x) + 0.35f * gust * whistle.Process(x));
        }
        return Finish(SynthBuffer.Loop(b, SynthBuffer.Samples(seconds, Rate)), 0.6f);
    }

    static float[] Drone()
    {
        // Pairs of tones a quarter hertz apart beat slowly; every frequency completes whole cycles in 12 s.
        float seconds = 12f, extra = 1f;
        var b = Buffer(seconds + extra);
        var saw = new Oscillator(Waveform.Saw);
        var lp = new Biquad(BiquadType.LowPass, 260f, 0.9f, Rate);
        var rumbleLp = new OnePoleLowPass(120f, Rate);
        var rumble = new BrownNoise(79);
        var o = new Oscillator[5];
        // Each entry times 12 s is a whole number: 41.25 gives 495 cycles and 55.25 gives 663. The
        // pairs 0.25 Hz apart beat once in 4 s, three times per loop. The gains in g match by
        // index.
        float[] f = { 41.25f, 55f, 55.25f, 82.5f, 82.75f };
        float[] g = { 0.5f, 0.8f, 0.8f, 0.35f, 0.35f };
        // Spread starting phases keep the tones from all rising together from zero at the first
        // sample.
        for (int k = 0; k < o.Length; k++) o[k] = new Oscillator(Waveform.Sine, k * 0.17);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float x = 0f;
            for (int k = 0; k < o.Length; k++) x += g[k] * o[k].Next(f[k], Rate);
            x += 0.5f * lp.Process(saw.Next(55f, Rate));
            // Brown noise has no period, so here it is the cross-fade in Loop that hides the join,
            // not whole cycles.
            x += 0.6f * rumbleLp.Process(rumble.Next());
            float swell = 0.75f + 0.25f * MathF.Sin(Tau * t / seconds);
            b[i] = x * swell;
        }
        return Finish(SynthBuffer.Loop(b, SynthBuffer.Samples(seconds, Rate)), 0.7f);
    }

    static float[] ScreamSting()
    {
        // A dissonant cluster (minor seconds and a tritone) of bright saws sliding up with a growing vibrato,
        // a screech of resonant noise above it and a low hit underneath, driven into saturation.
        float seconds = 1.5f;
        var b = Buffer(seconds);
        float[] f0 = { 440f, 466.2f, 622.3f, 659.3f, 932.3f };
        var o = new Oscillator[f0.Length];
        for (int k = 0; k < o.Length; k++) o[k] = new Oscillator(Waveform.Saw, k * 0.31);
        var n = new WhiteNoise(83);
        var screech = new Biquad(BiquadType.BandPass, 3000f, 3f, Rate);
        var hp = new Biquad(BiquadType.HighPass, 200f, 0.7f, Rate);
        var hit = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // Smoothstep s²(3 − 2s) with s = t / 1.2 held at 1, used as an exponent of up to 0.7
            // octave. The 440 Hz voice is near 561 Hz at 0.6 s and ends near 715 Hz, before
            // vibrato.
            float rise = MathF.Pow(2f, 0.7f * Math.Min(1f, t / 1.2f) * Math.Min(1f, t / 1.2f) * (3f - 2f * Math.Min(1f, t / 1.2f)));
            float vib = 1f + (0.004f + 0.02f * t / seconds) * MathF.Sin(Tau * 6.5f * t);
            float x = 0f;
            // Each voice is tuned a further 0.3 % sharp, up to 1.2 % for the last, which roughens
            // the cluster beyond its written intervals.
            for (int k = 0; k < o.Length; k++) x += o[k].Next(f0[k] * rise * vib * (1f + 0.003f * k), Rate);
            x *= 0.25f;
            if ((i & 63) == 0) screech.Set(BiquadType.BandPass, 2500f * rise, 3f, Rate);
            x += 0.6f * screech.Process(n.Next());
            x = hp.Process(x);
            // The low hit joins after the 200 Hz high-pass, which would otherwise remove most of
            // its 60 Hz tone.
            x += 0.8f * hit.Next(60f, Rate) * Envelope.Exp(t, 0.002f, 0.08f);
            // With a constant of 100 the envelope barely decays over 1.5 s, so it serves as an
            // attack only. The release is the straight line over the last 0.35 s. It is applied
            // ahead of the distortion, so the saturation eases as the sound fades.
            float env = Envelope.Exp(t, 0.015f, 100f) * (t > seconds - 0.35f ? (seconds - t) / 0.35f : 1f);
            b[i] = Distortion.Soft(x * env * 1.5f, 2.5f);
        }
        return Finish(b, 0.95f);
    }

    // ------------------------------------------------------------------ candles, creatures, voices

    static float[] CandleIgnite()
    {
        var b = Buffer(1f);
        var n = new WhiteNoise(89);
        var crackle = new WhiteNoise(97);
        var scratchHp = new Biquad(BiquadType.HighPass, 2500f, 0.7f, Rate);
        var flame = new Biquad(BiquadType.BandPass, 500f, 0.7f, Rate);
        var pop = new Biquad(BiquadType.BandPass, 2500f, 2f, Rate);
        float popEnv = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // The match head scraping: rough noise, gated into grains.
            float scrape = Envelope.Window(t, 0f, 0.12f, 0.01f) * (crackle.Next01() > 0.3f ? 1f : 0.2f);
            // The flare: a soft breathy roar that swells and settles.
            float flare = t < 0.1f ? 0f : MathF.Min(1f, (t - 0.1f) / 0.1f) * MathF.Exp(-MathF.Max(0f, t - 0.2f) / 0.3f);
            // The chance is 0.0007 per sample over 36,000 samples, so about 25 pops on average.
            // The time tests come first and skip the draw outside that span. A pop sets the level
            // to 1, and the factor below brings it to about a third in 200 samples, or 4 ms.
            if (t > 0.1f && t < 0.85f && crackle.Next01() > 0.9993f) popEnv = 1f;
            popEnv *= 0.995f;
            b[i] = 0.8f * scrape * scratchHp.Process(w) + 3f * flare * flame.Process(w) + 1.2f * popEnv * pop.Process(w);
        }
        SynthBuffer.Fade(b, 0, 4800);
        return Finish(b, 0.6f);
    }

    static float[] Heartbeat()
    {
        // One beat at 60 per minute: "lub" and, 0.28 s later, a softer, higher "dub"; silent before the next.
        var b = Buffer(1f);
        var lp = new Biquad(BiquadType.LowPass, 150f, 0.8f, Rate);
        var lub = new Oscillator(Waveform.Sine);
        var dub = new Oscillator(Waveform.Sine);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float a = lub.Next(55f + 15f * MathF.Exp(-t / 0.03f), Rate) * Envelope.Exp(t - 0.005f, 0.008f, 0.06f);
            // Time since the second beat. While it is negative the dub oscillator is not called,
            // so it starts at phase 0 exactly when its envelope opens.
            float td = t - 0.28f;
            float d = td < 0f ? 0f : 0.7f * dub.Next(65f + 15f * MathF.Exp(-td / 0.03f), Rate) * Envelope.Exp(td, 0.008f, 0.05f);
            // One low-pass takes both beats, so its state runs on from the first into the second.
            b[i] = lp.Process(a + d);
        }
        SynthBuffer.Fade(b, 0, 4800);
        return Finish(b, 0.85f);
    }

    static float[] Bats()
    {
        float seconds = 2.5f, extra = 0.5f;
        var b = Buffer(seconds + extra);
        var n = new WhiteNoise(101);
        var pick = new WhiteNoise(103);
        var wingBp = new Biquad(BiquadType.BandPass, 2000f, 0.8f, Rate);
        // Flaps per second for four animals, each with its starting offset in ph at the same
        // index. The uneven rates make the wings drift in and out of step.
        float[] flap = { 12f, 14.5f, 17f, 15.5f };
        float[] ph = { 0f, 0.3f, 0.6f, 0.85f };
        var chirp = new Oscillator(Waveform.Sine);
        float chirpT = -1f, chirpAmp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float wings = 0f;
            for (int k = 0; k < flap.Length; k++)
            {
                // The absolute sine peaks once per flap, and the fourth power below narrows it
                // into a beat: 0.5 becomes 0.0625. The slow factor moves each animal's level
                // between 0.2 and 1.
                float s = MathF.Abs(MathF.Sin(MathF.PI * (flap[k] * t + ph[k])));
                wings += s * s * s * s * (0.6f + 0.4f * MathF.Sin(Tau * (0.4f + 0.2f * k) * t));
            }
            float x = 0.4f * wings * wingBp.Process(n.Next());
            // A negative chirpT means that no chirp is sounding, so chirps cannot overlap. When
            // idle, the chance of 0.00015 per sample starts about seven a second.
            if (chirpT < 0f && pick.Next01() > 0.99985f) { chirpT = 0f; chirpAmp = 0.3f + 0.3f * pick.Next01(); }
            if (chirpT >= 0f)
            {
                // Falls from 7000 to 4000 Hz during the 30 ms chirp; passing that length sets
                // chirpT back to −1 and allows another.
                float f = 7000f - 3000f * chirpT / 0.03f;
                x += chirpAmp * chirp.Next(f, Rate) * Envelope.Hump(chirpT, 0f, 0.03f);
                chirpT += 1f / Rate;
                if (chirpT > 0.03f) chirpT = -1f;
            }
            b[i] = x;
        }
        return Finish(SynthBuffer.Loop(b, SynthBuffer.Samples(seconds, Rate)), 0.6f);
    }

    static float[] Laugh()
    {
        // A cackle: eight breathy "ha"s, a buzzing glottal pulse through the formants of an open "a", each a little
        // lower and slower than the one before, with a rasp of noise at each onset.
        float seconds = 2.2f;
        var b = Buffer(seconds);
        var voice = new Oscillator(Waveform.Saw);
        var n = new WhiteNoise(127);
        var f1 = new Biquad(BiquadType.BandPass, 800f, 4f, Rate);
        var f2 = new Biquad(BiquadType.BandPass, 1250f, 5f, Rate);
        var f3 = new Biquad(BiquadType.BandPass, 2600f, 6f, Rate);
        var hp = new OnePoleHighPass(150f, Rate);
        float start = 0.05f, gap = 0.2f;
        for (int k = 0; k < 8; k++)
        {
            // Each syllable is 12 ms longer than the last and its pitch 6 % lower: k = 1 gives
            // 0.132 s and 310.2 Hz. The pause after it grows too, by 8 % of gap per step.
            float len = 0.12f + 0.012f * k, pitch = 330f * MathF.Pow(0.94f, k);
            int i0 = (int)(start * Rate), i1 = Math.Min(b.Length, (int)((start + len) * Rate));
            for (int i = i0; i < i1; i++)
            {
                float t = T(i) - start;
                float env = Envelope.Window(t, 0f, len, 0.03f) * (1f - 0.06f * k);
                float glide = 1f - 0.12f * t / len;
                // Noise is weighted up to about 0.75 at the onset and sinks to 0.25 with a 20 ms
                // constant, which gives the breathy "h" before the voiced part takes over.
                float x = voice.Next(pitch * glide, Rate) * 0.7f + n.Next() * (0.25f + 0.5f * Envelope.Exp(t, 0.002f, 0.02f));
                float y = f1.Process(x) + 0.7f * f2.Process(x) + 0.3f * f3.Process(x);
                b[i] += hp.Process(y) * env;
            }
            start += len + gap * (1f + 0.08f * k);
        }
        return Finish(b, 0.9f);
    }

    static float[] Whisper()
    {
        // Unvoiced syllables: breath noise through three formants that jump to new vowels five times a second,
        // with a hiss of "s" now and then.
        float seconds = 2f;
        var b = Buffer(seconds);
        var n = new WhiteNoise(107);
        var pick = new WhiteNoise(109);
        var f1 = new Biquad(BiquadType.BandPass, 600f, 5f, Rate);
        var f2 = new Biquad(BiquadType.BandPass, 1700f, 6f, Rate);
        var f3 = new Biquad(BiquadType.BandPass, 2600f, 6f, Rate);
        var sss = new Biquad(BiquadType.HighPass, 5000f, 0.7f, Rate);
        var hp = new OnePoleHighPass(300f, Rate);
        // The two arrays pair up by index, one vowel per entry, and must have equal lengths. The
        // third formant stays fixed.
        float[] vf1 = { 300f, 400f, 600f, 750f, 500f };
        float[] vf2 = { 2300f, 1900f, 1700f, 1200f, 900f };
        const float syllable = 0.2f;
        int vowel = 0;
        bool hiss = false;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            int s = (int)(t / syllable);
            float st = t - s * syllable;
            if (i == 0 || (st < 1f / Rate))
            {
                // Next01 can return exactly 1, which would give index 5; the remainder wraps that
                // to 0 and keeps the index in range.
                vowel = (int)(pick.Next01() * vf1.Length) % vf1.Length;
                hiss = pick.Next01() > 0.65f;
                f1.Set(BiquadType.BandPass, vf1[vowel], 5f, Rate);
                f2.Set(BiquadType.BandPass, vf2[vowel], 6f, Rate);
            }
            float w = n.Next();
            // The vowel takes the first 0.17 s of each 0.2 s syllable, so the formants jump while
            // the level is near zero. A hiss, chosen for about a third of the syllables, spans
            // 0.11 to 0.19 s and overlaps the vowel's end.
            float syl = Envelope.Hump(st, 0f, syllable * 0.85f);
            float x = syl * (f1.Process(w) + 0.8f * f2.Process(w) + 0.5f * f3.Process(w));
            if (hiss) x += 0.1f * Envelope.Hump(st, syllable * 0.55f, syllable * 0.4f) * sss.Process(w);
            b[i] = hp.Process(x) * Envelope.Window(t, 0f, seconds, 0.15f);
        }
        return Finish(b, 0.5f);
    }

    // ------------------------------------------------------------------ creatures

    static float[] RavenCaw()
    {
        // Two harsh caws: a buzzy, nasal tone near 550 Hz that sags in pitch, roughened at 70 Hz, through two
        // formants, with breath noise; the second caw a little lower and shorter.
        var b = Buffer(1.1f);
        var n = new WhiteNoise(113);
        var voice = new Oscillator(Waveform.Saw);
        var f1 = new Biquad(BiquadType.BandPass, 1300f, 2.5f, Rate);
        var f2 = new Biquad(BiquadType.BandPass, 2600f, 3f, Rate);
        var hp = new OnePoleHighPass(250f, Rate);
        (float start, float length, float pitch)[] caws = { (0.02f, 0.36f, 560f), (0.52f, 0.3f, 520f) };
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float x = 0f;
            foreach (var (start, length, pitch) in caws)
            {
                float ct = t - start;
                // The caws cover 0.02 to 0.38 s and 0.52 to 0.82 s. They do not overlap, so one
                // oscillator can serve both; overlapping them would advance it twice per sample
                // and raise the pitch.
                if (ct < 0f || ct > length) continue;
                float u = ct / length;
                float env = Envelope.Window(ct, 0f, length, 0.03f) * (1f - 0.4f * u);
                // The first caw sags from about 605 to 493 Hz. The 70 Hz sine shakes the pitch by
                // 2 % and, through rasp, the level between 0.2 and 1.
                float f = pitch * (1.08f - 0.2f * u) * (1f + 0.02f * MathF.Sin(Tau * 70f * ct));
                float rasp = 0.6f + 0.4f * MathF.Sin(Tau * 70f * ct);
                x += env * rasp * (voice.Next(f, Rate) + 0.35f * n.Next());
            }
            // The filters also run between the caws, with silence as input, so their ringing dies
            // away naturally instead of being cut.
            b[i] = hp.Process(f1.Process(x) + 0.7f * f2.Process(x));
        }
        SynthBuffer.Fade(b, 0, 2400);
        return Finish(b, 0.8f);
    }

    static float[] InsectsSkitter()
    {
        // Many small legs on stone: dry ticks, bright and short, in ragged bursts a few times a second.
        float seconds = 2f, extra = 0.3f;
        var b = Buffer(seconds + extra);
        var n = new WhiteNoise(127);
        var pick = new WhiteNoise(131);
        int at = 0;
        while (at < b.Length)
        {
            float t = T(at);
            // Stays between 0.1 and 1. It drives both loudness and density, so loud moments are
            // also the crowded ones.
            float burst = 0.55f + 0.45f * MathF.Sin(Tau * 3.1f * t) * MathF.Sin(Tau * 1.3f * t + 1f);
            float gain = 0.25f + 0.75f * burst * (0.5f + 0.5f * pick.Next01());
            Tick(b, at, 2500f + 2500f * pick.Next01(), gain, 0.0006f + 0.0006f * pick.Next01(), ref n);
            // The gap is at least 6 ms, so the loop must end. At burst = 1 it is at most 12 ms, at
            // burst = 0.1 at most 39 ms.
            at += SynthBuffer.Samples(0.006f + 0.03f * pick.Next01() * (1.2f - burst), Rate);
        }
        var hp = new Biquad(BiquadType.HighPass, 1500f, 0.7f, Rate);
        var lp = new Biquad(BiquadType.LowPass, 6000f, 0.7f, Rate);
        // Filtering the finished buffer once, before the loop is joined, lets the cross-fade work
        // on the final samples.
        for (int i = 0; i < b.Length; i++) b[i] = lp.Process(hp.Process(b[i]));
        return Finish(SynthBuffer.Loop(b, SynthBuffer.Samples(seconds, Rate)), 0.6f);
    }

    static float[] ClockTick()
    {
        // A clock's escapement, once a second: a bright "tick", then a duller "tock", each a click with the
        // short wooden ring of the case.
        var b = Buffer(2f);
        var n = new WhiteNoise(137);
        (float at, float ping, float body)[] beats = { (0.01f, 3200f, 900f), (1.01f, 2500f, 700f) };
        foreach (var (at, ping, bodyHz) in beats)
        {
            // The beats start at 0.01 and 1.01 s in a 2 s buffer, so the spacing stays one second
            // across the loop point too. Each rings for at most 0.08 s, which leaves both ends
            // silent and needs no cross-fade.
            int start = SynthBuffer.Samples(at, Rate);
            Tick(b, start, ping, 0.5f, 0.0008f, ref n);
            var wood = new Biquad(BiquadType.BandPass, bodyHz, 6f, Rate);
            int len = Math.Min(b.Length - start, SynthBuffer.Samples(0.08f, Rate));
            for (int i = 0; i < len; i++) b[start + i] += 4f * wood.Process(n.Next()) * Envelope.Exp(T(i), 0.0003f, 0.015f);
        }
        return Finish(b, 0.7f);
    }
}
