namespace Manor.Engine.Audio;

/// <summary>
/// The engine's one mixer: named groups that sources feed (every group feeds "Master"), each with a volume in
/// decibels (−80 dB and below is silence) and a low-pass cutoff in Hz (<see cref="OpenCutoff"/> and above is
/// no filtering). Snapshots hold a volume and cutoff per group; <see cref="TransitionTo"/> moves the groups to
/// a snapshot over unscaled seconds, volumes linearly in dB and cutoffs linearly in octaves, so the mix keeps
/// changing while the game is paused.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float OpenCutoff = 22000f;
    public const string MasterName = "Master";

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> groupByName = new(StringComparer.Ordinal);
    readonly List<AudioMixerSnapshot> snapshots = new();
    float[] fromDb = new float[8], fromCut = new float[8];
    float transitionSeconds, transitionElapsed;

    public AudioMixer()
    {
        AddGroup(MasterName);
        DefaultSnapshot = AddSnapshot("Default");
        CurrentSnapshot = DefaultSnapshot;
    }

    public AudioMixerGroup Master => groups[0];
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;
    public AudioMixerSnapshot DefaultSnapshot { get; }
    /// <summary>The snapshot last transitioned to (reached or on the way).</summary>
    public AudioMixerSnapshot CurrentSnapshot { get; private set; }
    public bool InTransition => transitionSeconds > 0f;
    /// <summary>Bumped when groups are added, so sources re-resolve their group names.</summary>
    internal int Version { get; private set; }

    /// <summary>Adds a group feeding Master (or returns the existing one of that name).</summary>
    public AudioMixerGroup AddGroup(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a mixer group needs a name", nameof(name));
        if (groupByName.TryGetValue(name, out var existing)) return existing;
        var g = new AudioMixerGroup(name, groups.Count);
        groups.Add(g);
        groupByName[name] = g;
        if (fromDb.Length < groups.Count)
        {
            Array.Resize(ref fromDb, groups.Count * 2);
            Array.Resize(ref fromCut, groups.Count * 2);
        }
        Version++;
        return g;
    }

    public AudioMixerGroup? FindGroup(string? name) =>
        name != null && groupByName.TryGetValue(name, out var g) ? g : null;

    internal int GroupIndex(string? name) =>
        !string.IsNullOrEmpty(name) && groupByName.TryGetValue(name, out var g) ? g.Index : 0;

    /// <summary>Adds a snapshot (or returns the existing one of that name); unset groups are 0 dB and open.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a mixer snapshot needs a name", nameof(name));
        var found = FindSnapshot(name);
        if (found != null) return found;
        var s = new AudioMixerSnapshot(this, name);
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string? name)
    {
        foreach (var s in snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Moves every group from where it is now to the snapshot's values over unscaled seconds (0: at once).</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException($"snapshot '{snapshot.Name}' belongs to another mixer", nameof(snapshot));
        CurrentSnapshot = snapshot;
        for (int i = 0; i < groups.Count; i++)
        {
            fromDb[i] = groups[i].VolumeDb;
            fromCut[i] = groups[i].CutoffHz;
        }
        transitionElapsed = 0f;
        transitionSeconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        Apply(transitionSeconds > 0f ? 0f : 1f);
    }

    /// <summary>Advances a running transition by unscaled seconds.</summary>
    public void Advance(float unscaledSeconds)
    {
        if (transitionSeconds <= 0f || !(unscaledSeconds > 0f)) return;
        transitionElapsed += unscaledSeconds;
        float t = transitionElapsed / transitionSeconds;
        if (t >= 1f) { t = 1f; transitionSeconds = 0f; }
        Apply(t);
    }

    void Apply(float t)
    {
        var target = CurrentSnapshot;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            target.Get(i, out float db, out float cut);
            g.VolumeDb = fromDb[i] + (db - fromDb[i]) * t;
            g.CutoffHz = MathF.Exp(MathF.Log(fromCut[i]) + (MathF.Log(cut) - MathF.Log(fromCut[i])) * t);
        }
    }

    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
    public static float LinearToDb(float linear) => linear <= 1e-4f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(linear));
}

/// <summary>A bus of the mixer; its current volume and cutoff follow snapshots, or are set directly.</summary>
public sealed class AudioMixerGroup
{
    float volumeDb, cutoffHz = AudioMixer.OpenCutoff;

    internal AudioMixerGroup(string name, int index) { Name = name; Index = index; }

    public string Name { get; }
    public int Index { get; }

    /// <summary>Current volume in dB, −80 (silent) .. +20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsFinite(value) ? Math.Clamp(value, AudioMixer.SilentDb, 20f) : 0f;
    }

    /// <summary>Current volume as a linear gain.</summary>
    public float Volume => AudioMixer.DbToLinear(volumeDb);

    /// <summary>Current low-pass cutoff in Hz, 10 .. 22000 (22000 is open).</summary>
    public float CutoffHz
    {
        get => cutoffHz;
        set => cutoffHz = float.IsFinite(value) ? Math.Clamp(value, 10f, AudioMixer.OpenCutoff) : AudioMixer.OpenCutoff;
    }

    // Render state (the mixer thread is the main thread).
    internal float lastGain = -1f;
    internal float filterCutoff = -1f;
    internal float b0, b1, b2, a1, a2;
    internal float zL1, zL2, zR1, zR2;
}

/// <summary>A stored mix: a volume in dB and a low-pass cutoff per group.</summary>
public sealed class AudioMixerSnapshot
{
    readonly Dictionary<int, (float db, float cutoff)> values = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { Mixer = mixer; Name = name; }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Sets a group's volume in dB in this snapshot (the group is added to the mixer if new).</summary>
    public AudioMixerSnapshot SetVolume(string group, float db)
    {
        var g = Mixer.AddGroup(group);
        Get(g.Index, out _, out float cut);
        values[g.Index] = (float.IsFinite(db) ? Math.Clamp(db, AudioMixer.SilentDb, 20f) : 0f, cut);
        return this;
    }

    /// <summary>Sets a group's low-pass cutoff in Hz in this snapshot.</summary>
    public AudioMixerSnapshot SetCutoff(string group, float hz)
    {
        var g = Mixer.AddGroup(group);
        Get(g.Index, out float db, out _);
        values[g.Index] = (db, float.IsFinite(hz) ? Math.Clamp(hz, 10f, AudioMixer.OpenCutoff) : AudioMixer.OpenCutoff);
        return this;
    }

    public float GetVolume(string group) { var g = Mixer.FindGroup(group); if (g == null) return 0f; Get(g.Index, out var db, out _); return db; }
    public float GetCutoff(string group) { var g = Mixer.FindGroup(group); if (g == null) return AudioMixer.OpenCutoff; Get(g.Index, out _, out var c); return c; }

    internal void Get(int groupIndex, out float db, out float cutoff)
    {
        if (values.TryGetValue(groupIndex, out var v)) { db = v.db; cutoff = v.cutoff; }
        else { db = 0f; cutoff = AudioMixer.OpenCutoff; }
    }

    /// <summary>Moves the mix to this snapshot over unscaled seconds.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);
}
