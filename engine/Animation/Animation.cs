namespace Manor.Engine.Animation;

/// <summary>The playback of one clip on an <see cref="Animation"/> component.</summary>
public sealed class AnimationState
{
    internal BoundClip? bound;
    internal float lastTime;

    internal AnimationState(AnimationClip clip) { Clip = clip; WrapMode = clip.WrapMode; }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    /// <summary>Playback speed: 1 normal, 2 twice as fast, 0 frozen, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip (unwrapped for looping clips).</summary>
    public float Time { get; set; }
    public WrapMode WrapMode { get; set; }
    public bool IsPlaying { get; internal set; }
    public float Length => Clip.Duration;
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}

/// <summary>
/// Plays clips by name on its object's hierarchy, one at a time. <see cref="Clip"/> is the default clip, played
/// when the component is enabled if <see cref="PlayAutomatically"/> is set; <see cref="Clips"/> lists the others.
/// A clip that does not loop stops at its end and leaves the last pose in place.
/// </summary>
public sealed class Animation : Component, IModuleSlot
{
    public AnimationClip? Clip;
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;
    public bool UseUnscaledTime;

    int IModuleSlot.ModuleSlot { get; set; } = -1;

    readonly Dictionary<string, AnimationState> states = new();
    readonly List<AnimationState> stateList = new();
    readonly PropertyBindingSet bindings = new();
    AnimationState? playing;

    protected internal override void OnEnable()
    {
        World.GetModule<AnimationModule>().Register(this);
        if (PlayAutomatically && Clip != null) Play();
    }

    protected internal override void OnDisable() => World.FindModule<AnimationModule>()?.Unregister(this);

    /// <summary>The state of a clip by name (null, with a warning, when the component has no such clip).</summary>
    public AnimationState? this[string name]
    {
        get
        {
            var s = Find(name);
            if (s == null) World.Log.Warning($"Animation on '{Transform.Path}' has no clip '{name}'");
            return s;
        }
    }

    AnimationState? Find(string? name)
    {
        if (name == null) return null;
        if (states.TryGetValue(name, out var s)) return s;
        AnimationClip? clip = null;
        if (Clip != null && Clip.Name == name) clip = Clip;
        else foreach (var c in Clips) if (c != null && c.Name == name) { clip = c; break; }
        if (clip == null) return null;
        s = new AnimationState(clip);
        states[name] = s;
        stateList.Add(s);
        return s;
    }

    /// <summary>Adds a clip under its name (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip)
    {
        if (clip == null) return;
        Clips.RemoveAll(c => c != null && c.Name == clip.Name);
        Clips.Add(clip);
        if (states.Remove(clip.Name, out var old)) stateList.Remove(old);
    }

    public int ClipCount => (Clip != null ? 1 : 0) + Clips.Count;

    public bool IsPlaying(string name) => playing != null && playing.IsPlaying && playing.Name == name;
    public bool IsAnyPlaying => playing != null && playing.IsPlaying;

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays a clip from its start (a clip already playing goes on) and stops the others.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null)
        {
            World.Log.Warning($"Animation on '{Transform.Path}' has no clip '{name}'");
            return false;
        }
        if (playing != null && playing != s) playing.IsPlaying = false;
        if (s.IsPlaying && playing == s) return true;
        playing = s;
        s.bound ??= bindings.Bind(GameObject, s.Clip, World.Log);
        s.Time = s.Speed < 0f ? s.Length : 0f;
        s.lastTime = s.Time;
        s.IsPlaying = true;
        Sample(s);
        return true;
    }

    /// <summary>Plays a clip from its start even if it is already playing.</summary>
    public bool Rewind(string name)
    {
        var s = Find(name);
        if (s == null) return false;
        s.IsPlaying = false;
        return Play(name);
    }

    /// <summary>Stops every clip and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in stateList) { s.IsPlaying = false; s.Time = 0f; }
        playing = null;
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null) return;
        s.IsPlaying = false;
        s.Time = 0f;
        if (playing == s) playing = null;
    }

    internal void Tick(float dt)
    {
        var s = playing;
        if (s == null || !s.IsPlaying) return;
        float before = s.Time;
        s.Time += dt * s.Speed;
        float len = s.Length;
        bool ended = false;
        if (s.WrapMode == WrapMode.Clamp && (s.Time >= len || s.Time < 0f))
        {
            s.Time = Mathx.Clamp(s.Time, 0f, len);
            ended = true;
        }
        if (s.Time > before) ClipEvents.FireSpan(GameObject, s.Clip, len, before, s.Time);
        if (playing != s) return; // an event switched clips
        Sample(s);
        if (ended) s.IsPlaying = false;
    }

    void Sample(AnimationState s)
    {
        var b = s.bound;
        if (b == null) return;
        float local = AnimationClip.WrapTime(s.Time, b.Length, s.WrapMode);
        bindings.Begin();
        for (int k = 0; k < b.Curves.Length; k++) bindings.Set(b.Channels[k], b.Curves[k].Evaluate(local));
        bindings.Apply();
    }
}
