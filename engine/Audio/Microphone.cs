namespace Manor.Engine.Audio;

/// <summary>
/// Where captured sound comes from. The desktop implements this over a real capture device; headless worlds use
/// <see cref="HeadlessMicrophoneBackend"/> or <see cref="NoMicrophoneBackend"/>. Called on the main thread only,
/// once per frame per open device.
/// </summary>
public interface IMicrophoneBackend
{
    /// <summary>Names of the capture devices, the default first.</summary>
    IReadOnlyList<string> Devices { get; }
    /// <summary>Opens a device for mono capture at a rate; false when it cannot (the recording stays silent).</summary>
    bool Open(string device, int frequency);
    /// <summary>
    /// Moves the samples captured since the last call into destination (mono, at the opened rate) and returns
    /// how many. elapsedSeconds is the frame's unscaled time: a real device ignores it, a headless one delivers
    /// exactly what that much time holds.
    /// </summary>
    int Read(string device, Span<float> destination, float elapsedSeconds);
    void Close(string device);
}

/// <summary>The microphone as game code sees it.</summary>
public interface IMicrophone
{
    IReadOnlyList<string> Devices { get; }
    /// <summary>Starts recording into a new mono clip of lengthSec seconds; never throws, never returns null.</summary>
    AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency);
    /// <summary>The recording's write position in clip samples (0 when not recording).</summary>
    int GetPosition(string? deviceName);
    bool IsRecording(string? deviceName);
    void End(string? deviceName);
}

/// <summary>
/// Recording from capture devices into clips. Each frame (before the mixer renders) the samples a device has
/// delivered are written at the recording position, wrapping round a looping clip; a non-looping recording ends
/// when its clip is full. A null or empty device name means the default (first) device. With no device, or one
/// that will not open, Start logs a warning and returns a silent clip that never records.
/// </summary>
public sealed class Microphone : IMicrophone
{
    sealed class Recording
    {
        public required string Device;
        public required AudioClip Clip;
        public bool Loop;
        public int Position;
    }

    readonly AudioSystem system;
    readonly List<Recording> recordings = new();
    float[] scratch = new float[4096];
    IMicrophoneBackend backend = new NoMicrophoneBackend();

    internal Microphone(AudioSystem system) => this.system = system;

    /// <summary>The capture backend; replacing it ends every recording.</summary>
    public IMicrophoneBackend Backend
    {
        get => backend;
        set
        {
            for (int i = recordings.Count - 1; i >= 0; i--) End(recordings[i].Device);
            backend = value ?? new NoMicrophoneBackend();
        }
    }

    public IReadOnlyList<string> Devices => backend.Devices;

    string? Resolve(string? deviceName)
    {
        var devices = backend.Devices;
        if (string.IsNullOrEmpty(deviceName)) return devices.Count > 0 ? devices[0] : null;
        for (int i = 0; i < devices.Count; i++) if (devices[i] == deviceName) return deviceName;
        return null;
    }

    Recording? Find(string? deviceName)
    {
        var d = Resolve(deviceName);
        if (d == null) return null;
        foreach (var r in recordings) if (r.Device == d) return r;
        return null;
    }

    public AudioClip Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        var log = system.World.Log;
        if (lengthSec < 1 || lengthSec > 3600)
        {
            log.Warning($"Microphone.Start: a length of {lengthSec} s is out of range; recording 1 s");
            lengthSec = Math.Clamp(lengthSec, 1, 3600);
        }
        if (frequency < AudioClip.MinFrequency || frequency > AudioClip.MaxFrequency)
        {
            log.Warning($"Microphone.Start: {frequency} Hz is out of range; recording at {system.OutputSampleRate} Hz");
            frequency = system.OutputSampleRate;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        var device = Resolve(deviceName);
        if (device == null)
        {
            log.Warning(string.IsNullOrEmpty(deviceName) ? "Microphone.Start: there is no microphone" : $"Microphone.Start: no microphone named '{deviceName}'");
            return clip;
        }
        End(device);
        bool opened;
        try { opened = backend.Open(device, frequency); }
        catch (Exception e)
        {
            log.Warning($"Microphone.Start: '{device}' failed to open: {e.Message}");
            opened = false;
        }
        if (!opened)
        {
            log.Warning($"Microphone.Start: '{device}' could not be opened");
            return clip;
        }
        recordings.Add(new Recording { Device = device, Clip = clip, Loop = loop });
        return clip;
    }

    public int GetPosition(string? deviceName) => Find(deviceName)?.Position ?? 0;

    public bool IsRecording(string? deviceName) => Find(deviceName) != null;

    public void End(string? deviceName)
    {
        var r = Find(deviceName);
        if (r == null) return;
        recordings.Remove(r);
        try { backend.Close(r.Device); }
        catch (Exception e) { system.World.Log.Warning($"Microphone.End: '{r.Device}' failed to close: {e.Message}"); }
    }

    /// <summary>Writes what each open device delivered since the last frame into its clip.</summary>
    internal void Advance(float elapsedSeconds)
    {
        for (int i = recordings.Count - 1; i >= 0; i--)
        {
            var r = recordings[i];
            int wanted = (int)Math.Ceiling(elapsedSeconds * (double)r.Clip.Frequency) + 64;
            if (scratch.Length < wanted) scratch = new float[Math.Max(wanted, scratch.Length * 2)];
            int got;
            try { got = backend.Read(r.Device, scratch, elapsedSeconds); }
            catch (Exception e)
            {
                system.World.Log.Warning($"Microphone: reading '{r.Device}' failed: {e.Message}");
                continue;
            }
            got = Math.Clamp(got, 0, scratch.Length);
            if (got == 0) continue;
            int len = r.Clip.Samples;
            if (!r.Loop)
            {
                got = Math.Min(got, len - r.Position);
                r.Clip.SetData(scratch.AsSpan(0, got), r.Position);
                r.Position += got;
                if (r.Position >= len) End(r.Device);
                continue;
            }
            r.Clip.SetData(scratch.AsSpan(0, got), r.Position);
            r.Position = (int)((r.Position + (long)got) % len);
        }
    }
}

/// <summary>No capture device at all.</summary>
public sealed class NoMicrophoneBackend : IMicrophoneBackend
{
    public IReadOnlyList<string> Devices => Array.Empty<string>();
    public bool Open(string device, int frequency) => false;
    public int Read(string device, Span<float> destination, float elapsedSeconds) => 0;
    public void Close(string device) { }
}

/// <summary>
/// A scripted microphone for headless worlds: it delivers samples in step with the frame clock, exactly the
/// number each frame's unscaled time covers at the opened rate (carrying the fraction), taken from a sample
/// array, a WAV file or a signal of time. After the array ends it is silent, or starts over when looping.
/// </summary>
public sealed class HeadlessMicrophoneBackend : IMicrophoneBackend
{
    readonly string[] devices;
    readonly float[]? samples;
    readonly int samplesRate;
    readonly Func<double, float>? signal;
    string? open;
    int rate;
    double carry;
    long delivered;

    HeadlessMicrophoneBackend(string device, float[]? samples, int samplesRate, Func<double, float>? signal)
    {
        devices = new[] { device };
        this.samples = samples;
        this.samplesRate = samplesRate;
        this.signal = signal;
    }

    public const string DefaultDeviceName = "Headless Microphone";

    /// <summary>Repeat the array when it runs out, instead of going silent.</summary>
    public bool LoopInput { get; set; }
    /// <summary>Gain on what is delivered (a test can turn the player's voice up and down frame by frame).</summary>
    public float Gain { get; set; } = 1f;
    /// <summary>Samples delivered since the device was opened.</summary>
    public long Delivered => delivered;

    /// <summary>Delivers the array (mono, at samplesRate; resampled to the opened rate if that differs).</summary>
    public static HeadlessMicrophoneBackend FromSamples(float[] samples, int samplesRate, string device = DefaultDeviceName) =>
        new(device, samples ?? throw new ArgumentNullException(nameof(samples)), samplesRate, null);

    /// <summary>Delivers a WAV file's first channel.</summary>
    public static HeadlessMicrophoneBackend FromWav(string path, string device = DefaultDeviceName)
    {
        var clip = WavFile.Read(path);
        var mono = new float[clip.Samples];
        var d = clip.Data;
        for (int i = 0; i < mono.Length; i++) mono[i] = d[i * clip.Channels];
        return new(device, mono, clip.Frequency, null);
    }

    /// <summary>Delivers signal(t) with t in seconds since the device opened.</summary>
    public static HeadlessMicrophoneBackend FromSignal(Func<double, float> signal, string device = DefaultDeviceName) =>
        new(device, null, 0, signal ?? throw new ArgumentNullException(nameof(signal)));

    public IReadOnlyList<string> Devices => devices;

    public bool Open(string device, int frequency)
    {
        if (device != devices[0]) return false;
        open = device;
        rate = frequency;
        carry = 0;
        delivered = 0;
        return true;
    }

    public int Read(string device, Span<float> destination, float elapsedSeconds)
    {
        if (open != device || !(elapsedSeconds > 0f)) return 0;
        int n = Math.Min(AudioSystem.FramesFor(elapsedSeconds, rate, ref carry), destination.Length);
        for (int i = 0; i < n; i++) destination[i] = Sample(delivered + i) * Gain;
        delivered += n;
        return n;
    }

    float Sample(long index)
    {
        if (signal != null) return signal(index / (double)rate);
        var s = samples!;
        if (s.Length == 0) return 0f;
        long src = samplesRate == rate ? index : (long)(index * (double)samplesRate / rate);
        if (src >= s.Length)
        {
            if (!LoopInput) return 0f;
            src %= s.Length;
        }
        return s[src];
    }

    public void Close(string device)
    {
        if (open == device) open = null;
    }
}
