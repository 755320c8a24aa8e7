/*
 * Turns timeline JSON into a TimelineAsset by walking its "activation", "animation", "audio" and
 * "signals" arrays in turn. The string overload of Parse only opens a document and hands its root
 * to the element overload, which the registered asset loader uses as well. Items yields each array
 * entry with its path, such as "timeline.audio[1].clips[0]", and that path is passed down so an
 * error can name the exact spot. A missing array gives no tracks, while a wrongly shaped one
 * throws.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine.Animation;
using static Manor.Engine.Animation.AnimationJson;

namespace Manor.Engine.Timeline;

/// <summary>
/// Reads timelines from JSON (content/timelines/*.json; the format is described in content/timelines/README.md)
/// and registers the <see cref="TimelineAsset"/> loader.
/// </summary>
public static class TimelineJson
{
    /// <summary>
    /// The runtime runs this on its own before other code in the module is used, so nothing has to
    /// call it.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterLoaders() =>
        AssetStore.RegisterLoader<TimelineAsset>((w, key) => LoadFile(w, key, (e, k) => Parse(e, w, k)));

    public static TimelineAsset Parse(string json, World? world = null, string where = "timeline")
    {
        // The document is disposed on return, so the asset must not keep a JsonElement; signal
        // arguments are turned into plain values for this reason.
        using var doc = JsonDocument.Parse(json, Options);
        return Parse(doc.RootElement, world, where);
    }

    public static TimelineAsset Parse(JsonElement e, World? world, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "a timeline is an object");
        // Without a "name", a where of "timelines/door.json" gives "door". A duration of 0 leaves
        // the length to be worked out from the tracks.
        var a = new TimelineAsset
        {
            Name = Str(e, "name", Path.GetFileNameWithoutExtension(where)),
            Duration = Double(e, "duration", 0, where),
        };
        foreach (var (t, tw) in Tracks(e, "activation", where))
        {
            var track = Base(new ActivationTrack(), t);
            track.PostPlayback = EnumOr(t, "postPlayback", PostPlaybackState.LeaveAsIs, tw);
            foreach (var (c, cw) in Items(t, "clips", tw))
                track.Clips.Add(new ActivationClip(Double(c, "start", 0, cw), Double(c, "duration", 0, cw)));
            a.ActivationTracks.Add(track);
        }
        foreach (var (t, tw) in Tracks(e, "animation", where))
        {
            var track = Base(new AnimationTrack(), t);
            foreach (var (c, cw) in Items(t, "clips", tw))
            {
                if (!c.TryGetProperty("clip", out var ce)) throw Bad(cw, "an animation clip needs a \"clip\" (a key or an inline clip)");
                // A duration left at 0 makes the clip count for its own length over its speed: a 3
                // s clip at speed 2 takes 1.5 s.
                track.Clips.Add(new AnimationTrackClip
                {
                    Start = Double(c, "start", 0, cw),
                    Duration = Double(c, "duration", 0, cw),
                    ClipIn = Float(c, "clipIn", 0f, cw),
                    Speed = Float(c, "speed", 1f, cw),
                    Clip = ClipRef(ce, world, cw + ".clip"),
                });
            }
            a.AnimationTracks.Add(track);
        }
        foreach (var (t, tw) in Tracks(e, "audio", where))
        {
            var track = Base(new AudioTrack(), t);
            foreach (var (c, cw) in Items(t, "clips", tw))
            {
                // Only the key is stored here; the sound itself is loaded when a player binds the
                // track.
                string key = Str(c, "clip", "");
                if (key.Length == 0) throw Bad(cw, "an audio clip needs a \"clip\" key");
                track.Clips.Add(new AudioTrackClip
                {
                    Start = Double(c, "start", 0, cw),
                    Duration = Double(c, "duration", 0, cw),
                    ClipKey = key,
                    Volume = Float(c, "volume", 1f, cw),
                });
            }
            a.AudioTracks.Add(track);
        }
        foreach (var (t, tw) in Tracks(e, "signals", where))
        {
            var track = Base(new SignalTrack(), t);
            foreach (var (m, mw) in Items(t, "markers", tw))
            {
                string method = Str(m, "method", "");
                if (method.Length == 0) throw Bad(mw, "a signal needs a \"method\"");
                object? arg = null;
                // A whole number such as 3 becomes an int and 2.5 a float. The cast to object
                // matters: without it the conditional would turn the int into a float too. Null,
                // arrays and objects give a null argument.
                if (m.TryGetProperty("argument", out var av))
                    arg = av.ValueKind switch
                    {
                        JsonValueKind.String => av.GetString(),
                        JsonValueKind.Number => av.TryGetInt32(out int n) ? n : (object)av.GetSingle(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => null,
                    };
                track.Markers.Add(new SignalMarker
                {
                    Time = Double(m, "time", 0, mw),
                    Component = Str(m, "component", ""),
                    Method = method,
                    Argument = arg,
                });
            }
            a.SignalTracks.Add(track);
        }
        return a;
    }

    static T Base<T>(T track, JsonElement e) where T : TimelineTrack
    {
        // With an empty name no player binding can match the track, so its path has to find the
        // object.
        track.Name = Str(e, "name", "");
        track.TargetPath = Str(e, "target", "");
        track.Muted = Bool(e, "muted", false);
        return track;
    }

    static IEnumerable<(JsonElement, string)> Tracks(JsonElement e, string name, string where) => Items(e, name, where);

    static IEnumerable<(JsonElement, string)> Items(JsonElement e, string name, string where)
    {
        // An absent property ends the sequence, but an explicit null throws because it is not an
        // array. As an iterator, this checks each entry only when the caller's loop reaches it.
        if (!e.TryGetProperty(name, out var arr)) yield break;
        if (arr.ValueKind != JsonValueKind.Array) throw Bad($"{where}.{name}", "expected an array");
        int i = 0;
        foreach (var item in arr.EnumerateArray())
        {
            string w = $"{where}.{name}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad(w, "expected an object");
            yield return (item, w);
        }
    }
}
