namespace Manor.Engine.Audio;

/// <summary>How a spatial source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to MinDistance, then MinDistance / distance, held from MaxDistance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>The kinds of sound the player sets a volume for.</summary>
public enum AudioCategory { Effects, Music, Voice }

/// <summary>
/// Plays clips into the world's mixer. One main voice (<see cref="Play()"/>, <see cref="Loop"/>,
/// <see cref="Time"/>) and up to <see cref="MaxOneShots"/> overlapping fire-and-forget voices
/// (<see cref="PlayOneShot"/>); <see cref="Volume"/>, <see cref="Pitch"/>, <see cref="Mute"/> and the spatial
/// settings apply to all of them. A disabled or inactive source is silent and stopped.
/// </summary>
public sealed class AudioSource : Component, Manor.Engine.Timeline.ITimelineAudioTarget
{
    public const int MaxOneShots = 8;
    /// <summary>How many recent output samples per channel <see cref="GetOutputData"/> can return.</summary>
    public const int OutputHistoryLength = 4096;

    AudioClip? clip;

    public bool PlayOnAwake = true;
    public bool Loop;
    public bool Mute;
    [Serialized] float volume = 1f;
    bool warnedBadVolume;

    /// <summary>
    /// 0..1 (values above 1 play at 1). A NaN or infinite volume is refused: the source keeps its last good value
    /// and warns once, so one bad speed figure cannot silence or blow up a sound for the rest of the scene.
    /// </summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsFinite(value)) { volume = value; return; }
            if (warnedBadVolume) return;
            warnedBadVolume = true;
            GameObject?.World.Log.Warning($"AudioSource on '{GameObject?.Transform.Path}' refused volume {value}; keeping {volume}");
        }
    }
    /// <summary>Playback speed and pitch, 0..4; 2 plays an octave up in half the time.</summary>
    public float Pitch = 1f;
    /// <summary>0 plays flat (2D), 1 is fully placed in the world relative to the listener.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>−1 left .. 1 right, for the flat part of the sound.</summary>
    public float StereoPan;
    /// <summary>Name of the mixer group this source feeds; empty or unknown feeds the master group.</summary>
    public string MixerGroup = "";
    /// <summary>Keeps playing while the listener pause holds every other source.</summary>
    public bool IgnoreListenerPause;
    /// <summary>Which of the player's volumes (effects, music, voice) applies to this source.</summary>
    public AudioCategory Category;

    internal struct Voice
    {
        public AudioClip Clip;
        public double Position; // in clip frames
        public float VolumeScale;
    }

    internal Voice main;
    internal bool mainPlaying;
    internal bool paused;
    internal readonly Voice[] oneShots = new Voice[MaxOneShots];
    internal int oneShotCount;
    internal float[]? historyL, historyR;
    internal int historyWrite;
    /// <summary>Output frames mixed since this source last sounded; past the history's length it gives the history back.</summary>
    internal int quietFrames;
    internal float lastGain = -1f;
    internal string? resolvedGroupName;
    internal int resolvedGroupVersion = -1;
    internal int groupIndex;
    internal AudioSystem? system;

    /// <summary>The clip of the main voice; assigning another clip stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            mainPlaying = false;
            main = default;
            clip = value;
        }
    }

    /// <summary>True while the main voice or any one-shot sounds (false while paused by <see cref="Pause"/>).</summary>
    public bool IsPlaying => !paused && (mainPlaying || oneShotCount > 0);

    /// <summary>Paused by <see cref="Pause"/> with something to resume.</summary>
    public bool IsPaused => paused;

    /// <summary>Playback position of the main voice in seconds of the clip.</summary>
    [NotSerialized]
    public float Time
    {
        get => clip == null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (clip == null || !float.IsFinite(value)) return;
            main.Position = Math.Clamp((double)value * clip.Frequency, 0, clip.Samples - 1);
        }
    }

    /// <summary>Playback position of the main voice in clip sample frames.</summary>
    [NotSerialized]
    public int TimeSamples
    {
        get => (int)main.Position;
        set
        {
            if (clip == null) return;
            main.Position = Math.Clamp(value, 0, clip.Samples - 1);
        }
    }

    /// <summary>Starts the clip from its beginning (restarting it if it plays).</summary>
    public void Play() => PlayFrom(0f);

    /// <summary>Starts the clip at a time in seconds (a timeline joining a clip midway uses this).</summary>
    public void PlayFrom(float seconds)
    {
        if (!CanPlay("Play") || clip == null) return;
        main.Clip = clip;
        main.VolumeScale = 1f;
        main.Position = 0;
        Time = seconds;
        mainPlaying = true;
        paused = false;
        EnsureHistory();
        World.GetModule<AudioSystem>().NotifyStarted(this, clip);
    }

    /// <summary>Plays a clip once over whatever plays already; Stop ends it too. A paused source resumes.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            World.Log.Warning($"PlayOneShot on {Transform.Path} was given no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        int slot;
        if (oneShotCount < MaxOneShots) slot = oneShotCount++;
        else
        {
            // Full: the voice furthest into its clip gives way, it has the least left to say.
            slot = 0;
            for (int i = 1; i < MaxOneShots; i++)
                if (oneShots[i].Position / oneShots[i].Clip.Samples > oneShots[slot].Position / oneShots[slot].Clip.Samples) slot = i;
        }
        oneShots[slot] = new Voice { Clip = oneShot, Position = 0, VolumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f };
        paused = false;
        EnsureHistory();
        World.GetModule<AudioSystem>().NotifyStarted(this, oneShot);
    }

    /// <summary>Ends the main voice and every one-shot; the position returns to the start.</summary>
    public void Stop()
    {
        mainPlaying = false;
        main.Position = 0;
        for (int i = 0; i < oneShotCount; i++) oneShots[i] = default;
        oneShotCount = 0;
        paused = false;
    }

    /// <summary>Holds every voice where it is; <see cref="UnPause"/> continues from there.</summary>
    public void Pause()
    {
        if (mainPlaying || oneShotCount > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>
    /// Copies the latest samples.Length samples this source sent into the mix on one of its channels (0 left or
    /// mono, 1 right; a mono source gives the same on both), after volume, fades and distance attenuation and
    /// before panning and mixer groups. Older than the history holds, or never played, reads as silence.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        if (samples == null) return;
        var ring = channel == 0 ? historyL : channel == 1 ? historyR : null;
        if (ring == null) { Array.Clear(samples); return; }
        int n = samples.Length;
        int keep = Math.Min(n, OutputHistoryLength);
        int lead = n - keep;
        if (lead > 0) Array.Clear(samples, 0, lead);
        int start = historyWrite - keep;
        if (start < 0) start += OutputHistoryLength;
        int first = Math.Min(keep, OutputHistoryLength - start);
        Array.Copy(ring, start, samples, lead, first);
        if (first < keep) Array.Copy(ring, 0, samples, lead + first, keep - first);
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && system != null) return true;
        World.Log.Warning($"{what} on {Transform.Path}: the audio source is disabled or inactive");
        return false;
    }

    // the mixer lends the history when the source next sounds
    void EnsureHistory() => quietFrames = 0;

    protected internal override void OnEnable()
    {
        system = World.GetModule<AudioSystem>();
        system.Register(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.ReturnHistory(this);
        system?.Unregister(this);
        system = null;
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        if (source is AudioSource s) clip = s.clip;
    }

    // Timeline audio tracks play their clips as one-shots on the bound source, and stop them with it.
    void Manor.Engine.Timeline.ITimelineAudioTarget.PlayClip(object clip, float volume)
    {
        if (clip is AudioClip c) PlayOneShot(c, volume);
    }

    void Manor.Engine.Timeline.ITimelineAudioTarget.StopClip() => Stop();
}
