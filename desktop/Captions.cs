using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;

namespace Manor.Desktop;

/// <summary>
/// Captions for the sounds that matter to a scare ("a door slams", "knocking", "wings"): each time a source
/// starts a captioned clip, its text (in the player's language, from the "caption.*" texts) is shown at the bottom
/// of the screen for a few seconds, with the side it comes from when it is placed in the world off to one side.
/// The same caption again while it shows only renews it.
/// </summary>
public sealed class Captions : IDisposable
{
    /// <summary>Clip names that carry a caption; the text is "caption." followed by the name.</summary>
    public static readonly IReadOnlySet<string> Captioned = new HashSet<string>(StringComparer.Ordinal)
    {
        "slam", "knock", "creak", "scream_sting", "bats", "whisper", "breathing", "heartbeat", "thud", "whoosh",
        "laugh", "raven", "skitter", "glass", "girl_laugh", "door_open", "elevator", "crash",
    };

    public const float ShowSeconds = 3.5f;
    public const int MaxShown = 3;

    public readonly record struct Line(string Key, string Text, int Side, double Until);

    readonly World world;
    readonly AudioSystem audio;
    readonly List<Line> lines = new();
    public bool Enabled { get; set; } = true;
    double now;

    public Captions(World world)
    {
        this.world = world;
        audio = world.GetModule<AudioSystem>();
        audio.SoundStarted += OnSound;
    }

    public IReadOnlyList<Line> Lines => lines;

    /// <summary>Drops captions whose time is up (call once a frame with the wall clock in seconds).</summary>
    public void Update(double wallSeconds)
    {
        now = wallSeconds;
        for (int i = lines.Count - 1; i >= 0; i--) if (lines[i].Until < now) lines.RemoveAt(i);
    }

    void OnSound(AudioSource source, AudioClip clip)
    {
        if (!Enabled) return;
        string name = clip.Name ?? "";
        if (name.StartsWith(AudioAssets.SynthPrefix, StringComparison.Ordinal)) name = name[AudioAssets.SynthPrefix.Length..];
        if (!Captioned.Contains(name)) return;
        string key = "caption." + name;
        var loc = Localization.Of(world);
        if (!loc.TryGetText(key, out var text) || string.IsNullOrEmpty(text)) return;
        int side = Side(source);
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Key == key) { lines[i] = lines[i] with { Side = side, Until = now + ShowSeconds }; return; }
        if (lines.Count >= MaxShown) lines.RemoveAt(0);
        lines.Add(new Line(key, text, side, now + ShowSeconds));
    }

    /// <summary>-1 left, 1 right, 0 ahead or flat: the side of a placed source relative to the listener.</summary>
    int Side(AudioSource s)
    {
        if (s.SpatialBlend < 0.5f || audio.Listener is not { } listener) return 0;
        var t = listener.Transform;
        var d = s.Transform.Position - t.Position;
        if (d.LengthSquared() < 1e-6f) return 0;
        d = Vector3.Normalize(d);
        float right = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, t.Rotation));
        return right > 0.5f ? 1 : right < -0.5f ? -1 : 0;
    }

    public void Dispose() => audio.SoundStarted -= OnSound;
}
