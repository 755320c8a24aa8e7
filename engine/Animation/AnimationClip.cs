namespace Manor.Engine.Animation;

/// <summary>
/// One animated value of a clip: the object at <see cref="Path"/> below the animated root ("" is the root
/// itself, "Door/Leaf" a grandchild), the component type by class name ("Transform", "GameObject" or any
/// component class, empty meaning the transform, or the object for "active"), and the property name with a
/// channel suffix where the value has several parts:
/// <list type="bullet">
/// <item>transform: "localPosition.x", "localEulerAngles.y" (degrees), "localScale.z";</item>
/// <item>the object: "active" (on above 0.5);</item>
/// <item>any public float, int, bool, Color (".r" ".g" ".b" ".a"), Vector2 or Vector3 (".x" ".y" ".z") field or
/// property of the component, by name ("intensity", "range", "color.a");</item>
/// <item>anything else goes to the component's <see cref="IAnimatablePropertyHost"/>: "material._Opacity" is the
/// float "_Opacity", "material._EmissionColor.r" a channel of the colour "_EmissionColor".</item>
/// </list>
/// </summary>
public sealed class ClipTrack
{
    public string Path = "";
    public string Component = "";
    public string Property = "";
    public AnimationCurve Curve = new();

    public ClipTrack() { }
    public ClipTrack(string path, string component, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Component = component ?? "";
        Property = property ?? "";
        Curve = curve ?? new AnimationCurve();
    }

    public override string ToString() => $"{Path}:{Component}.{Property}";
}

/// <summary>
/// An operation called on the animated root's behaviours when playback passes a time: every behaviour on the
/// root object with a public method of that name (no parameter, or one string, float or int parameter) is called.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    /// <summary>Optional argument: a string, a float or an int.</summary>
    public object? Argument;
}

/// <summary>
/// Keyframed property tracks over a length of time: the clips that animators, clip players and timelines play.
/// Clips are assets (JSON files under content/anim/) shared by everything that plays them; binding to scene
/// objects happens in the player.
/// </summary>
public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Seconds; 0 or less means the time of the last key of any track.</summary>
    public float Length;
    public WrapMode WrapMode = WrapMode.Clamp;
    public List<ClipTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    public AnimationClip() { }
    public AnimationClip(string name) => Name = name ?? "";

    public bool IsLooping => WrapMode == WrapMode.Loop || WrapMode == WrapMode.PingPong;

    /// <summary>The clip's length: the set length, else the end of its last key.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks)
                if (t.Curve != null) end = MathF.Max(end, t.Curve.LastTime);
            return end;
        }
    }

    /// <summary>Adds a track; returns the clip, so clips can be built in one expression.</summary>
    public AnimationClip Add(string path, string component, string property, AnimationCurve curve)
    {
        Tracks.Add(new ClipTrack(path, component, property, curve));
        return this;
    }

    /// <summary>Maps a play time to the clip's own time by its wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, length),
            WrapMode.PingPong => Mathx.PingPong(time, length),
            _ => Mathx.Clamp(time, 0f, length),
        };
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Duration:0.###} s, {Tracks.Count} tracks)";
}
