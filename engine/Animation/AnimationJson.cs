/*
 * Turns JSON text into curves, clips and state machines, and registers a loader for each with the
 * asset store, so a content key leads through LoadFile to the matching parser. The element parsers
 * nest: a controller parses its layers, states and transitions, a state reaches its clip through
 * ClipRef, and a clip parses a curve for each track. The string overloads enter the same parsers
 * without a file. A "where" path grows at each level, such as
 * "anim/door.json.tracks[2].curve.keys[0]", and Bad puts it in front of the message. The small
 * readers at the end settle what a missing or mistyped value means, so a change there reaches the
 * whole format.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Manor.Engine.Animation;

/// <summary>
/// Reads curves, clips and state machines from JSON and registers the asset loaders for them: an
/// <see cref="AnimationClip"/> or <see cref="AnimatorController"/> key is a content-relative path such as
/// "anim/door_open.json". The formats are described in content/anim/README.md.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Shared by LoadFile and the string overloads, so files and strings accept the same syntax.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The runtime runs a module initializer before other code of the assembly is used, so the
    /// loaders are in place without an explicit call. The world is passed on because a controller
    /// may name clips by key, which ClipRef loads through that world.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterLoaders()
    {
        AssetStore.RegisterLoader<AnimationClip>((w, key) => LoadFile(w, key, (e, k) => ParseClip(e, w, k)));
        AssetStore.RegisterLoader<AnimatorController>((w, key) => LoadFile(w, key, (e, k) => ParseController(e, w, k)));
        AssetStore.RegisterLoader<AnimationCurve>((w, key) => LoadFile(w, key, (e, k) => ParseCurve(e, k)));
    }

    /// <summary>Reads a content file and parses it; errors name the file.</summary>
    internal static T LoadFile<T>(World world, string key, Func<JsonElement, string, T> parse)
    {
        string path = ContentFile(world, key);
        if (!File.Exists(path)) throw new FileNotFoundException($"'{key}' does not exist under the content folder");
        // The document is disposed on return, so a parse function has to copy what it needs into
        // its own objects; a JsonElement kept in the result would be unusable afterwards.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), Options);
        return parse(doc.RootElement, key);
    }

    /// <summary>The file of a content-relative key, refusing keys that leave the content folder.</summary>
    public static string ContentFile(World world, string key)
    {
        // A rooted key has to be refused before the paths are joined, because Path.Combine drops
        // the first path when the second is rooted.
        if (string.IsNullOrWhiteSpace(key) || Path.IsPathRooted(key)) throw new ArgumentException($"'{key}' is not a content-relative path");
        string root = Path.GetFullPath(world.Assets.ContentRoot);
        // GetFullPath resolves ".." segments first, so the prefix test below compares real
        // locations and not the spelling of the key.
        string full = Path.GetFullPath(Path.Combine(root, key));
        // The trailing separator keeps sibling folders out: with the root "/game/content", the key
        // "../content2/a.json" becomes "/game/content2/a.json", which starts with the root's text
        // but not with "/game/content/".
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ArgumentException($"'{key}' leaves the content folder");
        return full;
    }

    // ------------------------------------------------------------------ curves

    /// <summary>
    /// A curve: either an array of keys, or an object {"keys": [...], "preWrap": "Clamp", "postWrap": "Loop",
    /// "tangents": "linear"}. A key is [time, value], [time, value, inTangent, outTangent] or
    /// {"time", "value", "in", "out"}; keys without tangents get them from "tangents": "linear" (the default),
    /// "smooth", "flat" or "constant" (steps).
    /// </summary>
    public static AnimationCurve ParseCurve(JsonElement e, string where)
    {
        JsonElement keysEl;
        var curve = new AnimationCurve();
        string tangents = "linear";
        // The bare array form has no place for options, so it keeps clamped ends and linear
        // tangents.
        if (e.ValueKind == JsonValueKind.Array) keysEl = e;
        else if (e.ValueKind == JsonValueKind.Object)
        {
            if (!e.TryGetProperty("keys", out keysEl)) throw Bad(where, "a curve needs \"keys\"");
            curve.PreWrapMode = EnumOr(e, "preWrap", WrapMode.Clamp, where);
            curve.PostWrapMode = EnumOr(e, "postWrap", WrapMode.Clamp, where);
            tangents = Str(e, "tangents", "linear");
        }
        else throw Bad(where, "a curve is an array of keys or an object with \"keys\"");
        if (keysEl.ValueKind != JsonValueKind.Array) throw Bad(where, "\"keys\" must be an array");

        var keys = new List<Keyframe>();
        // One flag for each entry of keys, in file order; both lists must grow together, since the
        // sort below refers to them by the same index.
        var explicitTangents = new List<bool>();
        int i = 0;
        foreach (var k in keysEl.EnumerateArray())
        {
            // The index counts keys as written in the file, before sorting, so an error points at
            // the entry the author sees.
            string kw = $"{where}.keys[{i++}]";
            if (k.ValueKind == JsonValueKind.Array)
            {
                int n = k.GetArrayLength();
                if (n != 2 && n != 4) throw Bad(kw, "a key is [time, value] or [time, value, in, out]");
                var kf = new Keyframe(Num(k[0], kw), Num(k[1], kw));
                if (n == 4) { kf.InTangent = Num(k[2], kw); kf.OutTangent = Num(k[3], kw); }
                keys.Add(kf);
                explicitTangents.Add(n == 4);
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                var kf = new Keyframe(Float(k, "time", 0f, kw), Float(k, "value", 0f, kw));
                // Giving just one of "in" and "out" marks the key as explicit, and the other slope
                // is then 0 instead of an automatic one.
                bool has = k.TryGetProperty("in", out _) || k.TryGetProperty("out", out _);
                kf.InTangent = Float(k, "in", 0f, kw);
                kf.OutTangent = Float(k, "out", 0f, kw);
                keys.Add(kf);
                explicitTangents.Add(has);
            }
            else throw Bad(kw, "a key is an array or an object");
        }
        // Sort keys and their "tangents given" flags together (stable, so equal times keep their order).
        var order = Enumerable.Range(0, keys.Count).OrderBy(k => keys[k].Time).ToArray();
        var arr = order.Select(k => keys[k]).ToArray();
        // Automatic tangents are worked out on a copy, because the tangent methods overwrite every
        // key and would wipe out the slopes given in the file. For the keys (0, 0), (1, 2), (3,
        // 2), "linear" gives the middle key 2 in and 0 out, while "smooth" gives it (2 - 0) / (3 -
        // 0), about 0.67, both ways.
        var auto = new AnimationCurve((Keyframe[])arr.Clone());
        switch (tangents.ToLowerInvariant())
        {
            case "linear": auto.LinearTangents(); break;
            case "smooth": auto.SmoothTangents(); break;
            case "flat":
                for (int k = 0; k < auto.Keys.Length; k++) { auto.Keys[k].InTangent = 0f; auto.Keys[k].OutTangent = 0f; }
                break;
            case "constant":
                // Evaluation treats a segment as a step when either the slope leaving its first
                // key or the one arriving at its second is infinite. An automatic key therefore
                // makes steps on both of its sides, even next to a key with explicit slopes.
                for (int k = 0; k < auto.Keys.Length; k++) { auto.Keys[k].InTangent = float.PositiveInfinity; auto.Keys[k].OutTangent = float.PositiveInfinity; }
                break;
            default: throw Bad(where, $"unknown tangents '{tangents}' (linear, smooth, flat, constant)");
        }
        // Keys given with tangents keep them; the others take the automatic ones.
        for (int k = 0; k < arr.Length; k++)
        {
            // The flags are in file order and arr is in time order, so the index goes through
            // order. Times written as 2, 0, 1 give the order 1, 2, 0, and arr[0] looks up flag 1.
            if (explicitTangents[order[k]]) continue;
            arr[k].InTangent = auto.Keys[k].InTangent;
            arr[k].OutTangent = auto.Keys[k].OutTangent;
        }
        // The array is already in time order, so the curve's check at its first evaluation leaves
        // it alone and keys with equal times stay in file order.
        curve.Keys = arr;
        return curve;
    }

    // ------------------------------------------------------------------ clips

    public static AnimationClip ParseClip(JsonElement e, World? world, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "a clip is an object");
        // Without a "name" the clip takes one from where: the key "anim/door_open.json" gives
        // "door_open".
        var clip = new AnimationClip(Str(e, "name", Path.GetFileNameWithoutExtension(where)))
        {
            // A missing length stays 0, which makes Duration use the last key's time. "wrap" wins
            // over "wrapMode", but the inner lookup runs first as the fallback argument, so an
            // invalid "wrapMode" throws even beside a valid "wrap".
            Length = Float(e, "length", 0f, where),
            WrapMode = EnumOr(e, "wrap", EnumOr(e, "wrapMode", WrapMode.Clamp, where), where),
        };
        if (e.TryGetProperty("tracks", out var tracks))
        {
            if (tracks.ValueKind != JsonValueKind.Array) throw Bad(where, "\"tracks\" must be an array");
            int i = 0;
            foreach (var t in tracks.EnumerateArray())
            {
                string tw = $"{where}.tracks[{i++}]";
                if (t.ValueKind != JsonValueKind.Object) throw Bad(tw, "a track is an object");
                string prop = Str(t, "property", "");
                if (prop.Length == 0) throw Bad(tw, "a track needs a \"property\"");
                AnimationCurve curve;
                // "curve" wins when both are present. With "keys" directly on the track, the track
                // itself is parsed as the curve object, so "tangents", "preWrap" and "postWrap"
                // are then read from the track.
                if (t.TryGetProperty("curve", out var ce)) curve = ParseCurve(ce, tw + ".curve");
                else if (t.TryGetProperty("keys", out _)) curve = ParseCurve(t, tw);
                else throw Bad(tw, "a track needs \"keys\" or a \"curve\"");
                clip.Tracks.Add(new ClipTrack(Str(t, "path", ""), Str(t, "component", ""), prop, curve));
            }
        }
        if (e.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) throw Bad(where, "\"events\" must be an array");
            int i = 0;
            foreach (var ev in events.EnumerateArray())
            {
                string ew = $"{where}.events[{i++}]";
                string fn = Str(ev, "function", "");
                if (fn.Length == 0) throw Bad(ew, "an event needs a \"function\"");
                object? arg = null;
                // A number that reads as a 32-bit integer becomes an int, another one a float: 3
                // gives an int, 2.5 a float. The cast to object keeps the two apart; without it
                // the conditional would turn the int into a float. Kinds other than string and
                // number give no argument.
                if (ev.TryGetProperty("argument", out var a))
                    arg = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => a.TryGetInt32(out int n) ? n : (object)a.GetSingle(),
                        _ => null,
                    };
                clip.Events.Add(new AnimationEvent { Time = Float(ev, "time", 0f, ew), Function = fn, Argument = arg });
            }
        }
        return clip;
    }

    public static AnimationClip ParseClip(string json, World? world = null, string where = "clip")
    {
        // Disposing the document on return is fine here because the parsers copy values out and
        // keep no element; the two overloads below rely on the same.
        using var doc = JsonDocument.Parse(json, Options);
        return ParseClip(doc.RootElement, world, where);
    }

    public static AnimatorController ParseController(string json, World? world = null, string where = "controller")
    {
        using var doc = JsonDocument.Parse(json, Options);
        return ParseController(doc.RootElement, world, where);
    }

    public static AnimationCurve ParseCurve(string json, string where = "curve")
    {
        using var doc = JsonDocument.Parse(json, Options);
        return ParseCurve(doc.RootElement, where);
    }

    /// <summary>A clip given by key (loaded through the world's assets) or inline.</summary>
    internal static AnimationClip? ClipRef(JsonElement e, World? world, string where)
    {
        // An explicit null is a valid way to say "no clip", and the state then has none.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.Object) return ParseClip(e, world, where);
        if (e.ValueKind != JsonValueKind.String) throw Bad(where, "a clip is a key or an object");
        string key = e.GetString() ?? "";
        // Only clips named by key need a world; a controller whose clips are all inline can be
        // parsed without one.
        if (world == null) throw Bad(where, $"clip '{key}' cannot be loaded without a world");
        return world.Assets.Load<AnimationClip>(key) ?? throw Bad(where, $"clip '{key}' could not be loaded");
    }

    // ------------------------------------------------------------------ controllers

    public static AnimatorController ParseController(JsonElement e, World? world, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(where, "a controller is an object");
        var c = new AnimatorController(Str(e, "name", Path.GetFileNameWithoutExtension(where)));
        if (e.TryGetProperty("parameters", out var ps))
        {
            int i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                string pw = $"{where}.parameters[{i++}]";
                var par = new AnimatorParameter { Name = Str(p, "name", ""), Type = EnumOr(p, "type", AnimatorParameterType.Float, pw) };
                if (par.Name.Length == 0) throw Bad(pw, "a parameter needs a \"name\"");
                // The declared type decides how the default is read: a Bool is on only for the
                // literal true, and an Int is read as a float and cut toward zero, so 2.9 becomes
                // 2. For other types the value is ignored.
                if (p.TryGetProperty("default", out var d))
                {
                    switch (par.Type)
                    {
                        case AnimatorParameterType.Bool: par.DefaultBool = d.ValueKind == JsonValueKind.True; break;
                        case AnimatorParameterType.Int: par.DefaultInt = (int)Num(d, pw); break;
                        case AnimatorParameterType.Float: par.DefaultFloat = Num(d, pw); break;
                    }
                }
                c.Parameters.Add(par);
            }
        }
        // Parameters may be left out, but layers may not. State and parameter names are stored as
        // text and not looked up here, so a transition may name a state that comes later in the
        // file.
        if (!e.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array) throw Bad(where, "a controller needs \"layers\"");
        int li = 0;
        foreach (var l in layers.EnumerateArray())
        {
            string lw = $"{where}.layers[{li++}]";
            // li has already moved on in the line above, hence li - 1: an unnamed first layer is
            // "Layer 0", matching the index in error messages.
            var layer = new AnimatorLayer
            {
                Name = Str(l, "name", $"Layer {li - 1}"),
                DefaultWeight = Float(l, "weight", 1f, lw),
                DefaultState = Str(l, "defaultState", ""),
            };
            if (l.TryGetProperty("states", out var states))
            {
                int si = 0;
                foreach (var s in states.EnumerateArray())
                {
                    string sw = $"{lw}.states[{si++}]";
                    var st = new AnimatorState
                    {
                        Name = Str(s, "name", ""),
                        Tag = Str(s, "tag", ""),
                        Speed = Float(s, "speed", 1f, sw),
                        SpeedParameter = Str(s, "speedParameter", ""),
                    };
                    if (st.Name.Length == 0) throw Bad(sw, "a state needs a \"name\"");
                    // A state without "clip" keeps the value a new AnimatorState starts with,
                    // whereas "clip": null sets null explicitly.
                    if (s.TryGetProperty("clip", out var ce)) st.Clip = ClipRef(ce, world, sw + ".clip");
                    if (s.TryGetProperty("transitions", out var ts)) st.Transitions = Transitions(ts, sw);
                    layer.States.Add(st);
                }
            }
            // These transitions belong to the layer and not to one state; the longer path makes
            // their errors read "layers[0].anyState.transitions[1]".
            if (l.TryGetProperty("anyState", out var any)) layer.AnyStateTransitions = Transitions(any, lw + ".anyState");
            c.Layers.Add(layer);
        }
        return c;
    }

    /// <summary>
    /// Reads the transitions of a single state and a layer's any-state list alike; the caller's
    /// where tells them apart in errors.
    /// </summary>
    static List<AnimatorTransition> Transitions(JsonElement e, string where)
    {
        var list = new List<AnimatorTransition>();
        if (e.ValueKind != JsonValueKind.Array) throw Bad(where, "transitions are an array");
        int i = 0;
        foreach (var t in e.EnumerateArray())
        {
            string tw = $"{where}.transitions[{i++}]";
            // A transition giving only "to" gets no exit time, a duration of 0.25, an offset of 0
            // and an empty condition list.
            var tr = new AnimatorTransition
            {
                Destination = Str(t, "to", ""),
                HasExitTime = Bool(t, "hasExitTime", false),
                ExitTime = Float(t, "exitTime", 1f, tw),
                Duration = Float(t, "duration", 0.25f, tw),
                Offset = Float(t, "offset", 0f, tw),
                CanTransitionToSelf = Bool(t, "canTransitionToSelf", false),
                Conditions = new List<AnimatorCondition>(),
            };
            if (tr.Destination.Length == 0) throw Bad(tw, "a transition needs \"to\"");
            if (t.TryGetProperty("conditions", out var cs))
            {
                int ci = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    string cw = $"{tw}.conditions[{ci++}]";
                    // A condition without a "mode" is an If with threshold 0; an unknown mode
                    // throws.
                    tr.Conditions.Add(new AnimatorCondition(Str(c, "parameter", ""), EnumOr(c, "mode", AnimatorConditionMode.If, cw), Float(c, "threshold", 0f, cw)));
                }
            }
            list.Add(tr);
        }
        return list;
    }

    // ------------------------------------------------------------------ helpers

    internal static FormatException Bad(string where, string what) => new($"{where}: {what}");

    /// <summary>
    /// A value of the wrong kind counts as missing, unlike in Float and EnumOr, which throw.
    /// Callers with a required name pass "" and reject an empty result, so a missing, empty or
    /// non-string name gives the same error.
    /// </summary>
    internal static string Str(JsonElement e, string name, string fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// The "or" belongs to the pattern, so the test reads "is either True or False"; another kind,
    /// including the string "true", gives the fallback.
    /// </summary>
    internal static bool Bool(JsonElement e, string name, bool fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>
    /// The fallback is only for a missing property; one that is present but not numeric, null
    /// included, throws with its full path.
    /// </summary>
    internal static float Float(JsonElement e, string name, float fallback, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? Num(v, $"{where}.{name}") : fallback;

    /// <summary>
    /// Stricter than Float: only a JSON number is accepted, so "Infinity" or "1.5" as a string
    /// throws.
    /// </summary>
    internal static double Double(JsonElement e, string name, double fallback, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        throw Bad($"{where}.{name}", "expected a number");
    }

    /// <summary>
    /// JSON has no literal for infinity, so step tangents arrive as strings such as "inf". Other
    /// numeric strings are parsed with the invariant culture, so "0.5" means the same under every
    /// system language.
    /// </summary>
    internal static float Num(JsonElement v, string where)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: return v.GetSingle();
            case JsonValueKind.String:
                {
                    var s = v.GetString();
                    if (s is "Infinity" or "inf") return float.PositiveInfinity;
                    if (s is "-Infinity" or "-inf") return float.NegativeInfinity;
                    if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
                    break;
                }
        }
        throw Bad(where, "expected a number");
    }

    internal static T EnumOr<T>(JsonElement e, string name, T fallback, string where) where T : struct, Enum
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        // Case is ignored, so "pingpong" reads as PingPong.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var r)) return r;
        // Unboxing an int as T works only for enums whose underlying type is int, so T has to be
        // one. The IsDefined test rejects numbers without a member, such as 9 for a WrapMode.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(typeof(T), n)) return (T)(object)n;
        throw Bad($"{where}.{name}", $"expected one of {string.Join(", ", Enum.GetNames<T>())}");
    }
}
