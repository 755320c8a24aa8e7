using Manor.Engine.Animation;

namespace Manor.Engine.Timeline;

/// <summary>What a timeline does when it reaches its end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stop (the player's state becomes Stopped, its time 0).</summary>
    None,
    /// <summary>Keep playing, held on the last frame.</summary>
    Hold,
    /// <summary>Start over.</summary>
    Loop,
}

/// <summary>What an activation track leaves behind when its timeline stops.</summary>
public enum PostPlaybackState
{
    /// <summary>The object stays as the last evaluated frame left it.</summary>
    LeaveAsIs,
    Active,
    Inactive,
    /// <summary>Back to the active state it had when the timeline started.</summary>
    Revert,
}

/// <summary>Something a track acts on: set here (inline timelines), by the player's bindings, or by a path.</summary>
public abstract class TimelineTrack
{
    /// <summary>The name the player's bindings use for this track.</summary>
    public string Name = "";
    /// <summary>The bound object, for a timeline declared in the scene.</summary>
    public GameObject? Target;
    /// <summary>Path of the bound object: below the player's object first ("Door/Leaf"), else from a scene root.</summary>
    public string TargetPath = "";
    public bool Muted;

    internal abstract double End { get; }

    /// <summary>A copy sharing the clip lists (for clones that only retarget the track).</summary>
    internal TimelineTrack ShallowCopy() => (TimelineTrack)MemberwiseClone();
}

/// <summary>A span of a track: from Start for Duration seconds.</summary>
public sealed class ActivationClip
{
    public double Start;
    public double Duration;
    public ActivationClip() { }
    public ActivationClip(double start, double duration) { Start = start; Duration = duration; }
}

/// <summary>The bound object is active during its clips and inactive outside them.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public List<ActivationClip> Clips = new();
    public PostPlaybackState PostPlayback = PostPlaybackState.LeaveAsIs;

    internal override double End
    {
        get { double e = 0; foreach (var c in Clips) if (c != null) e = Math.Max(e, c.Start + c.Duration); return e; }
    }
}

/// <summary>A clip of an animation track: plays Clip from ClipIn seconds at Speed, starting at Start.</summary>
public sealed class AnimationTrackClip
{
    public double Start;
    /// <summary>Seconds on the timeline; 0 or less means the clip's own length divided by Speed.</summary>
    public double Duration;
    public AnimationClip? Clip;
    public float ClipIn;
    public float Speed = 1f;

    internal double Length => Duration > 0 ? Duration : (Clip?.Duration ?? 0f) / (Speed > 0f ? Speed : 1f);
}

/// <summary>
/// Animates properties of the bound object's hierarchy with clip tracks (the same tracks clips use). At any
/// time the latest clip that has started drives the properties, held at its end pose after it ends; before
/// the first clip nothing is written.
/// </summary>
public sealed class AnimationTrack : TimelineTrack
{
    public List<AnimationTrackClip> Clips = new();

    internal override double End
    {
        get { double e = 0; foreach (var c in Clips) if (c != null) e = Math.Max(e, c.Start + c.Length); return e; }
    }
}

/// <summary>A sound started at a time on the bound object's audio target.</summary>
public sealed class AudioTrackClip
{
    public double Start;
    /// <summary>Seconds the sound counts for when working out the timeline's length (0: none).</summary>
    public double Duration;
    /// <summary>The loaded clip asset (or any object the audio target understands).</summary>
    public object? Clip;
    /// <summary>Asset key of the clip, loaded when the timeline binds (when <see cref="Clip"/> is not set).</summary>
    public string ClipKey = "";
    public float Volume = 1f;
}

/// <summary>
/// Plays sounds on the bound object through its <see cref="ITimelineAudioTarget"/> component (its sound source).
/// </summary>
public sealed class AudioTrack : TimelineTrack
{
    public List<AudioTrackClip> Clips = new();

    internal override double End
    {
        get { double e = 0; foreach (var c in Clips) if (c != null) e = Math.Max(e, c.Start + c.Duration); return e; }
    }
}

/// <summary>
/// At a time, invokes <see cref="Event"/> (listeners bound in the scene) and, when <see cref="Method"/> is set,
/// the operation of that name on the track's bound object (on its component of type <see cref="Component"/>,
/// or on the object itself when that is empty or "GameObject"), found and called like a scene event listener's
/// (see MethodBinder).
/// </summary>
public sealed class SignalMarker
{
    public double Time;
    public SceneEvent Event = new();
    public string Component = "";
    public string Method = "";
    public object? Argument;
}

/// <summary>Signals fire once each time playback passes their time.</summary>
public sealed class SignalTrack : TimelineTrack
{
    public List<SignalMarker> Markers = new();

    internal override double End
    {
        get { double e = 0; foreach (var m in Markers) if (m != null) e = Math.Max(e, m.Time); return e; }
    }
}

/// <summary>
/// A sequence of tracks over time, played by <see cref="TimelinePlayer"/>. Loaded from JSON under
/// content/timelines/ or declared inline on the player. Tracks are kept by kind and evaluated in this order:
/// activation, animation, audio, signals.
/// </summary>
public sealed class TimelineAsset
{
    public string Name = "";
    /// <summary>Seconds; 0 or less means the end of the last clip or marker.</summary>
    public double Duration;
    public List<ActivationTrack> ActivationTracks = new();
    public List<AnimationTrack> AnimationTracks = new();
    public List<AudioTrack> AudioTracks = new();
    public List<SignalTrack> SignalTracks = new();

    public double EffectiveDuration
    {
        get
        {
            if (Duration > 0) return Duration;
            double e = 0;
            foreach (var t in AllTracks()) e = Math.Max(e, t.End);
            return e;
        }
    }

    public IEnumerable<TimelineTrack> AllTracks()
    {
        foreach (var t in ActivationTracks) if (t != null) yield return t;
        foreach (var t in AnimationTracks) if (t != null) yield return t;
        foreach (var t in AudioTracks) if (t != null) yield return t;
        foreach (var t in SignalTracks) if (t != null) yield return t;
    }
}
