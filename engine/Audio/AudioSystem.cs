using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Manor.Engine.Audio;

/// <summary>Who pulls the mixer's output.</summary>
public enum AudioClockMode
{
    /// <summary>Headless: every frame's EndFrame renders exactly the samples its unscaled time covers.</summary>
    FrameClock,
    /// <summary>A sound device (the desktop) pulls <see cref="AudioSystem.Render"/>; EndFrame renders nothing.</summary>
    External,
}

/// <summary>
/// The world's sound: every enabled <see cref="AudioSource"/> mixed through the <see cref="AudioMixer"/>'s groups
/// into interleaved stereo at <see cref="OutputSampleRate"/>, the listener pause, the master volume and the
/// microphone. Everything runs on the main thread, the desktop's device feed included (it fills its stream
/// buffer from the frame loop), so rendering takes no locks; in steady state it allocates nothing.
/// Each EndFrame captures microphone samples, advances snapshot transitions, then (headless) renders.
/// </summary>
public sealed class AudioSystem : EngineModule
{
    /// <summary>Sources are mixed in chunks of this many frames.</summary>
    public const int BlockFrames = 512;
    public const int OutputChannels = 2;

    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    readonly float[] srcL = new float[BlockFrames], srcR = new float[BlockFrames];
    float[][] busL = Array.Empty<float[]>(), busR = Array.Empty<float[]>();
    float[] frameOutput = new float[4800 * OutputChannels];
    int frameOutputLength;
    int outputRate = 48000;
    double carry;

    public AudioSystem() => Microphone = new Microphone(this);

    public override int Order => ModuleOrder.Audio;

    public AudioMixer Mixer { get; } = new();
    public Microphone Microphone { get; }
    public AudioClockMode Mode { get; set; } = AudioClockMode.FrameClock;
    /// <summary>Linear gain on everything, 0 .. 4.</summary>
    public float MasterVolume { get; set; } = 1f;

    readonly float[] categoryVolumes = { 1f, 1f, 1f };

    /// <summary>The player's volume for one kind of sound (0..1), on top of the game's own mix.</summary>
    public float GetCategoryVolume(AudioCategory c) => categoryVolumes[(int)c];
    public void SetCategoryVolume(AudioCategory c, float volume) => categoryVolumes[(int)c] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>
    /// Raised on the main thread whenever a source starts a clip (Play or PlayOneShot), with the source and the
    /// clip: the window's captions listen to it.
    /// </summary>
    public event Action<AudioSource, AudioClip>? SoundStarted;

    internal void NotifyStarted(AudioSource source, AudioClip clip) => SoundStarted?.Invoke(source, clip);
    /// <summary>Headless: keep each frame's output for <see cref="LastFrameOutput"/> (true by default).</summary>
    public bool KeepFrameOutput { get; set; } = true;

    /// <summary>
    /// The listener pause: every source stops where it is, except those with
    /// <see cref="AudioSource.IgnoreListenerPause"/>; clearing it continues them from there.
    /// </summary>
    public bool Pause { get; set; }

    /// <summary>Output sample rate in Hz (8000 .. 192000); the output is always stereo.</summary>
    public int OutputSampleRate
    {
        get => outputRate;
        set
        {
            if (value < 8000 || value > 192000) throw new ArgumentOutOfRangeException(nameof(value), value, "the output sample rate is 8000 to 192000 Hz");
            outputRate = value;
            carry = 0;
        }
    }

    /// <summary>Sample frames rendered since the world started.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Headless: the interleaved stereo output of the last frame.</summary>
    public ReadOnlySpan<float> LastFrameOutput => frameOutput.AsSpan(0, frameOutputLength);

    public IReadOnlyList<AudioSource> Sources => sources;
    /// <summary>The listener in use: the first enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }

    // Output histories (two rings of AudioSource.OutputHistoryLength samples, 32 KB a source) are lent to the
    // sources that sound and given back once a source has been quiet for longer than a ring holds (its output then
    // reads as silence anyway), so a manor of sources that each play now and then does not make 32 KB of garbage on
    // each one's first sound: the next source to sound takes a ring that another has given back.
    readonly Stack<float[]> spareHistories = new();

    internal void LendHistory(AudioSource s)
    {
        s.historyL = spareHistories.Count > 0 ? spareHistories.Pop() : new float[AudioSource.OutputHistoryLength];
        s.historyR = spareHistories.Count > 0 ? spareHistories.Pop() : new float[AudioSource.OutputHistoryLength];
        Array.Clear(s.historyL);
        Array.Clear(s.historyR);
        s.historyWrite = 0;
        s.quietFrames = 0;
    }

    internal void ReturnHistory(AudioSource s)
    {
        if (s.historyL != null) spareHistories.Push(s.historyL);
        if (s.historyR != null) spareHistories.Push(s.historyR);
        s.historyL = s.historyR = null;
        s.historyWrite = 0;
    }
    internal void Unregister(AudioSource s) => sources.Remove(s);
    internal void Register(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void Unregister(AudioListener l) => listeners.Remove(l);

    protected internal override void EndFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        Microphone.Advance(dt);
        Mixer.Advance(dt);
        if (Mode != AudioClockMode.FrameClock) return;

        int frames = FramesFor(dt, outputRate, ref carry);
        int needed = frames * OutputChannels;
        if (KeepFrameOutput)
        {
            if (frameOutput.Length < needed) frameOutput = new float[needed];
            Render(frameOutput.AsSpan(0, needed));
            frameOutputLength = needed;
        }
        else
        {
            Span<float> discard = stackalloc float[BlockFrames * OutputChannels];
            while (frames > 0)
            {
                int n = Math.Min(frames, BlockFrames);
                Render(discard[..(n * OutputChannels)]);
                frames -= n;
            }
            frameOutputLength = 0;
        }
    }

    /// <summary>
    /// Whole sample frames that seconds cover at a rate, carrying the fraction to the next call. A frame time is a
    /// float and cannot hold 1/100 s exactly, so a total within a thousandth of a whole sample count is taken as whole
    /// (and the error dropped, so it cannot build up).
    /// </summary>
    public static int FramesFor(float seconds, int rate, ref double carry)
    {
        if (!(seconds > 0f)) return 0;
        double exact = seconds * (double)rate + carry;
        double nearest = Math.Round(exact);
        if (Math.Abs(exact - nearest) < 1e-3) { carry = 0; return (int)nearest; }
        int frames = (int)Math.Floor(exact);
        carry = exact - frames;
        return frames;
    }

    /// <summary>
    /// Mixes the next interleaved stereo samples into the span (its length is rounded down to whole frames) and
    /// advances every playing source by that much. The desktop's sound device calls this in External mode.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / OutputChannels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(interleavedStereo.Slice(done * OutputChannels, n * OutputChannels), n);
            done += n;
        }
        if (interleavedStereo.Length > frames * OutputChannels) interleavedStereo[(frames * OutputChannels)..].Clear();
        RenderedFrames += frames;
    }

    void EnsureBuses()
    {
        int n = Mixer.Groups.Count;
        if (busL.Length >= n) return;
        Array.Resize(ref busL, n);
        Array.Resize(ref busR, n);
        for (int i = 0; i < n; i++)
        {
            busL[i] ??= new float[BlockFrames];
            busR[i] ??= new float[BlockFrames];
        }
    }

    void RenderBlock(Span<float> output, int frames)
    {
        EnsureBuses();
        var groups = Mixer.Groups;
        for (int g = 0; g < groups.Count; g++)
        {
            busL[g].AsSpan(0, frames).Clear();
            busR[g].AsSpan(0, frames).Clear();
        }

        var listener = Listener;
        Vector3 earPos = default, earRight = Vector3.UnitX;
        if (listener != null)
        {
            earPos = listener.Transform.Position;
            earRight = listener.Transform.Right;
        }

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.paused || (!s.mainPlaying && s.oneShotCount == 0) || (Pause && !s.IgnoreListenerPause))
            {
                if (s.historyL != null && (s.quietFrames += frames) >= AudioSource.OutputHistoryLength) ReturnHistory(s);
                continue;
            }
            if (s.historyL == null) LendHistory(s);
            RenderSource(s, frames, listener != null, earPos, earRight);
        }

        // Groups feed Master (index 0), which then feeds the output.
        for (int g = groups.Count - 1; g >= 0; g--)
        {
            ProcessGroup(groups[g], busL[g], busR[g], frames);
            if (g == 0) break;
            var ml = busL[0]; var mr = busR[0]; var gl = busL[g]; var gr = busR[g];
            for (int k = 0; k < frames; k++) { ml[k] += gl[k]; mr[k] += gr[k]; }
        }

        float master = float.IsFinite(MasterVolume) ? Math.Clamp(MasterVolume, 0f, 4f) : 1f;
        var l = busL[0]; var r = busR[0];
        for (int k = 0; k < frames; k++)
        {
            output[2 * k] = Math.Clamp(l[k] * master, -1f, 1f);
            output[2 * k + 1] = Math.Clamp(r[k] * master, -1f, 1f);
        }
    }

    void ProcessGroup(AudioMixerGroup g, float[] l, float[] r, int frames)
    {
        float gain = g.Volume;
        float g0 = g.lastGain < 0f ? gain : g.lastGain;
        g.lastGain = gain;
        if (gain == 1f && g0 == 1f) { }
        else
        {
            float dg = (gain - g0) / frames;
            float cur = g0;
            for (int k = 0; k < frames; k++) { cur += dg; l[k] *= cur; r[k] *= cur; }
        }

        float cutoff = g.CutoffHz;
        if (cutoff >= AudioMixer.OpenCutoff || cutoff >= 0.45f * outputRate) { g.filterCutoff = -1f; g.zL1 = g.zL2 = g.zR1 = g.zR2 = 0f; return; }
        if (cutoff != g.filterCutoff)
        {
            g.filterCutoff = cutoff;
            // Butterworth low-pass (Q = 1/sqrt 2), transposed direct form II.
            float w = 2f * MathF.PI * cutoff / outputRate;
            float cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * 0.70710678f);
            float a0 = 1f + alpha;
            g.b0 = (1f - cs) / 2f / a0; g.b1 = (1f - cs) / a0; g.b2 = g.b0;
            g.a1 = -2f * cs / a0; g.a2 = (1f - alpha) / a0;
        }
        float b0 = g.b0, b1 = g.b1, b2 = g.b2, a1 = g.a1, a2 = g.a2;
        float zl1 = g.zL1, zl2 = g.zL2, zr1 = g.zR1, zr2 = g.zR2;
        for (int k = 0; k < frames; k++)
        {
            float x = l[k];
            float y = b0 * x + zl1;
            zl1 = b1 * x - a1 * y + zl2;
            zl2 = b2 * x - a2 * y;
            l[k] = y;
            x = r[k];
            y = b0 * x + zr1;
            zr1 = b1 * x - a1 * y + zr2;
            zr2 = b2 * x - a2 * y;
            r[k] = y;
        }
        // Denormals and a blown-up state must not linger.
        g.zL1 = Flush(zl1); g.zL2 = Flush(zl2); g.zR1 = Flush(zr1); g.zR2 = Flush(zr2);
    }

    static float Flush(float z) => float.IsFinite(z) && MathF.Abs(z) > 1e-20f ? z : 0f;

    /// <summary>Distance gain of a spatial source.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 0.01f);
        float max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    void RenderSource(AudioSource s, int frames, bool haveListener, Vector3 earPos, Vector3 earRight)
    {
        float volume = s.Mute || !float.IsFinite(s.Volume) ? 0f : Math.Clamp(s.Volume, 0f, 1f) * categoryVolumes[(int)s.Category];
        float blend = float.IsFinite(s.SpatialBlend) ? Math.Clamp(s.SpatialBlend, 0f, 1f) : 0f;
        float pan = float.IsFinite(s.StereoPan) ? Math.Clamp(s.StereoPan, -1f, 1f) * (1f - blend) : 0f;
        if (blend > 0f && haveListener)
        {
            Vector3 d = s.Transform.Position - earPos;
            float dist = d.Length();
            float att = Attenuation(s.RolloffMode, dist, s.MinDistance, s.MaxDistance);
            volume *= 1f + (att - 1f) * blend;
            // The far ear keeps a fifth of the sound so a source to one side is never lost entirely.
            if (dist > 1e-4f) pan += Vector3.Dot(d / dist, earRight) * 0.8f * blend;
        }
        float gl = pan > 0f ? 1f - pan : 1f;
        float gr = pan < 0f ? 1f + pan : 1f;

        float pitch = float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0f, 4f) : 1f;
        bool stereo = s.mainPlaying && s.main.Clip.Channels > 1;
        for (int j = 0; j < s.oneShotCount && !stereo; j++) stereo = s.oneShots[j].Clip.Channels > 1;

        srcL.AsSpan(0, frames).Clear();
        if (stereo) srcR.AsSpan(0, frames).Clear();

        if (s.mainPlaying && RenderVoice(ref s.main, s.Loop, pitch, frames, stereo))
        {
            s.mainPlaying = false;
            s.main.Position = 0;
        }
        for (int j = 0; j < s.oneShotCount;)
        {
            if (RenderVoice(ref s.oneShots[j], false, pitch, frames, stereo))
            {
                s.oneShots[j] = s.oneShots[--s.oneShotCount];
                s.oneShots[s.oneShotCount] = default;
            }
            else j++;
        }

        if (s.resolvedGroupVersion != Mixer.Version || !ReferenceEquals(s.resolvedGroupName, s.MixerGroup))
        {
            s.groupIndex = Mixer.GroupIndex(s.MixerGroup);
            s.resolvedGroupName = s.MixerGroup;
            s.resolvedGroupVersion = Mixer.Version;
        }
        var bl = busL[s.groupIndex]; var br = busR[s.groupIndex];

        // Volume changes ramp across the block so they do not click; the scaled signal is what the source
        // contributed (its history), then it is panned into its group's bus.
        float g0 = s.lastGain < 0f ? volume : s.lastGain;
        s.lastGain = volume;
        float dg = (volume - g0) / frames;
        float cur = g0;
        var sl = srcL; var sr = stereo ? srcR : srcL;
        GainAndPan(sl.AsSpan(0, frames), bl.AsSpan(0, frames), br.AsSpan(0, frames), g0, dg, gl, gr);
        if (stereo)
        {
            // The left lane went to both buses at the left gain above; the right lane replaces its share.
            GainAndPanRight(sr.AsSpan(0, frames), sl.AsSpan(0, frames), br.AsSpan(0, frames), g0, dg, gr);
        }

        WriteHistory(s, sl, sr, frames);
    }

    /// <summary>dst += src × scale.</summary>
    static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float scale)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && dst.Length >= Vector<float>.Count)
        {
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src);
            var vscale = new Vector<float>(scale);
            for (int q = 0; q < vd.Length; q++) vd[q] += vs[q] * vscale;
            i = vd.Length * Vector<float>.Count;
        }
        for (; i < dst.Length; i++) dst[i] += src[i] * scale;
    }

    /// <summary>Gain ramp from g0 by dg per frame on x in place, then x × gl into busL and x × gr into busR.</summary>
    static void GainAndPan(Span<float> x, Span<float> busL, Span<float> busR, float g0, float dg, float gl, float gr)
    {
        int i = 0;
        int w = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && x.Length >= w)
        {
            var vx = MemoryMarshal.Cast<float, Vector<float>>(x);
            var vl = MemoryMarshal.Cast<float, Vector<float>>(busL);
            var vr = MemoryMarshal.Cast<float, Vector<float>>(busR);
            Span<float> lanes = stackalloc float[Vector<float>.Count];
            for (int q = 0; q < w; q++) lanes[q] = g0 + dg * (q + 1);
            var g = new Vector<float>(lanes);
            var step = new Vector<float>(dg * w);
            var vgl = new Vector<float>(gl); var vgr = new Vector<float>(gr);
            for (int q = 0; q < vx.Length; q++)
            {
                var a = vx[q] * g;
                vx[q] = a;
                vl[q] += a * vgl;
                vr[q] += a * vgr;
                g += step;
            }
            i = vx.Length * w;
        }
        for (; i < x.Length; i++)
        {
            float a = x[i] * (g0 + dg * (i + 1));
            x[i] = a;
            busL[i] += a * gl;
            busR[i] += a * gr;
        }
    }

    /// <summary>For a stereo source: ramps the right lane in place and swaps its share of busR in for the left's.</summary>
    static void GainAndPanRight(Span<float> right, ReadOnlySpan<float> leftScaled, Span<float> busR, float g0, float dg, float gr)
    {
        for (int i = 0; i < right.Length; i++)
        {
            float a = right[i] * (g0 + dg * (i + 1));
            right[i] = a;
            busR[i] += (a - leftScaled[i]) * gr;
        }
    }

    static void WriteHistory(AudioSource s, float[] l, float[] r, int frames)
    {
        var hl = s.historyL; var hr = s.historyR;
        if (hl == null || hr == null) return;
        int w = s.historyWrite;
        int first = Math.Min(frames, AudioSource.OutputHistoryLength - w);
        Array.Copy(l, 0, hl, w, first);
        Array.Copy(r, 0, hr, w, first);
        if (first < frames)
        {
            Array.Copy(l, first, hl, 0, frames - first);
            Array.Copy(r, first, hr, 0, frames - first);
        }
        s.historyWrite = (w + frames) % AudioSource.OutputHistoryLength;
        s.quietFrames = 0;
    }

    /// <summary>Adds one voice into srcL (and srcR) at its volume scale; true when a non-looping clip ended.</summary>
    bool RenderVoice(ref AudioSource.Voice v, bool loop, float pitch, int frames, bool stereoOut)
    {
        var clip = v.Clip;
        if (clip == null) return true;
        if (pitch <= 0f) return false;
        var data = clip.data;
        int ch = clip.Channels;
        int len = clip.Samples;
        float scale = v.VolumeScale;
        double step = (double)clip.Frequency / outputRate * pitch;
        double pos = v.Position;
        var l = srcL; var r = srcR;

        if (step == 1.0 && pos == Math.Floor(pos))
        {
            // Same rate, no pitch: straight copy, in runs up to the clip's end.
            int idx = (int)pos;
            int k = 0;
            while (k < frames)
            {
                if (idx >= len)
                {
                    if (!loop) { v.Position = len; return true; }
                    idx = 0;
                }
                int n = Math.Min(frames - k, len - idx);
                if (ch == 1)
                {
                    var src = data.AsSpan(idx, n);
                    AddScaled(l.AsSpan(k, n), src, scale);
                    if (stereoOut) AddScaled(r.AsSpan(k, n), src, scale);
                }
                else
                {
                    int b = idx * ch;
                    for (int q = 0; q < n; q++, b += ch)
                    {
                        l[k + q] += data[b] * scale;
                        r[k + q] += data[b + 1] * scale;
                    }
                }
                k += n;
                idx += n;
            }
            v.Position = idx;
            if (idx >= len && !loop) { v.Position = len; return true; }
            return false;
        }

        // Resampling with linear interpolation between neighbouring frames, in 32.32 fixed point. Runs of frames
        // whose right-hand neighbour lies inside the clip go through a tight loop; the frame that straddles the
        // clip's end takes the slow way (the neighbour is the first frame for a loop, silence otherwise).
        const double One = 4294967296.0;
        long inc = (long)(step * One);
        if (inc <= 0) return false;
        long p = (long)(pos * One);
        long lenFixed = (long)len << 32;
        long safeEnd = ((long)(len - 1) << 32) - 1; // the last position whose neighbour is inside the clip
        int k2 = 0;
        ref float dataRef = ref MemoryMarshal.GetArrayDataReference(data);
        ref float lRef = ref MemoryMarshal.GetArrayDataReference(l);
        ref float rRef = ref MemoryMarshal.GetArrayDataReference(r);
        const float FracScale = 1f / 4294967296f;
        while (k2 < frames)
        {
            if (p >= lenFixed)
            {
                if (!loop) { v.Position = len; return true; }
                p %= lenFixed;
            }
            int n = p > safeEnd ? 0 : (int)Math.Min(frames - k2, (safeEnd - p) / inc + 1);
            if (n > 0)
            {
                if (ch == 1)
                {
                    ref float lk = ref Unsafe.Add(ref lRef, k2);
                    for (int q = 0; q < n; q++, p += inc)
                    {
                        int i0 = (int)(p >> 32);
                        float fr = (uint)p * FracScale;
                        float a = Unsafe.Add(ref dataRef, i0), b = Unsafe.Add(ref dataRef, i0 + 1);
                        Unsafe.Add(ref lk, q) += (a + (b - a) * fr) * scale;
                    }
                    // A mono voice in a stereo source: the right lane gets the same signal.
                    if (stereoOut)
                    {
                        long p2 = p - n * inc;
                        ref float rk = ref Unsafe.Add(ref rRef, k2);
                        for (int q = 0; q < n; q++, p2 += inc)
                        {
                            int i0 = (int)(p2 >> 32);
                            float fr = (uint)p2 * FracScale;
                            float a = Unsafe.Add(ref dataRef, i0), b = Unsafe.Add(ref dataRef, i0 + 1);
                            Unsafe.Add(ref rk, q) += (a + (b - a) * fr) * scale;
                        }
                    }
                }
                else
                {
                    for (int q = 0; q < n; q++, p += inc)
                    {
                        int i0 = (int)(p >> 32) * ch;
                        float fr = (uint)p * FracScale;
                        float a = Unsafe.Add(ref dataRef, i0), b = Unsafe.Add(ref dataRef, i0 + ch);
                        Unsafe.Add(ref lRef, k2 + q) += (a + (b - a) * fr) * scale;
                        a = Unsafe.Add(ref dataRef, i0 + 1); b = Unsafe.Add(ref dataRef, i0 + ch + 1);
                        Unsafe.Add(ref rRef, k2 + q) += (a + (b - a) * fr) * scale;
                    }
                }
                k2 += n;
                continue;
            }
            // The frame at the clip's end.
            {
                int i0 = (int)(p >> 32);
                float fr = (uint)p * FracScale;
                for (int c = 0; c < Math.Min(ch, 2); c++)
                {
                    float a = data[i0 * ch + c];
                    float b = loop ? data[c] : 0f;
                    float x = (a + (b - a) * fr) * scale;
                    if (c == 0) { l[k2] += x; if (ch == 1 && stereoOut) r[k2] += x; }
                    else r[k2] += x;
                }
                k2++;
                p += inc;
            }
        }
        if (p >= lenFixed)
        {
            if (!loop) { v.Position = len; return true; }
            p %= lenFixed;
        }
        v.Position = p / One;
        return false;
    }
}
