namespace Manor.Engine.Animation;

/// <summary>How a curve or clip behaves before its first key or after its last one.</summary>
public enum WrapMode
{
    /// <summary>Holds the end value (a clip stops at its end).</summary>
    Clamp = 0,
    Once = 0,
    /// <summary>Starts over from the first key.</summary>
    Loop = 1,
    /// <summary>Runs back and forth.</summary>
    PingPong = 2,
    /// <summary>Holds the end value (a clip keeps playing, holding its last pose).</summary>
    ClampForever = 3,
}

/// <summary>
/// One key of a curve: a value at a time, with the slopes (value per second) arriving at and leaving the key.
/// An infinite tangent makes the segment a step: the value holds until the next key.
/// </summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = 0f; OutTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A float over time: cubic Hermite segments between keys, with wrap modes before the first key and after the
/// last. An empty curve is 0 everywhere; a single key is constant. Evaluation allocates nothing and remembers the
/// last segment, so sampling forward in time is a constant-time check. Keys are expected in time order; a key
/// array set from data is sorted once, the first time it is evaluated.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys in ascending time. Scenes set this array directly.</summary>
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    public WrapMode PreWrapMode = WrapMode.Clamp;
    public WrapMode PostWrapMode = WrapMode.Clamp;

    Keyframe[]? checkedKeys;
    int segment;

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) => Keys = keys ?? Array.Empty<Keyframe>();

    public int Length => Keys?.Length ?? 0;
    public Keyframe this[int index] => Keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1) with flat tangents: slow in, slow out.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>The same value from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts a key at its place in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Keys ?? Array.Empty<Keyframe>();
        int i = 0;
        while (i < keys.Length && keys[i].Time <= key.Time) i++;
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(keys, i, next, i + 1, keys.Length - i);
        Keys = next;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Gives every key the slope between its neighbours (flat at both ends): a smooth curve through the values.</summary>
    public void SmoothTangents()
    {
        var k = Keys;
        for (int i = 0; i < k.Length; i++)
        {
            float m = 0f;
            if (i > 0 && i < k.Length - 1)
            {
                float dt = k[i + 1].Time - k[i - 1].Time;
                m = dt > 0f ? (k[i + 1].Value - k[i - 1].Value) / dt : 0f;
            }
            k[i].InTangent = m;
            k[i].OutTangent = m;
        }
    }

    /// <summary>Gives every key straight-line tangents toward its neighbours.</summary>
    public void LinearTangents()
    {
        var k = Keys;
        for (int i = 0; i < k.Length; i++)
        {
            k[i].InTangent = i > 0 ? Slope(k[i - 1], k[i]) : 0f;
            k[i].OutTangent = i < k.Length - 1 ? Slope(k[i], k[i + 1]) : 0f;
        }
        static float Slope(in Keyframe a, in Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
    }

    public float FirstTime => Keys is { Length: > 0 } k ? k[0].Time : 0f;
    public float LastTime => Keys is { Length: > 0 } k ? k[^1].Time : 0f;

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        if (!ReferenceEquals(keys, checkedKeys)) Prepare(keys);
        if (!float.IsFinite(time)) time = 0f;

        float first = keys[0].Time, last = keys[^1].Time;
        float length = last - first;
        if (time < first)
        {
            if (length <= 0f) return keys[0].Value;
            time = PreWrapMode switch
            {
                WrapMode.Loop => first + Mathx.Repeat(time - first, length),
                WrapMode.PingPong => first + Mathx.PingPong(time - first, length),
                _ => first,
            };
        }
        else if (time > last)
        {
            if (length <= 0f) return keys[^1].Value;
            time = PostWrapMode switch
            {
                WrapMode.Loop => first + Mathx.Repeat(time - first, length),
                WrapMode.PingPong => first + Mathx.PingPong(time - first, length),
                _ => last,
            };
        }
        return EvaluateInside(keys, time);
    }

    float EvaluateInside(Keyframe[] keys, float time)
    {
        int i = segment;
        if ((uint)i >= (uint)(keys.Length - 1)) i = 0;
        if (time < keys[i].Time || time > keys[i + 1].Time)
        {
            // Try the next segment (the usual case when time moves forward), then search.
            if (i + 2 < keys.Length && time >= keys[i + 1].Time && time <= keys[i + 2].Time) i++;
            else i = FindSegment(keys, time);
        }
        segment = i;
        return Hermite(keys[i], keys[i + 1], time);
    }

    static int FindSegment(Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return time >= b.Time ? b.Value : a.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    void Prepare(Keyframe[] keys)
    {
        bool sorted = true;
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) { sorted = false; break; }
        if (!sorted) Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        checkedKeys = keys;
        segment = 0;
    }

    /// <summary>A copy with its own keys.</summary>
    public AnimationCurve Clone() => new((Keyframe[])(Keys ?? Array.Empty<Keyframe>()).Clone())
    {
        PreWrapMode = PreWrapMode,
        PostWrapMode = PostWrapMode,
    };
}
