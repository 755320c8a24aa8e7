/*
 * Moves a playhead through a timeline and applies its tracks to scene objects. EnsureBound first
 * resolves the asset's tracks into four runtime arrays, which the other methods then read. Each
 * Tick moves the time and calls Advance, which writes the pose, then starts sounds, then fires
 * signals. Those calls can lead back into the player, so Play and Finish change a generation
 * number that a running frame compares before it goes on. Stop, and a timeline that ends without
 * holding or looping, go through Finish, which applies post-playback states and stops sounds.
 */
using System.Reflection;
using Manor.Engine.Animation;

namespace Manor.Engine.Timeline;

/// <summary>
/// Play leads from Stopped to Playing, Pause and Resume switch between Playing and Paused, and
/// Finish returns to Stopped from either. Tick advances the time only in Playing.
/// </summary>
public enum TimelineState { Stopped, Playing, Paused }

/// <summary>Binds a track of the player's timeline, by the track's name, to a scene object.</summary>
public sealed class TimelineBinding
{
    public string Track = "";
    /// <summary>
    /// A binding that matches by name wins even when this is null or destroyed: the track then has
    /// no object, and its own target and path are not tried.
    /// </summary>
    public GameObject? Target;

    public TimelineBinding() { }
    public TimelineBinding(string track, GameObject? target) { Track = track; Target = target; }
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on scaled game time, after every frame's updates (time scale 0 freezes it).
/// <list type="bullet">
/// <item><see cref="Play"/>: from the start when stopped or finished, from the paused time when paused, nothing when playing.</item>
/// <item><see cref="Pause"/> holds the time and the pose; <see cref="Resume"/> continues from there, and does
/// nothing unless paused.</item>
/// <item><see cref="Stop"/> ends playback: time 0, activation tracks apply their post-playback state.</item>
/// <item>At the end: <see cref="TimelineWrapMode.None"/> stops, Hold keeps the last frame, Loop starts over.</item>
/// </list>
/// Signals and sounds fire once each time playback reaches their time (on the first frame at or past it). Tracks find their objects through
/// <see cref="Bindings"/> (by track name), the track's own target, or its path, once per play.
/// </summary>
public sealed class TimelinePlayer : Component, IModuleSlot
{
    /// <summary>
    /// May be swapped during playback: the next Tick sees the new reference and binds again,
    /// keeping the current time.
    /// </summary>
    public TimelineAsset? Asset;
    public bool PlayOnAwake = true;
    public TimelineWrapMode WrapMode = TimelineWrapMode.None;
    public bool UseUnscaledTime;
    public List<TimelineBinding> Bindings = new();

    int IModuleSlot.ModuleSlot { get; set; } = -1;

    double time;
    /// <summary>
    /// Changes at every start and finish. State alone is not enough: a signal that calls Stop and
    /// then Play leaves it at Playing, yet the frame that fired the signal must not carry on.
    /// </summary>
    int generation;
    /// <summary>
    /// Set by Play and cleared by the first Tick, whose span then includes its start. Otherwise a
    /// marker at 0 would be missed, since spans leave out their lower end.
    /// </summary>
    bool freshStart;
    TimelineAsset? boundAsset;
    /// <summary>
    /// False forces the tracks to be resolved again even when the asset is still the same one.
    /// </summary>
    bool bound;
    ActivationRuntime[] activations = Array.Empty<ActivationRuntime>();
    AnimationRuntime[] animations = Array.Empty<AnimationRuntime>();
    AudioRuntime[] audios = Array.Empty<AudioRuntime>();
    SignalRuntime[] signals = Array.Empty<SignalRuntime>();
    readonly HashSet<string> warned = new();

    /// <summary>
    /// WasActive is the object's own active flag as Play found it, used for Revert.
    /// </summary>
    sealed class ActivationRuntime { public ActivationTrack Track = null!; public GameObject? Target; public bool WasActive; }
    sealed class AnimationRuntime
    {
        public AnimationTrack Track = null!;
        public PropertyBindingSet Bindings = new();
        /// <summary>
        /// One slot per entry of the track's clip list, at the same index; null where there is no
        /// clip or no bound object.
        /// </summary>
        public BoundClip?[] Clips = Array.Empty<BoundClip?>();
    }
    sealed class AudioRuntime
    {
        public AudioTrack Track = null!;
        public ITimelineAudioTarget? Target;
        public object?[] ClipObjects = Array.Empty<object?>();
        /// <summary>
        /// Set once PlayClip has returned, so that Finish calls StopClip only on targets this
        /// timeline has used.
        /// </summary>
        public bool Started;
    }
    /// <summary>
    /// Calls runs parallel to the track's markers; a slot is null when its marker names no method
    /// or the track has no object.
    /// </summary>
    sealed class SignalRuntime { public SignalTrack Track = null!; public SceneEvent?[] Calls = Array.Empty<SceneEvent?>(); }

    public TimelineState State { get; private set; }
    public bool IsPlaying => State == TimelineState.Playing;
    public double Duration => Asset?.EffectiveDuration ?? 0;

    /// <summary>Seconds into the timeline. Setting it while playing or paused moves the playhead (no signals fire).</summary>
    [NotSerialized]
    public double Time
    {
        get => time;
        set
        {
            // On a 5 s timeline 7 becomes 5, while -1 and NaN become 0. The next Tick starts its
            // span at the new time, so markers that were jumped over stay silent. A value set
            // while stopped is lost, as Play starts from 0.
            time = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Math.Max(0, Duration));
            if (State != TimelineState.Stopped) EvaluatePose(time, false);
        }
    }

    /// <summary>
    /// Runs at each enable, not only the first. Disabling leaves State and time alone, so with
    /// PlayOnAwake a playing timeline carries on where it was, a paused one resumes and a stopped
    /// one starts over.
    /// </summary>
    protected internal override void OnEnable()
    {
        World.GetModule<AnimationModule>().Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => World.FindModule<AnimationModule>()?.Unregister(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        // Bindings and inline track targets inside the copied subtree point at the copies.
        Bindings = new List<TimelineBinding>();
        if (source is TimelinePlayer p)
            foreach (var b in p.Bindings)
                if (b != null) Bindings.Add(new TimelineBinding(b.Track, b.Target != null ? map.Map(b.Target) : null));
        // The asset stays shared with the source unless a track's own target maps to a different
        // object. Then the copy needs its own tracks, because retargeting the shared ones would
        // redirect the source player as well.
        if (Asset != null && Asset.AllTracks().Any(t => t.Target != null && !ReferenceEquals(map.Map(t.Target), t.Target)))
            Asset = RemapInline(Asset, map);
    }

    /// <summary>
    /// Only the asset and its tracks are new; clip and marker lists are still shared with the
    /// source, so an edit to one of those lists shows up in both.
    /// </summary>
    static TimelineAsset RemapInline(TimelineAsset a, CloneMap map)
    {
        T Copy<T>(T t) where T : TimelineTrack
        {
            var c = (T)t.ShallowCopy();
            c.Target = t.Target != null ? map.Map(t.Target) : null;
            return c;
        }
        return new TimelineAsset
        {
            Name = a.Name,
            Duration = a.Duration,
            ActivationTracks = a.ActivationTracks.Select(Copy).ToList(),
            AnimationTracks = a.AnimationTracks.Select(Copy).ToList(),
            AudioTracks = a.AudioTracks.Select(Copy).ToList(),
            SignalTracks = a.SignalTracks.Select(Copy).ToList(),
        };
    }

    // ------------------------------------------------------------------ control

    public void Play()
    {
        if (State == TimelineState.Playing) return;
        if (State == TimelineState.Paused) { State = TimelineState.Playing; return; }
        if (Asset == null)
        {
            WarnOnce($"Timeline player on '{Transform.Path}' has no timeline to play");
            return;
        }
        // The order matters: binding supplies the targets, then their active flags are saved, and
        // only then may EvaluatePose switch them. Saved later, Revert would bring back the
        // timeline's first frame and not the earlier state.
        EnsureBound();
        foreach (var a in activations) if (a.Target != null) a.WasActive = a.Target.ActiveSelf;
        foreach (var a in audios) a.Started = false;
        generation++;
        time = 0;
        freshStart = true;
        State = TimelineState.Playing;
        // Shows the first frame at once. Sounds and signals at time 0 wait for the first Tick.
        EvaluatePose(0, false);
    }

    public void Pause()
    {
        // Nothing is sent to the audio targets, so a sound already started is not told to stop.
        if (State == TimelineState.Playing) State = TimelineState.Paused;
    }

    /// <summary>Continues a paused timeline from where it was paused; nothing otherwise.</summary>
    public void Resume()
    {
        if (State == TimelineState.Paused) State = TimelineState.Playing;
    }

    public void Stop()
    {
        // Without this check a second Stop would apply the post-playback states again and undo
        // changes made to the objects since the first.
        if (State == TimelineState.Stopped) return;
        Finish();
    }

    /// <summary>Writes the pose of the current time again (activation and animation tracks) without firing anything.</summary>
    public void Evaluate()
    {
        EnsureBound();
        // While stopped this only binds the tracks; the flag makes EvaluatePose return before it
        // writes anything.
        EvaluatePose(time, State == TimelineState.Stopped);
    }

    /// <summary>Resolves the tracks' objects again on the next play (after bindings changed).</summary>
    public void Rebind() => bound = false;

    /// <summary>Sets the object a track (by name) acts on.</summary>
    public void SetBinding(string track, GameObject? target)
    {
        // Older entries have to go because Resolve takes the first one that matches the name.
        Bindings.RemoveAll(b => b != null && b.Track == track);
        Bindings.Add(new TimelineBinding(track, target));
        bound = false;
        if (State != TimelineState.Stopped) EnsureBound();
    }

    void Finish()
    {
        // The player is marked stopped before any object is touched, so code reached through
        // SetActive or StopClip finds it in its final state.
        generation++;
        State = TimelineState.Stopped;
        time = 0;
        foreach (var a in activations)
        {
            // A muted track never drove its object, so it leaves no post-playback state either.
            // LeaveAsIs needs no case below.
            if (a.Target == null || a.Target.IsDestroyed || a.Track.Muted) continue;
            switch (a.Track.PostPlayback)
            {
                case PostPlaybackState.Active: a.Target.SetActive(true); break;
                case PostPlaybackState.Inactive: a.Target.SetActive(false); break;
                case PostPlaybackState.Revert: a.Target.SetActive(a.WasActive); break;
            }
        }
        foreach (var a in audios)
        {
            if (!a.Started) continue;
            a.Started = false;
            try { a.Target?.StopClip(); }
            catch (Exception e) { World.ReportException(this, e, "timeline audio"); }
        }
    }

    // ------------------------------------------------------------------ frame

    internal void Tick(float dt)
    {
        // Written as a negated comparison so that NaN is turned away too; "dt <= 0" would let it
        // through.
        if (State != TimelineState.Playing || !(dt > 0f)) return;
        if (!ReferenceEquals(boundAsset, Asset)) { bound = false; EnsureBound(); }
        double dur = Math.Max(0, Duration);
        double prev = time;
        double next = prev + dt;
        // Both values are taken before anything fires. A signal may call Play, which sets
        // freshStart for the new pass, and clearing it after Advance would lose that.
        int gen = generation;
        bool fromStart = freshStart;
        freshStart = false;
        if (next < dur)
        {
            // Set before Advance so that signal listeners read this frame's time.
            time = next;
            Advance(prev, next, fromStart, gen);
            return;
        }
        switch (WrapMode)
        {
            case TimelineWrapMode.Hold:
                // State stays Playing. On later frames the span runs from dur to dur and is empty,
                // so nothing fires again while the last pose is still written.
                time = dur;
                Advance(prev, dur, fromStart, gen);
                break;
            case TimelineWrapMode.Loop when dur > 0:
                // With a length of 2, a time of 1.9 and a step of 0.3, time becomes 0.2: the first
                // Advance covers 1.9 to 2 and the second 0 to 0.2, start included. A timeline of
                // length 0 cannot wrap and takes the default case, which stops it.
                time = next % dur;
                if (!Advance(prev, dur, fromStart, gen)) return;
                foreach (var a in audios) a.Started = false;
                Advance(0, time, true, gen);
                break;
            default:
                time = dur;
                // Signals on the last frame fire before the timeline finishes. If one of them
                // restarted it, Finish must not run, or it would end the new play.
                if (!Advance(prev, dur, fromStart, gen)) return;
                Finish();
                break;
        }
    }

    /// <summary>Evaluates the pose at 'to' and fires what lies in (from, to], from included on a pass's first
    /// frame. False when a signal restarted or stopped the timeline.</summary>
    bool Advance(double from, double to, bool includeFrom, int gen)
    {
        // The pose comes first so that sounds and signals meet the objects as they are at this
        // time.
        EvaluatePose(to, false);
        if (gen != generation) return false;
        for (int i = 0; i < audios.Length; i++)
        {
            var a = audios[i];
            if (a.Track.Muted) continue;
            var clips = a.Track.Clips;
            for (int k = 0; k < clips.Count; k++)
            {
                var c = clips[k];
                if (c == null || !InSpan(c.Start, from, to, includeFrom)) continue;
                PlayAudio(a, k);
                if (gen != generation) return false;
            }
        }
        for (int i = 0; i < signals.Length; i++)
        {
            var s = signals[i];
            if (s.Track.Muted) continue;
            var markers = s.Track.Markers;
            for (int k = 0; k < markers.Count; k++)
            {
                var m = markers[k];
                if (m == null || !InSpan(m.Time, from, to, includeFrom)) continue;
                try
                {
                    m.Event?.Invoke();
                    s.Calls[k]?.Invoke();
                }
                catch (Exception e) { World.ReportException(this, e, "timeline signal"); }
                // Only a restart or a stop ends the pass. If a signal pauses the player, the
                // remaining markers of this frame still fire.
                if (gen != generation || State == TimelineState.Stopped) return false;
            }
        }
        return gen == generation;
    }

    /// <summary>
    /// Leaving out the lower end lets neighbouring frames share a border without firing twice: a
    /// marker at 0.2 belongs to 0.1–0.2 and not to 0.2–0.3.
    /// </summary>
    static bool InSpan(double t, double from, double to, bool includeFrom) =>
        (t > from || (includeFrom && t >= from)) && t <= to;

    void EvaluatePose(double t, bool stopped)
    {
        if (stopped) return;
        double dur = Math.Max(0, Duration);
        for (int i = 0; i < activations.Length; i++)
        {
            var a = activations[i];
            if (a.Target == null || a.Target.IsDestroyed || a.Track.Muted) continue;
            bool on = false;
            foreach (var c in a.Track.Clips)
            {
                if (c == null) continue;
                double end = c.Start + c.Duration;
                // A clip covers its start but not its end, except at the end of the timeline. With
                // a length of 5, a clip from 3 to 5 is still on at 5, so a held last frame keeps
                // its object active, while a clip from 1 to 3 is off.
                if (t >= c.Start && (t < end || (t >= dur && end >= dur))) { on = true; break; }
            }
            if (a.Target.ActiveSelf != on) a.Target.SetActive(on);
        }
        for (int i = 0; i < animations.Length; i++)
        {
            var a = animations[i];
            if (a.Track.Muted) continue;
            var clips = a.Track.Clips;
            int pick = -1;
            double bestStart = double.NegativeInfinity;
            for (int k = 0; k < clips.Count; k++)
            {
                var c = clips[k];
                // Picks the latest start not after t; on a tie the later list entry wins. Clips
                // that were not bound are passed over, so an earlier bound one can still drive the
                // object.
                if (c == null || a.Clips[k] == null || c.Start > t || c.Start < bestStart) continue;
                pick = k; bestStart = c.Start;
            }
            if (pick < 0) continue;
            var tc = clips[pick];
            var bc = a.Clips[pick]!;
            // Time inside the clip stops growing at its end, which holds the end pose. For a 3 s
            // clip at speed 2 starting at 2, Length is 1.5; at t = 4 this gives 1.5, and so 3 s of
            // clip time before WrapTime applies the clip's own wrap mode.
            double into = Math.Min(t, tc.Start + tc.Length) - tc.Start;
            float local = AnimationClip.WrapTime(tc.ClipIn + (float)into * tc.Speed, bc.Length, bc.Clip.WrapMode);
            a.Bindings.Begin();
            // Curves and Channels are parallel: the value of curve k goes to channel k.
            for (int k = 0; k < bc.Curves.Length; k++) a.Bindings.Set(bc.Channels[k], bc.Curves[k].Evaluate(local));
            a.Bindings.Apply();
        }
    }

    void PlayAudio(AudioRuntime a, int index)
    {
        var clip = a.ClipObjects[index];
        if (clip == null) return;
        float volume = a.Track.Clips[index].Volume;
        try
        {
            // Started is set after the call, so a PlayClip that throws does not mark the target as
            // playing.
            if (a.Target != null) { a.Target.PlayClip(clip, volume); a.Started = true; }
        }
        catch (Exception e) { World.ReportException(this, e, "timeline audio"); }
    }

    // ------------------------------------------------------------------ binding

    void WarnOnce(string text)
    {
        if (warned.Add(text)) World.Log.Warning(text);
    }

    void EnsureBound()
    {
        if (bound && ReferenceEquals(boundAsset, Asset)) return;
        bound = true;
        boundAsset = Asset;
        var asset = Asset;
        // Emptying the arrays keeps a player whose asset was removed from driving the old objects.
        if (asset == null)
        {
            activations = Array.Empty<ActivationRuntime>(); animations = Array.Empty<AnimationRuntime>();
            audios = Array.Empty<AudioRuntime>(); signals = Array.Empty<SignalRuntime>();
            return;
        }
        var log = World.Log;

        var act = new List<ActivationRuntime>();
        foreach (var t in asset.ActivationTracks)
            if (t != null) act.Add(new ActivationRuntime { Track = t, Target = Resolve(t, asset) });
        activations = act.ToArray();

        var anim = new List<AnimationRuntime>();
        foreach (var t in asset.AnimationTracks)
        {
            if (t == null) continue;
            // The slots match the clip list as it is now, so a list that grows later needs Rebind
            // before the next play. The runtime is kept even without an object; its empty slots
            // are skipped when posing.
            var rt = new AnimationRuntime { Track = t, Clips = new BoundClip?[t.Clips.Count] };
            var root = Resolve(t, asset);
            if (root != null)
                for (int k = 0; k < t.Clips.Count; k++)
                    if (t.Clips[k]?.Clip is { } clip) rt.Clips[k] = rt.Bindings.Bind(root, clip, log);
            anim.Add(rt);
        }
        animations = anim.ToArray();

        var aud = new List<AudioRuntime>();
        foreach (var t in asset.AudioTracks)
        {
            if (t == null) continue;
            var rt = new AudioRuntime { Track = t, ClipObjects = new object?[t.Clips.Count] };
            var go = Resolve(t, asset);
            if (go != null)
            {
                rt.Target = go.GetComponent<ITimelineAudioTarget>();
                if (rt.Target == null)
                    WarnOnce($"Timeline '{asset.Name}' on '{Transform.Path}': audio track '{t.Name}' is bound to '{go.Transform.Path}', which has no sound source");
            }
            for (int k = 0; k < t.Clips.Count; k++)
            {
                var c = t.Clips[k];
                if (c == null) continue;
                // A clip set directly wins over the key. Loading happens here, at binding, and not
                // on the frame where the sound starts.
                rt.ClipObjects[k] = c.Clip ?? TimelineAudioClips.Load(World, c.ClipKey);
            }
            aud.Add(rt);
        }
        audios = aud.ToArray();

        var sig = new List<SignalRuntime>();
        foreach (var t in asset.SignalTracks)
        {
            if (t == null) continue;
            var rt = new SignalRuntime { Track = t, Calls = new SceneEvent?[t.Markers.Count] };
            GameObject? go = null;
            // Resolve logs a warning when it finds nothing, so it is asked only if some marker
            // names a method. A track that uses only scene events needs no object.
            bool needsTarget = t.Markers.Exists(m => m != null && !string.IsNullOrEmpty(m.Method));
            if (needsTarget) go = Resolve(t, asset);
            for (int k = 0; k < t.Markers.Count; k++)
            {
                var m = t.Markers[k];
                if (m == null || string.IsNullOrEmpty(m.Method) || go == null) continue;
                // The named method becomes an event with a single listener, so Advance can invoke
                // it just like the marker's own event.
                var ev = new SceneEvent();
                ev.Listeners.Add(new SceneEventListener { Target = go, ComponentType = m.Component ?? "", Method = m.Method, Argument = m.Argument });
                rt.Calls[k] = ev;
            }
            sig.Add(rt);
        }
        signals = sig.ToArray();
    }

    /// <summary>
    /// Tries the binding by name, then the track's own target, then its path. Null means the track
    /// has nothing to act on, which the callers accept.
    /// </summary>
    GameObject? Resolve(TimelineTrack track, TimelineAsset asset)
    {
        foreach (var b in Bindings)
            if (b != null && b.Track == track.Name && !string.IsNullOrEmpty(track.Name))
                return EngineObject.Exists(b.Target) ? b.Target : null;
        if (EngineObject.Exists(track.Target)) return track.Target;
        if (!string.IsNullOrEmpty(track.TargetPath))
        {
            var found = FindByPath(track.TargetPath);
            if (found != null) return found;
            WarnOnce($"Timeline '{asset.Name}' on '{Transform.Path}': track '{track.Name}' finds no object at '{track.TargetPath}'");
            return null;
        }
        WarnOnce($"Timeline '{asset.Name}' on '{Transform.Path}': track '{track.Name}' is not bound to an object");
        return null;
    }

    GameObject? FindByPath(string path)
    {
        // A single dot stands for the player's own object.
        if (path == ".") return GameObject;
        var below = Transform.Find(path);
        if (below != null) return below.GameObject;
        // For "Door/Leaf" that is not found below the player, root objects named "Door" are
        // searched for "Leaf". If one lacks it, the search goes on to the next root of that name,
        // in this scene or another.
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in World.Scenes)
        {
            foreach (var r in scene.RootObjects)
            {
                if (r.Name != rootName || r.IsDestroyed) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(path[(slash + 1)..]);
                if (t != null) return t.GameObject;
            }
        }
        return null;
    }
}

/// <summary>Loads the sound clips that audio tracks name by key, through the asset store.</summary>
internal static class TimelineAudioClips
{
    /// <summary>The clip, or its key when it cannot be loaded (the store has logged why).</summary>
    public static object? Load(World world, string key)
    {
        // Null means there is nothing to play, and PlayAudio skips such a clip.
        if (string.IsNullOrEmpty(key)) return null;
        return world.Assets.Load<Manor.Engine.Audio.AudioClip>(key) ?? (object)key;
    }
}
