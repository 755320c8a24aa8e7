using Manor.Engine.Audio;

namespace Manor.Desktop.Sound;

/// <summary>
/// The engine's capture backend on the desktop. Devices come from OpenAL Soft (the chosen one first, so the game,
/// which takes the first device, records from it), or a WAVE file stands in (--mic-file). With no device a single
/// stand-in device is listed so the game still records: silence, loudness 0. Whatever the source, while the scream
/// key is held the backend sends a steady tone whose loudness reads well above the game's threshold.
/// </summary>
public sealed unsafe class DesktopMicrophoneBackend : IMicrophoneBackend, IDisposable
{
    public const string StandInDevice = "No microphone (hold V to scream)";
    /// <summary>The scream stand-in: a 220 Hz sine of this amplitude (mean absolute value about 0.25, loudness about 25).</summary>
    public const float ScreamAmplitude = 0.4f;
    /// <summary>How long an open device may stay silent before the game stops waiting for it.</summary>
    public const float NeverDeliversSeconds = 3f;
    public const string NoMicrophoneMessage = "No microphone found: hold V to scream";
    public const string SilentMicrophoneMessage = "The microphone sends nothing: hold V to scream";
    public const string LostMicrophoneMessage = "The microphone was disconnected: hold V to scream";

    readonly Action<string> warn;
    readonly List<string> devices = new();
    readonly string? filePath;
    readonly short[] readBuffer = new short[4096];
    readonly float[] recent = new float[256];
    int recentPos;
    WavStream? file;
    int rate;
    IntPtr device;
    string? openName;
    double screamPhase, carry;
    float waited;
    bool delivered, fileMode;

    public DesktopMicrophoneBackend(string? wantedName, string? filePath, Action<string> warn, bool useCaptureDevices = true)
    {
        this.warn = warn;
        this.filePath = filePath;
        if (filePath != null)
        {
            fileMode = true;
            devices.Add("file:" + Path.GetFileName(filePath));
            return;
        }
        var list = new List<string>();
        if (useCaptureDevices)
        {
            if (OpenAlCapture.EnsureLoaded(out var err)) list = OpenAlCapture.CaptureDevices();
            else warn($"Microphone capture unavailable: {err}");
        }
        if (wantedName != null)
        {
            var found = list.FirstOrDefault(d => d == wantedName) ?? list.FirstOrDefault(d => d.Contains(wantedName, StringComparison.OrdinalIgnoreCase));
            if (found == null) warn($"Microphone '{wantedName}' not found; devices: {(list.Count == 0 ? "none" : string.Join(", ", list))}");
            else { list.Remove(found); list.Insert(0, found); }
        }
        if (list.Count == 0)
        {
            StatusMessage = NoMicrophoneMessage;
            warn(NoMicrophoneMessage);
            list.Add(StandInDevice);
        }
        devices.AddRange(list);
    }

    public IReadOnlyList<string> Devices => devices;

    /// <summary>Gain between the device and the game's measure (from calibration); samples stay within [-1, 1].</summary>
    public Func<string, float>? GainFor { get; set; }

    /// <summary>Lists a device first, so the game (which takes the first) records from it the next time it listens.</summary>
    public void Prefer(string name)
    {
        int i = devices.IndexOf(name);
        if (i <= 0) return;
        devices.RemoveAt(i);
        devices.Insert(0, name);
    }
    /// <summary>Set by the window loop each frame from the scream key (V, gamepad Y).</summary>
    public bool ScreamHeld { get; set; }
    /// <summary>A line for the overlay when the microphone cannot be used, else null.</summary>
    public string? StatusMessage { get; private set; }
    public bool IsOpen => openName != null;
    public bool CaptureDeviceOpen => device != IntPtr.Zero;

    /// <summary>Mean absolute value of the last 256 samples delivered, times 100 (the game's loudness scale).</summary>
    public float Level
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < recent.Length; i++) sum += Math.Abs(recent[i]);
            return (float)(sum / recent.Length * 100.0);
        }
    }

    public bool Open(string name, int frequency)
    {
        if (frequency <= 0) return false;
        Close(name);
        rate = frequency;
        openName = name;
        delivered = false; waited = 0f; carry = 0;
        if (fileMode)
        {
            // Read block by block as the game listens, resampled on the way: a long file never sits in memory whole.
            try { file = WavStream.Open(filePath!, warn); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                warn($"Cannot use '{filePath}' as the microphone: {e.Message}");
                StatusMessage = NoMicrophoneMessage;
                file = null;
            }
            return true;
        }
        if (name == StandInDevice) return true;
        device = OpenAlCapture.Open(name, frequency, frequency); // a second of device-side buffer
        if (device == IntPtr.Zero)
        {
            StatusMessage = NoMicrophoneMessage;
            warn($"Microphone '{name}' could not be opened: hold V to scream");
            return true; // recording goes on as silence, so the scream key still works
        }
        OpenAlCapture.alcCaptureStart(device);
        WatchDevice(name);
        return true;
    }

    public int Read(string name, Span<float> destination, float elapsedSeconds)
    {
        if (name != openName) return 0;
        int paced = AudioSystem.FramesFor(elapsedSeconds, rate, ref carry);
        paced = Math.Min(paced, destination.Length);
        int n;
        if (ScreamHeld)
        {
            if (device != IntPtr.Zero) Drain(Span<float>.Empty);
            for (int i = 0; i < paced; i++)
            {
                screamPhase += 220.0 / rate;
                if (screamPhase >= 1.0) screamPhase -= 1.0;
                destination[i] = (float)Math.Sin(screamPhase * Math.Tau) * ScreamAmplitude;
            }
            n = paced;
        }
        else if (file != null)
        {
            // The file loops: at its end it starts again (a file that gives nothing even then is silence).
            n = 0;
            bool rewound = false;
            while (n < paced)
            {
                int got = file.Read(destination[n..paced], rate);
                n += got;
                if (got > 0) { rewound = false; continue; }
                if (rewound) break;
                file.Rewind();
                rewound = true;
            }
            destination[n..paced].Clear();
            n = paced;
        }
        else if (device != IntPtr.Zero && (Volatile.Read(ref lost) || !OpenAlCapture.IsConnected(device)))
        {
            // The device went away mid-run: say so once, let go of it, and read silence from now on.
            warn($"Microphone '{openName}' was disconnected; loudness stays 0 (hold V to scream)");
            StatusMessage = LostMicrophoneMessage;
            ReleaseDevice();
            destination[..paced].Clear();
            n = paced;
        }
        else if (device != IntPtr.Zero)
        {
            n = Drain(destination);
            if (n > 0) delivered = true;
            else if (!delivered)
            {
                waited += elapsedSeconds;
                if (waited >= NeverDeliversSeconds && StatusMessage == null)
                {
                    StatusMessage = SilentMicrophoneMessage;
                    warn($"Microphone '{openName}' delivered nothing in {NeverDeliversSeconds} s: hold V to scream");
                }
            }
        }
        else
        {
            destination[..paced].Clear();
            n = paced;
        }
        float gain = !ScreamHeld && openName != null && GainFor != null ? GainFor(openName) : 1f;
        if (gain != 1f && float.IsFinite(gain))
            for (int i = 0; i < n; i++) destination[i] = Math.Clamp(destination[i] * gain, -1f, 1f);
        for (int i = 0; i < n; i++) { recent[recentPos] = destination[i]; recentPos = (recentPos + 1) % recent.Length; }
        return n;
    }

    /// <summary>Moves captured samples into destination (dropping what does not fit); returns how many were kept.</summary>
    int Drain(Span<float> destination)
    {
        int kept = 0;
        int available = OpenAlCapture.AvailableSamples(device);
        while (available > 0)
        {
            int take = Math.Min(available, readBuffer.Length);
            fixed (short* p = readBuffer) OpenAlCapture.alcCaptureSamples(device, p, take);
            for (int i = 0; i < take && kept < destination.Length; i++) destination[kept++] = readBuffer[i] / 32768f;
            available -= take;
        }
        return kept;
    }

    public void Close(string name)
    {
        if (name != openName) return;
        ReleaseDevice();
        openName = null;
        file?.Dispose();
        file = null;
    }

    /// <summary>
    /// Watches, off the main thread, that the open device is still listed. A sound server may move a capture stream
    /// whose device went away onto another source without telling the application; the game would then measure a
    /// microphone the player did not choose (often the speakers' monitor), so a device that leaves the list counts as gone.
    /// </summary>
    void WatchDevice(string name)
    {
        lost = false;
        watcher?.Dispose();
        watcher = new Timer(_ =>
        {
            try { if (!OpenAlCapture.CaptureDevices().Contains(name)) Volatile.Write(ref lost, true); }
            catch (Exception) { } // enumeration failing is not a lost device
        }, null, WatchPeriodMs, WatchPeriodMs);
    }

    const int WatchPeriodMs = 1000;
    Timer? watcher;
    bool lost;

    void ReleaseDevice()
    {
        watcher?.Dispose();
        watcher = null;
        if (device == IntPtr.Zero) return;
        OpenAlCapture.alcCaptureStop(device);
        OpenAlCapture.alcCaptureCloseDevice(device);
        device = IntPtr.Zero;
    }

    public void Dispose() { if (openName != null) Close(openName); }
}
