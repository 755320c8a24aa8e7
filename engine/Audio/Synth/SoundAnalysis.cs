/*
 * Boils a block of samples down to a few figures and a text sketch, so a sound can be judged from
 * a printed line. The clip overload extracts one channel for the span overload, which builds an
 * RMS envelope, sums power spectra from Fft and packs the results into a SoundStats. ExportEffects
 * runs that path over the effect library, writing each clip to disk as well. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Manor.Engine.Audio.Synth;

/// <summary>Shape figures of a sound, for checking synthesised effects without listening to them.</summary>
public readonly record struct SoundStats(
    float Duration, float Peak, float Rms, float CentroidHz, float LowShare,
    float OnsetSeconds, float PeakSeconds, float DecaySeconds, float LoopSeam, string Envelope)
{
    /// <summary>
    /// The invariant culture keeps the decimal point the same under other regional settings.
    /// Envelope is left out; ExportEffects prints it on its own line.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"dur {Duration:0.000}s peak {Peak:0.000} rms {Rms:0.000} centroid {CentroidHz:0}Hz low<250 {LowShare:P0} onset {OnsetSeconds * 1000:0.0}ms peakAt {PeakSeconds * 1000:0}ms decay-20dB {DecaySeconds * 1000:0}ms seam {LoopSeam:0.00}x");
}

/// <summary>Measures a mono sound: level, brightness, attack and decay, and an envelope sketch.</summary>
public static class SoundAnalysis
{
    /// <summary>Analyses a clip's first channel.</summary>
    public static SoundStats Analyse(AudioClip clip)
    {
        var mono = new float[clip.Samples];
        var d = clip.Data;
        // Samples are interleaved, so frame i of channel 0 sits at i × Channels: 0, 2, 4 and so on
        // in stereo.
        for (int i = 0; i < mono.Length; i++) mono[i] = d[i * clip.Channels];
        return Analyse(mono, clip.Frequency);
    }

    public static SoundStats Analyse(ReadOnlySpan<float> x, int rate)
    {
        float peak = 0f; double sq = 0;
        int peakAt = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float a = MathF.Abs(x[i]);
            if (a > peak) { peak = a; peakAt = i; }
            sq += x[i] * (double)x[i];
        }
        float rms = (float)Math.Sqrt(sq / Math.Max(1, x.Length));

        // Envelope: RMS over 5 ms windows.
        int win = Math.Max(1, rate / 200);
        // Rounds up so that a short last window still counts: at 48 kHz win is 240, and 1000
        // samples give 5 windows, the last holding 40.
        int nw = (x.Length + win - 1) / win;
        var env = new float[nw];
        for (int w = 0; w < nw; w++)
        {
            double s = 0; int c = 0;
            for (int i = w * win; i < Math.Min(x.Length, (w + 1) * win); i++) { s += x[i] * (double)x[i]; c++; }
            env[w] = (float)Math.Sqrt(s / Math.Max(1, c));
        }
        int envPeak = 0;
        for (int w = 1; w < nw; w++) if (env[w] > env[envPeak]) envPeak = w;
        float envMax = env.Length > 0 ? env[envPeak] : 0f;
        int onset = 0;
        while (onset < nw && env[onset] < envMax * 0.1f) onset++; // first window within 20 dB of the loudest
        // Counts from the loudest window to the first at or below a tenth of it. A sound that
        // never falls that far leaves decay at nw, so the figure is then the time to its end.
        int decay = envPeak;
        while (decay < nw && env[decay] > envMax * 0.1f) decay++;

        // Spectrum: Hann-windowed 4096-point frames averaged over the sound.
        const int N = 4096;
        var mag = new double[N / 2];
        var buf = new Complex[N];
        int frames = 0;
        // Frames overlap by half. A sound shorter than one frame still gets one, padded with
        // zeros, because the limit is at least 1.
        for (int start = 0; start < Math.Max(1, x.Length - N / 2); start += N / 2)
        {
            for (int i = 0; i < N; i++)
            {
                int j = start + i;
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (N - 1));
                buf[i] = new Complex(j < x.Length ? x[j] * hann : 0, 0);
            }
            Fft(buf);
            for (int k = 0; k < N / 2; k++) mag[k] += buf[k].Magnitude * buf[k].Magnitude;
            frames++;
        }
        double total = 0, weighted = 0, low = 0;
        // Bin 0 is skipped so that a constant offset does not drag the centroid down. At 48 kHz
        // bins lie 11.72 Hz apart, so the low share sums bins 1 to 21. Both results are ratios, so
        // summed power is enough.
        for (int k = 1; k < N / 2; k++)
        {
            double f = k * (double)rate / N;
            total += mag[k];
            weighted += mag[k] * f;
            if (f < 250) low += mag[k];
        }
        float centroid = total > 0 ? (float)(weighted / total) : 0f;
        float lowShare = total > 0 ? (float)(low / total) : 0f;
        // Loop seam: the jump from the last sample to the first, against the typical step between neighbours
        // (1 is an ordinary step; a click shows as a large multiple).
        double stepSq = 0;
        for (int i = 1; i < x.Length; i++) stepSq += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
        float typicalStep = (float)Math.Sqrt(stepSq / Math.Max(1, x.Length - 1));
        float seam = x.Length > 1 && typicalStep > 0f ? MathF.Abs(x[^1] - x[0]) / typicalStep : 0f;

        var sb = new StringBuilder();
        const string levels = " .:-=+*#%@";
        // The division rounds down, so 200 windows give a step of 3 and 67 columns. Each column
        // shows its loudest window: half of envMax gives 0.5 × 9 + 0.5 = 5, the '+'.
        int step = Math.Max(1, nw / 60);
        for (int w = 0; w < nw; w += step)
        {
            float m = 0; for (int q = w; q < Math.Min(nw, w + step); q++) m = Math.Max(m, env[q]);
            sb.Append(levels[Math.Clamp((int)(m / Math.Max(envMax, 1e-9f) * (levels.Length - 1) + 0.5f), 0, levels.Length - 1)]);
        }
        return new SoundStats(x.Length / (float)rate, peak, rms, centroid, lowShare,
            onset * win / (float)rate, envPeak * win / (float)rate, (decay - envPeak) * win / (float)rate, seam, sb.ToString());
    }

    /// <summary>In-place radix-2 FFT (length a power of two).</summary>
    public static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Bit reversal: j counts up with its bits mirrored, so for n = 8, i = 1 pairs with j = 4.
        // Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Each pass merges transforms of length len / 2 into transforms of length len, which is
        // why n must be a power of two. The result is not scaled by n.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>Writes every synthesised sound as a 16-bit WAV into a folder; returns one analysis line per sound.</summary>
    public static List<string> ExportEffects(string folder)
    {
        Directory.CreateDirectory(folder);
        var lines = new List<string>();
        foreach (var name in SoundEffects.Names)
        {
            var clip = SoundEffects.Get(name)!;
            WavFile.Write(clip, Path.Combine(folder, name + ".wav"));
            var s = Analyse(clip);
            lines.Add($"{name,-15} {s}\n{"",15} |{s.Envelope}|");
        }
        return lines;
    }
}
