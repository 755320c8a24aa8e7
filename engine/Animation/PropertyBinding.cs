/*
 * Connects animation clips to live scene properties and fires clip events. PropertyBindingSet.Bind
 * resolves each track to a float channel, sharing channels between clips that drive the same
 * property, and returns a BoundClip pairing curves with channel numbers. In a frame the player
 * calls Begin, writes channels with Set, then calls Apply, which reads each touched property,
 * overlays the written channels and writes it back through AnimatedProperty. MemberAccess supplies
 * compiled accessors for component members, cached for the whole process. ClipEvents works apart
 * from the channels and calls methods on the root's behaviours.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Manor.Engine.Animation;

/// <summary>
/// Getter and setter of one public field or property, compiled once per (type, name) so that playback never
/// uses reflection per frame.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// A double member is reported as float, because its accessors convert; callers need no
    /// separate case for it.
    /// </summary>
    public Type ValueType = typeof(float);
    /// <summary>
    /// Only the pair matching ValueType is filled in. The getter stays null when the property has
    /// no public one, so callers must test it before reading.
    /// </summary>
    public Func<object, float>? GetFloat; public Action<object, float>? SetFloat;
    public Func<object, int>? GetInt; public Action<object, int>? SetInt;
    public Func<object, bool>? GetBool; public Action<object, bool>? SetBool;
    public Func<object, Color>? GetColor; public Action<object, Color>? SetColor;
    public Func<object, Vector2>? GetVector2; public Action<object, Vector2>? SetVector2;
    public Func<object, Vector3>? GetVector3; public Action<object, Vector3>? SetVector3;

    /// <summary>
    /// Failed lookups are stored as null too, so a missing member costs reflection only the first
    /// time its name is asked for.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberAccess?> cache = new();

    public static MemberAccess? Find(Type type, string name) => cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    static MemberAccess? Build(Type type, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        MemberInfo? member = null;
        Type? valueType = null;
        bool canRead = true;
        var field = type.GetField(name, F);
        // Readonly and constant fields cannot be assigned, so they are passed over and a property
        // of that name is tried instead.
        if (field != null && !field.IsInitOnly && !field.IsLiteral) { member = field; valueType = field.FieldType; }
        else
        {
            PropertyInfo? prop = null;
            // Ignoring case can match several properties, for example two that differ only in
            // capitals; that counts as not found rather than stopping the binding.
            try { prop = type.GetProperty(name, F); }
            catch (AmbiguousMatchException) { prop = null; }
            // A public setter is required, a public getter is not. Indexers are refused since a
            // track has no index to give.
            if (prop != null && prop.SetMethod is { IsPublic: true } && prop.GetIndexParameters().Length == 0)
            {
                member = prop; valueType = prop.PropertyType; canRead = prop.GetMethod is { IsPublic: true };
            }
        }
        if (member == null || valueType == null) return null;
        if (valueType != typeof(float) && valueType != typeof(double) && valueType != typeof(int) && valueType != typeof(bool)
            && valueType != typeof(Color) && valueType != typeof(Vector2) && valueType != typeof(Vector3)) return null;

        var acc = new MemberAccess { ValueType = valueType == typeof(double) ? typeof(float) : valueType };
        var obj = Expression.Parameter(typeof(object), "o");
        // Delegates take a plain object so that one signature serves all component types; the cast
        // to the real type happens inside the compiled code.
        var typed = Expression.Convert(obj, type);
        Expression access = member is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)member);

        // Doubles get conversions in both directions, so the channel side stays float; other types
        // are used as they are.
        if (valueType == typeof(double))
        {
            var v = Expression.Parameter(typeof(float), "v");
            acc.SetFloat = Expression.Lambda<Action<object, float>>(Expression.Assign(access, Expression.Convert(v, typeof(double))), obj, v).Compile();
            if (canRead) acc.GetFloat = Expression.Lambda<Func<object, float>>(Expression.Convert(access, typeof(float)), obj).Compile();
            return acc;
        }
        var val = Expression.Parameter(valueType, "v");
        // The delegate type is built from the member's own type, so values pass without boxing and
        // the casts below succeed.
        var setter = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), valueType), Expression.Assign(access, val), obj, val).Compile();
        var getter = canRead ? Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(object), valueType), access, obj).Compile() : null;
        if (valueType == typeof(float)) { acc.SetFloat = (Action<object, float>)setter; acc.GetFloat = (Func<object, float>?)getter; }
        else if (valueType == typeof(int)) { acc.SetInt = (Action<object, int>)setter; acc.GetInt = (Func<object, int>?)getter; }
        else if (valueType == typeof(bool)) { acc.SetBool = (Action<object, bool>)setter; acc.GetBool = (Func<object, bool>?)getter; }
        else if (valueType == typeof(Color)) { acc.SetColor = (Action<object, Color>)setter; acc.GetColor = (Func<object, Color>?)getter; }
        else if (valueType == typeof(Vector2)) { acc.SetVector2 = (Action<object, Vector2>)setter; acc.GetVector2 = (Func<object, Vector2>?)getter; }
        else { acc.SetVector3 = (Action<object, Vector3>)setter; acc.GetVector3 = (Func<object, Vector3>?)getter; }
        return acc;
    }
}

internal enum PropertyKind { LocalPosition, LocalEuler, LocalScale, Active, Float, Int, Bool, Color, Vector2, Vector3, HostFloat, HostColor }

/// <summary>One bound property of a scene object: up to four float channels written as one value.</summary>
internal sealed class AnimatedProperty
{
    public PropertyKind Kind;
    /// <summary>
    /// A Transform for the three local pose kinds, a GameObject for Active, otherwise the
    /// component; Read and Write cast on that basis.
    /// </summary>
    public object Target = null!;
    /// <summary>
    /// Set for the kinds that go through a component's field or property, null for pose, Active and
    /// host kinds.
    /// </summary>
    public MemberAccess? Access;
    public string HostName = "";
    /// <summary>
    /// Index of this property's first float in the binding set's arrays; its other channels follow
    /// directly.
    /// </summary>
    public int FirstChannel;
    public int ChannelCount;
    /// <summary>
    /// Stands in for the current value where the target cannot be read: host properties and members
    /// without a public getter. Until the first write it is zero.
    /// </summary>
    public Vector4 LastWritten;
    public bool HasLast;

    public bool IsAlive => Target switch
    {
        Transform t => !t.GameObject.IsDestroyed,
        EngineObject e => !e.IsDestroyed,
        _ => true,
    };

    public Vector4 Read()
    {
        // Channels the kind does not use come back as 0, so whole vectors can be compared in
        // Write.
        switch (Kind)
        {
            case PropertyKind.LocalPosition: { var v = ((Transform)Target).LocalPosition; return new Vector4(v, 0f); }
            // Angles are worked out from the stored quaternion, so they can differ from those last
            // written while meaning the same rotation: 370 degrees does not come back as 370.
            case PropertyKind.LocalEuler: { var v = Mathx.ToEuler(((Transform)Target).LocalRotation); return new Vector4(v, 0f); }
            case PropertyKind.LocalScale: { var v = ((Transform)Target).LocalScale; return new Vector4(v, 0f); }
            case PropertyKind.Active: return new Vector4(((GameObject)Target).ActiveSelf ? 1f : 0f, 0, 0, 0);
            case PropertyKind.Float: return new Vector4(Access!.GetFloat != null ? Access.GetFloat(Target) : LastWritten.X, 0, 0, 0);
            case PropertyKind.Int: return new Vector4(Access!.GetInt != null ? Access.GetInt(Target) : LastWritten.X, 0, 0, 0);
            case PropertyKind.Bool: return new Vector4(Access!.GetBool != null ? (Access.GetBool(Target) ? 1f : 0f) : LastWritten.X, 0, 0, 0);
            case PropertyKind.Color: return Access!.GetColor != null ? Access.GetColor(Target).ToVector4() : LastWritten;
            case PropertyKind.Vector2: { if (Access!.GetVector2 == null) return LastWritten; var v = Access.GetVector2(Target); return new Vector4(v.X, v.Y, 0, 0); }
            case PropertyKind.Vector3: return Access!.GetVector3 != null ? new Vector4(Access.GetVector3(Target), 0f) : LastWritten;
            // A host offers no way to read here, so before the first write unwritten channels
            // default to opaque black.
            case PropertyKind.HostColor: return HasLast ? LastWritten : new Vector4(0, 0, 0, 1);
            default: return HasLast ? LastWritten : Vector4.Zero;
        }
    }

    /// <summary>Writes the value unless the target already holds it (so unchanged poses do not count as moves).</summary>
    public void Write(Vector4 v, Vector4 current)
    {
        // The second argument must be the value Read has just returned, since several cases skip
        // the write when the two are equal.
        switch (Kind)
        {
            case PropertyKind.LocalPosition:
                if (v != current) ((Transform)Target).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case PropertyKind.LocalEuler:
                {
                    var t = (Transform)Target;
                    var q = Mathx.Euler(v.X, v.Y, v.Z);
                    // A quaternion and its negative are the same rotation, hence the absolute
                    // value; a dot product this close to 1 means nothing has turned.
                    if (MathF.Abs(Quaternion.Dot(q, t.LocalRotation)) < 0.99999994f) t.LocalRotation = q;
                    break;
                }
            case PropertyKind.LocalScale:
                if (v != current) ((Transform)Target).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            // A curve that blends between 0 and 1 switches on only above the middle; exactly 0.5
            // is off.
            case PropertyKind.Active:
                ((GameObject)Target).SetActive(v.X > 0.5f);
                break;
            case PropertyKind.Float:
                // Without a getter, current is only the last written value, which may no longer be
                // what the member holds, so the write is not skipped.
                if (v.X != current.X || Access!.GetFloat == null) Access!.SetFloat!(Target, v.X);
                break;
            case PropertyKind.Int:
                {
                    // Compared after rounding, since 2.3 against a stored 2 would otherwise cause
                    // a write that changes nothing. Halves round to the even number: 2.5 gives 2,
                    // 3.5 gives 4.
                    int i = (int)MathF.Round(v.X);
                    if (Access!.GetInt == null || Access.GetInt(Target) != i) Access.SetInt!(Target, i);
                    break;
                }
            case PropertyKind.Bool:
                {
                    bool b = v.X > 0.5f;
                    if (Access!.GetBool == null || Access.GetBool(Target) != b) Access.SetBool!(Target, b);
                    break;
                }
            case PropertyKind.Color:
                if (v != current || Access!.GetColor == null) Access!.SetColor!(Target, Color.FromVector4(v));
                break;
            case PropertyKind.Vector2:
                if (v != current || Access!.GetVector2 == null) Access!.SetVector2!(Target, new Vector2(v.X, v.Y));
                break;
            case PropertyKind.Vector3:
                if (v != current || Access!.GetVector3 == null) Access!.SetVector3!(Target, new Vector3(v.X, v.Y, v.Z));
                break;
            case PropertyKind.HostFloat:
                // Comparison is with the last value sent, as the host cannot be asked; the first
                // write goes through whatever the value is.
                if (!HasLast || v.X != LastWritten.X) ((IAnimatablePropertyHost)Target).SetAnimatedFloat(HostName, v.X);
                break;
            case PropertyKind.HostColor:
                if (!HasLast || v != LastWritten) ((IAnimatablePropertyHost)Target).SetAnimatedColor(HostName, Color.FromVector4(v));
                break;
        }
        LastWritten = v;
        HasLast = true;
    }
}

/// <summary>A clip bound to one root object: each resolved track's curve and the channel it drives.</summary>
internal sealed class BoundClip
{
    /// <summary>
    /// Curves[i] drives Channels[i]. Tracks that failed to bind are left out, so i is not an index
    /// into the clip's tracks.
    /// </summary>
    public readonly AnimationClip Clip;
    public readonly AnimationCurve[] Curves;
    public readonly int[] Channels;
    /// <summary>
    /// Taken from the clip once, at binding; a later change of its duration does not reach this
    /// copy.
    /// </summary>
    public readonly float Length;

    public BoundClip(AnimationClip clip, AnimationCurve[] curves, int[] channels)
    {
        Clip = clip; Curves = curves; Channels = channels;
        Length = clip.Duration;
    }
}

/// <summary>
/// The properties that one player (an animator, a clip player, a timeline) drives, as float channels. A frame
/// starts with <see cref="Begin"/>, channels are written (or blended in place), and <see cref="Apply"/> writes
/// every property with a channel written this frame, overlaying the written channels on the current value.
/// </summary>
internal sealed class PropertyBindingSet
{
    readonly List<AnimatedProperty> properties = new();
    /// <summary>
    /// Keyed by target object and property key, so several clips reach the same channels and can be
    /// blended there.
    /// </summary>
    readonly Dictionary<(object, string), AnimatedProperty> byKey = new();
    /// <summary>
    /// Parallel with rest and stamps, all indexed by channel; only the first channelCount entries
    /// are in use.
    /// </summary>
    float[] values = new float[16];
    float[] rest = new float[16];
    /// <summary>
    /// Frame number of each channel's last write. A channel counts as written when this equals the
    /// current frame, so starting a frame needs no clearing.
    /// </summary>
    int[] stamps = new int[16];
    int channelCount;
    int frame;
    /// <summary>
    /// Messages already logged. Clear keeps them, so binding again after a hierarchy change does
    /// not repeat the warnings.
    /// </summary>
    readonly HashSet<string> warned = new();

    public int ChannelCount => channelCount;
    public int PropertyCount => properties.Count;

    /// <summary>
    /// Must run before the first Apply: new channels carry stamp 0, which would match a frame
    /// counter still at 0.
    /// </summary>
    public void Begin()
    {
        frame++;
        // Before the counter can overflow, it restarts at 1 with the stamps wiped, so no old stamp
        // can match a new frame.
        if (frame == int.MaxValue) { Array.Clear(stamps); frame = 1; }
    }

    /// <summary>
    /// Returns the latest value even if it was not set this frame; before any Set that is the rest
    /// value.
    /// </summary>
    public float Get(int channel) => values[channel];
    public float Rest(int channel) => rest[channel];
    public bool WrittenThisFrame(int channel) => stamps[channel] == frame;

    public void Set(int channel, float value)
    {
        values[channel] = value;
        stamps[channel] = frame;
    }

    /// <summary>Every channel back to the value its property had when it was bound.</summary>
    public void SetAllToRest()
    {
        Array.Copy(rest, values, channelCount);
        // Stamping them as written makes the next Apply push the rest values to the targets.
        for (int i = 0; i < channelCount; i++) stamps[i] = frame;
    }

    public void Apply()
    {
        for (int p = 0; p < properties.Count; p++)
        {
            var prop = properties[p];
            int first = prop.FirstChannel, n = prop.ChannelCount;
            bool any = false;
            for (int c = 0; c < n; c++) if (stamps[first + c] == frame) { any = true; break; }
            // Untouched properties are not even read, which leaves them to other code. Destroyed
            // targets stay in the list but are skipped.
            if (!any || !prop.IsAlive) continue;
            var current = prop.Read();
            // Starting from the current value keeps unanimated axes: at (1, 2, 3) with only y
            // written as 5, the result is (1, 5, 3).
            var v = current;
            for (int c = 0; c < n; c++)
            {
                if (stamps[first + c] != frame) continue;
                float x = values[first + c];
                switch (c) { case 0: v.X = x; break; case 1: v.Y = x; break; case 2: v.Z = x; break; default: v.W = x; break; }
            }
            prop.Write(v, current);
        }
    }

    public BoundClip Bind(GameObject root, AnimationClip clip, Log log)
    {
        var curves = new List<AnimationCurve>(clip.Tracks.Count);
        var channels = new List<int>(clip.Tracks.Count);
        foreach (var track in clip.Tracks)
        {
            // Tracks without a curve are dropped silently; there is nothing to evaluate.
            if (track?.Curve == null) continue;
            int ch = Resolve(root, track, out string? error);
            if (ch < 0)
            {
                string msg = $"Animation clip '{clip.Name}' on '{root.Transform.Path}': cannot bind '{track}': {error}";
                // A track that cannot be bound is reported once and skipped, so the clip's other
                // tracks still play.
                if (warned.Add(msg)) log.Warning(msg);
                continue;
            }
            curves.Add(track.Curve);
            channels.Add(ch);
        }
        return new BoundClip(clip, curves.ToArray(), channels.ToArray());
    }

    /// <summary>
    /// Returns a channel number, or -1 with the reason in error. Names are tried in a fixed order:
    /// transform properties, the active flag, then component members and hosts. With no component
    /// given, "scale.x" therefore means the transform even if a component has such a member.
    /// </summary>
    int Resolve(GameObject root, ClipTrack track, out string? error)
    {
        error = null;
        var t = string.IsNullOrEmpty(track.Path) ? root.Transform : root.Transform.Find(track.Path);
        if (t == null) { error = "no object at that path"; return -1; }
        var go = t.GameObject;

        SplitChannel(track.Property, out string baseName, out char suffix);
        string comp = track.Component ?? "";
        string lower = baseName.ToLowerInvariant();

        bool transformComp = comp.Length == 0 || comp == "Transform";
        if (transformComp)
        {
            var kind = lower switch
            {
                "localposition" or "position" or "m_localposition" => PropertyKind.LocalPosition,
                "localeulerangles" or "localrotation" or "rotation" or "eulerangles" or "localeuleranglesraw" => PropertyKind.LocalEuler,
                "localscale" or "scale" or "m_localscale" => PropertyKind.LocalScale,
                _ => (PropertyKind)(-1),
            };
            // A negative kind means the name is no transform property; that is an error only if
            // the track named Transform, otherwise the search goes on.
            if ((int)kind >= 0)
            {
                int axis = AxisIndex(suffix);
                // The suffix w maps to 3 and is refused, because rotations are animated as three
                // Euler angles.
                if (axis < 0 || axis > 2) { error = "a transform property needs an axis suffix .x, .y or .z"; return -1; }
                // The aliases collapse to one short key, so "position.x" and "m_localposition.y"
                // land on the same property, at offsets 0 and 1.
                return Channel(t, kind, lower switch { "localposition" or "position" or "m_localposition" => "p", "localscale" or "scale" or "m_localscale" => "s", _ => "r" }, null, "", 3) + axis;
            }
            if (comp == "Transform") { error = "unknown transform property"; return -1; }
        }
        if ((comp.Length == 0 || comp == "GameObject") && suffix == '\0' && lower is "active" or "isactive" or "activeself" or "m_isactive")
            return Channel(go, PropertyKind.Active, "active", null, "", 1);
        if (comp == "GameObject") { error = "the object itself has only the property 'active'"; return -1; }

        // A component field or property, or the component's own animatable properties.
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed || (comp.Length > 0 && !TypeMatches(c.GetType(), comp))) continue;
            // Names with the "material." prefix skip the member lookup and are left to a component
            // that hosts its own properties.
            var acc = baseName.StartsWith("material.", StringComparison.Ordinal) ? null : MemberAccess.Find(c.GetType(), baseName);
            if (acc != null)
            {
                var vt = acc.ValueType;
                if (vt == typeof(Color))
                {
                    int ci = ColorIndex(suffix);
                    if (ci < 0) { error = "a colour property needs a channel suffix .r, .g, .b or .a"; return -1; }
                    return Channel(c, PropertyKind.Color, baseName, acc, "", 4) + ci;
                }
                if (vt == typeof(Vector3) || vt == typeof(Vector2))
                {
                    int ai = AxisIndex(suffix);
                    int n = vt == typeof(Vector3) ? 3 : 2;
                    if (ai < 0 || ai >= n) { error = "a vector property needs an axis suffix"; return -1; }
                    return Channel(c, n == 3 ? PropertyKind.Vector3 : PropertyKind.Vector2, baseName, acc, "", n) + ai;
                }
                if (suffix != '\0') { error = "a single value takes no channel suffix"; return -1; }
                var kind = vt == typeof(int) ? PropertyKind.Int : vt == typeof(bool) ? PropertyKind.Bool : PropertyKind.Float;
                return Channel(c, kind, baseName, acc, "", 1);
            }
            // A host accepts names unchecked, so the search ends at this component and later ones
            // are not tried.
            if (c is IAnimatablePropertyHost)
            {
                string hostName = baseName.StartsWith("material.", StringComparison.Ordinal) ? baseName["material.".Length..] : baseName;
                int ci = ColorIndex(suffix);
                // "material.tint.g" becomes host name "tint" and the second of four colour
                // channels. The key prefixes keep colour, float and ordinary members of one name
                // apart.
                if (ci >= 0) return Channel(c, PropertyKind.HostColor, "host:" + hostName, null, hostName, 4) + ci;
                // A suffix that is no colour letter belongs to the name, so it is put back:
                // "material.offset.x" is sent as the single float "offset.x".
                if (suffix != '\0') hostName = track.Property.StartsWith("material.", StringComparison.Ordinal) ? track.Property["material.".Length..] : track.Property;
                return Channel(c, PropertyKind.HostFloat, "hostf:" + hostName, null, hostName, 1);
            }
            // If the track names a component, the first one that matches decides the outcome;
            // without a name the next component gets its turn.
            if (comp.Length > 0) { error = $"'{comp}' has no public float, int, bool, colour or vector member '{baseName}'"; return -1; }
        }
        error = comp.Length > 0 ? $"the object has no component '{comp}'" : $"no component has a member '{baseName}'";
        return -1;
    }

    static bool TypeMatches(Type type, string name)
    {
        // Walking up the base types lets a track name a base class, by short or full name;
        // interfaces match by short name only.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        foreach (var i in type.GetInterfaces()) if (i.Name == name) return true;
        return false;
    }

    static void SplitChannel(string property, out string baseName, out char suffix)
    {
        property ??= "";
        int dot = property.LastIndexOf('.');
        // Only a single character after the last dot, with something before it, can be a channel:
        // "color.r" splits into "color" and r, while "material.offset" and ".x" stay whole.
        if (dot > 0 && dot == property.Length - 2)
        {
            char s = char.ToLowerInvariant(property[^1]);
            if (s is 'x' or 'y' or 'z' or 'w' or 'r' or 'g' or 'b' or 'a')
            {
                baseName = property[..dot];
                suffix = s;
                return;
            }
        }
        baseName = property;
        suffix = '\0';
    }

    static int AxisIndex(char s) => s switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, _ => -1 };
    static int ColorIndex(char s) => s switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };

    int Channel(object target, PropertyKind kind, string key, MemberAccess? access, string hostName, int count)
    {
        // Sharing an existing property also keeps its first rest value, so binding a second clip
        // in mid-animation does not record an animated pose as rest.
        if (byKey.TryGetValue((target, key), out var existing)) return existing.FirstChannel;
        var prop = new AnimatedProperty
        {
            Kind = kind, Target = target, Access = access, HostName = hostName,
            FirstChannel = channelCount, ChannelCount = count,
        };
        // Must come before the loop below, which writes to slots just past the channels now in
        // use.
        EnsureCapacity(channelCount + count);
        // Read before anything is driven through this property, which makes it the value
        // SetAllToRest returns to.
        var restValue = prop.Read();
        for (int c = 0; c < count; c++)
        {
            float v = c switch { 0 => restValue.X, 1 => restValue.Y, 2 => restValue.Z, _ => restValue.W };
            rest[channelCount + c] = v;
            values[channelCount + c] = v;
            // Slots are reused after Clear, and an old stamp could equal the current frame and
            // pass for a write.
            stamps[channelCount + c] = 0;
        }
        channelCount += count;
        properties.Add(prop);
        byKey[(target, key)] = prop;
        return prop.FirstChannel;
    }

    void EnsureCapacity(int n)
    {
        if (n <= values.Length) return;
        // At least doubles, so repeated binding copies rarely: needing 18 with 16 in place gives
        // 32.
        int size = Math.Max(n, values.Length * 2);
        Array.Resize(ref values, size);
        Array.Resize(ref rest, size);
        Array.Resize(ref stamps, size);
    }

    /// <summary>Forgets every binding (after the animated hierarchy changed).</summary>
    public void Clear()
    {
        properties.Clear();
        byKey.Clear();
        // Channel numbers start again from 0, so a BoundClip made earlier points at the wrong
        // slots and must be bound again. Rest values are then taken afresh from the targets.
        channelCount = 0;
    }
}

/// <summary>Calls a clip's events on the behaviours of the animated root, with methods looked up once per type.</summary>
internal static class ClipEvents
{
    /// <summary>Fires the events with from &lt;= time &lt; to (to inclusive when asked), in clip time.</summary>
    public static void Fire(GameObject root, AnimationClip clip, float from, float to, bool inclusiveEnd)
    {
        var events = clip.Events;
        if (events == null || events.Count == 0 || root.IsDestroyed) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null) continue;
            // Leaving out the end stops an event from firing twice: at time 1, steps 0.5 to 1 and
            // 1 to 1.5 fire it only in the second.
            bool hit = e.Time >= from && (e.Time < to || (inclusiveEnd && e.Time <= to));
            if (hit) Invoke(root, e);
        }
    }

    /// <summary>Fires the events passed while play time went from prev to cur (unwrapped seconds) on a clip of the given length.</summary>
    public static void FireSpan(GameObject root, AnimationClip clip, float length, float prev, float cur)
    {
        if (clip.Events == null || clip.Events.Count == 0 || cur <= prev) return;
        if (!clip.IsLooping || length <= 0f)
        {
            // The end is included only in the step that reaches it, as no later step would cover
            // it: with length 2, going from 1.9 to 2.1 fires an event at 2, and the following step
            // fires nothing.
            Fire(root, clip, prev, MathF.Min(cur, length), cur >= length && prev < length);
            return;
        }
        // Numbers the passes touched. With length 2, going from 1.5 to 4.5 covers passes 0 to 2,
        // as spans 1.5 to 2, 0 to 2 and 0 to 0.5.
        long c0 = (long)MathF.Floor(prev / length), c1 = (long)MathF.Floor(cur / length);
        if (c1 - c0 > 2) c0 = c1 - 2; // a huge step fires at most a couple of passes
        for (long c = c0; c <= c1; c++)
        {
            // If the cap above raised c0, this start is negative, which simply covers that pass
            // from its beginning.
            float a = c == c0 ? prev - c * length : 0f;
            float b = c == c1 ? cur - c * length : length;
            Fire(root, clip, a, b, false);
        }
    }

    static void Invoke(GameObject root, AnimationEvent e)
    {
        var comps = root.Components;
        string function = e.Function ?? "";
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested at each step because a handler called earlier in the loop may have destroyed
            // a later behaviour.
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            // An event with an argument calls the overload that takes it, else the parameterless one (MethodBinder).
            if (!MethodBinder.TryBind(b.GetType(), function, e.Argument, e.Argument != null, out var op, out var arg)) continue;
            // An exception is reported against its behaviour and the loop continues, so one
            // failing handler does not keep the event from the others.
            try { MethodBinder.Invoke(op, b, arg); }
            catch (Exception ex) { root.World.ReportException(b, ex, "animation event " + e.Function); }
        }
    }
}
