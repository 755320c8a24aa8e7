namespace Manor.Desktop.Sound;

/// <summary>
/// The microphone as the game sees it: a 10-second looping clip at the output rate that capture writes into,
/// with a recording position. Samples come from an OpenAL Soft capture device, or from a WAVE file
/// (--mic-file), and while the scream key is held from a steady tone that reads well above the game's scream
/// threshold. No device, or a device that never delivers, leaves the clip silent (loudness 0) and says so once.
/// </summary>
public sealed unsafe class DesktopMicrophone : IDisposable
{
    public const int ClipSeconds = 10;
    /// <summary>The scream stand-in: a 220 Hz sine of this amplitude (mean absolute value about 0.25, loudness about 25).</summary>
    public const float ScreamAmplitude = 0.4f;
    /// <summary>How long an open device may stay silent before the game stops waiting for it.</summary>
    public const float NeverDeliversSeconds = 3f;

    public const string NoMicrophoneMessage = "No microphone found: hold V to scream";
    public const string SilentMicrophoneMessage = "The microphone sends nothing: hold V to scream";

    readonly Action<string> warn;
    IntPtr device;
    short[] readBuffer = new short[4096];
    float[]? fileSamples;
    int filePos;
    double screamPhase;
    float waited;
    bool delivered;
    double pendingFrames;

    public DesktopMicrophone(int sampleRate, Action<string> warn)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Clip = new float[sampleRate * ClipSeconds];
        this.warn = warn;
    }

    public int SampleRate { get; }
    /// <summary>The looping clip capture writes into.</summary>
    public float[] Clip { get; }
    /// <summary>Next write index in <see cref="Clip"/>.</summary>
    public int Position { get; private set; }
    /// <summary>Samples written since recording started (0 until the first samples arrive).</summary>
    public long TotalSamples { get; private set; }
    public string? DeviceName { get; private set; }
    public IReadOnlyList<string> Devices { get; private set; } = Array.Empty<string>();
    public bool IsRecording { get; private set; }
    /// <summary>A line for the overlay when the microphone cannot be used, else null.</summary>
    public string? StatusMessage { get; private set; }
    public bool FromFile => fileSamples != null;

    /// <summary>Lists capture devices and opens the named one (or the first), or the file instead.</summary>
    public void Start(string? wantedName, string? filePath)
    {
        Stop();
        IsRecording = true;
        if (filePath != null)
        {
            try
            {
                fileSamples = WavReader.ReadMono(filePath, SampleRate);
                DeviceName = "file:" + Path.GetFileName(filePath);
                return;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                warn($"Cannot use '{filePath}' as the microphone: {e.Message}");
                fileSamples = null;
            }
        }
        List<string> list;
        if (!OpenAlCapture.EnsureLoaded(out var err))
        {
            warn($"Microphone capture unavailable: {err}");
            list = new List<string>();
        }
        else list = OpenAlCapture.CaptureDevices();
        Devices = list;
        string? name = null;
        if (wantedName != null)
        {
            name = list.FirstOrDefault(d => d == wantedName) ?? list.FirstOrDefault(d => d.Contains(wantedName, StringComparison.OrdinalIgnoreCase));
            if (name == null) warn($"Microphone '{wantedName}' not found; devices: {(list.Count == 0 ? "none" : string.Join(", ", list))}");
        }
        name ??= list.FirstOrDefault();
        if (name == null)
        {
            StatusMessage = NoMicrophoneMessage;
            warn(NoMicrophoneMessage);
            return;
        }
        device = OpenAlCapture.Open(name, SampleRate, SampleRate); // one second of device-side buffer
        if (device == IntPtr.Zero)
        {
            StatusMessage = NoMicrophoneMessage;
            warn($"Microphone '{name}' could not be opened: hold V to scream");
            return;
        }
        DeviceName = name;
        OpenAlCapture.alcCaptureStart(device);
    }

    /// <summary>Pulls what arrived since the last frame into the clip; dt paces the file and the scream tone.</summary>
    public void Update(float dt, bool screamHeld)
    {
        if (!IsRecording) return;
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;
        pendingFrames += dt * SampleRate;
        int paced = (int)pendingFrames;
        pendingFrames -= paced;

        if (screamHeld)
        {
            // The tone replaces whatever the device sends this frame, so the loudness is steady.
            if (device != IntPtr.Zero) Drain();
            for (int i = 0; i < paced; i++)
            {
                screamPhase += 220.0 / SampleRate;
                if (screamPhase >= 1.0) screamPhase -= 1.0;
                Write((float)Math.Sin(screamPhase * Math.Tau) * ScreamAmplitude);
            }
            return;
        }
        if (fileSamples != null)
        {
            for (int i = 0; i < paced && fileSamples.Length > 0; i++)
            {
                Write(fileSamples[filePos]);
                filePos = (filePos + 1) % fileSamples.Length;
            }
            return;
        }
        if (device != IntPtr.Zero)
        {
            int got = Drain();
            if (got > 0) delivered = true;
            else if (!delivered)
            {
                waited += dt;
                if (waited >= NeverDeliversSeconds && StatusMessage == null)
                {
                    StatusMessage = SilentMicrophoneMessage;
                    warn($"Microphone '{DeviceName}' delivered nothing in {NeverDeliversSeconds} s: hold V to scream");
                }
            }
            return;
        }
        // No source: time still passes in the clip, as silence.
        for (int i = 0; i < paced; i++) Write(0f);
    }

    int Drain()
    {
        int total = 0;
        int n = OpenAlCapture.AvailableSamples(device);
        while (n > 0)
        {
            int take = Math.Min(n, readBuffer.Length);
            fixed (short* p = readBuffer) OpenAlCapture.alcCaptureSamples(device, p, take);
            for (int i = 0; i < take; i++) Write(readBuffer[i] / 32768f);
            n -= take; total += take;
        }
        return total;
    }

    void Write(float v)
    {
        Clip[Position] = v;
        Position = (Position + 1) % Clip.Length;
        TotalSamples++;
    }

    /// <summary>Mean absolute value of the latest count samples of the clip, times gain (the game's loudness scale).</summary>
    public float Loudness(int count = 256, float gain = 100f)
    {
        if (TotalSamples == 0 || count <= 0) return 0f;
        count = (int)Math.Min(count, Math.Min(TotalSamples, Clip.Length));
        double sum = 0;
        int idx = Position;
        for (int i = 0; i < count; i++)
        {
            idx = idx == 0 ? Clip.Length - 1 : idx - 1;
            sum += Math.Abs(Clip[idx]);
        }
        return (float)(sum / count * gain);
    }

    public void Stop()
    {
        if (device != IntPtr.Zero)
        {
            OpenAlCapture.alcCaptureStop(device);
            OpenAlCapture.alcCaptureCloseDevice(device);
            device = IntPtr.Zero;
        }
        IsRecording = false;
        fileSamples = null;
    }

    public void Dispose() => Stop();
}
