/*
 * Turns elapsed time into a position on an authored path and defines the easing curves that shape
 * it. Begin resets the clock and, unless the old path is kept, has BuildPath copy the waypoints
 * into control points, samples and a running distance for each sample. While the state is Playing,
 * Tick adds time, eases the fraction of the pass, lets PointAt turn it into a distance along the
 * samples and writes the position. Later edits to the waypoints therefore show only after the path
 * is rebuilt. Pass count, carried time and the incremental shift persist between ticks.
 */
using System.Numerics;

namespace Manor.Engine.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine, InExpo, OutExpo, InOutExpo, OutBack }

/// <summary>What a tween does at the end of each pass but the last.</summary>
public enum LoopType
{
    /// <summary>Start the path over.</summary>
    Restart,
    /// <summary>Run the path backwards, then forwards again.</summary>
    Yoyo,
    /// <summary>Start over from where the last pass ended, shifted by the path's span.</summary>
    Incremental,
}

public enum PathType { Linear, CatmullRom }

public enum TweenState { Idle, Playing, Paused, Complete }

public static class Easing
{
    /// <summary>
    /// Clamps t to 0..1 first, so the curves run from 0 to 1. OutBack alone goes past 1 on the way:
    /// at t = 0.5, u is -0.5 and the result is about 1.088.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Mathx.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            // The power gives 2^-10, about 0.001, at t = 0, so the exact endpoint is returned by
            // hand; OutExpo does the same at t = 1.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    float u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>
/// Moves its object along authored waypoints at an even speed over <see cref="Duration"/> seconds, shaped by
/// an easing, for a number of passes (<see cref="Loops"/>, -1 forever). The path starts at the object's position
/// when the tween starts (or at the first waypoint with <see cref="StartFromCurrent"/> clear). Waypoints are
/// world positions, or local to the parent with <see cref="LocalSpace"/>. <see cref="OnComplete"/> is invoked
/// once when the last pass ends.
/// </summary>
public sealed class PathTween : Component, IModuleSlot
{
    public Vector3[] Waypoints = Array.Empty<Vector3>();
    public bool LocalSpace;
    public bool StartFromCurrent = true;
    public PathType PathType = PathType.Linear;
    /// <summary>
    /// Seconds per pass, without the delay. Zero or less ends a pass on the first tick after the
    /// delay.
    /// </summary>
    public float Duration = 1f;
    /// <summary>
    /// Waited out once, before the first pass; later passes start with elapsed already at this
    /// value.
    /// </summary>
    public float Delay;
    public Ease Ease = Ease.Linear;
    /// <summary>
    /// 0 counts as one pass, and any negative number repeats without end.
    /// </summary>
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool PlayOnStart = true;
    /// <summary>Turn the object to face along the path.</summary>
    public bool OrientToPath;
    public bool UseUnscaledTime;
    public SceneEvent OnComplete = new();

    int IModuleSlot.ModuleSlot { get; set; } = -1;
    /// <summary>
    /// Limits PlayOnStart to the first enable, so switching the object off and on does not start a
    /// killed tween again.
    /// </summary>
    bool everEnabled;
    /// <summary>
    /// Seconds including the delay, set back to Delay plus any excess when a further pass begins.
    /// </summary>
    float elapsed;
    int pass;
    /// <summary>
    /// Control points in the space LocalSpace selects. Empty means no path is built, which makes
    /// Tick return at once and Restart build a new one.
    /// </summary>
    Vector3[] points = Array.Empty<Vector3>();
    /// <summary>
    /// Path length from the start to the sample of the same index; it never decreases, and its last
    /// entry equals totalLength.
    /// </summary>
    float[] sampleDist = Array.Empty<float>();
    Vector3[] samples = Array.Empty<Vector3>();
    float totalLength;
    int cachedSample;
    /// <summary>
    /// Sum of the spans of finished passes, added to the sampled position; stays zero unless
    /// LoopType is Incremental.
    /// </summary>
    Vector3 passShift;

    public TweenState State { get; private set; }
    public bool IsPlaying => State == TweenState.Playing;
    public bool IsComplete => State == TweenState.Complete;
    /// <summary>Seconds into the current pass (the delay excluded).</summary>
    public float Elapsed => MathF.Max(0f, elapsed - Delay);
    public int CompletedLoops => pass;

    protected internal override void OnEnable()
    {
        World.GetModule<AnimationModule>().Register(this);
        if (!everEnabled)
        {
            everEnabled = true;
            if (PlayOnStart && State == TweenState.Idle) Play();
        }
    }

    protected internal override void OnDisable() => World.FindModule<AnimationModule>()?.Unregister(this);

    /// <summary>Starts the tween, or continues a paused one. A playing or completed tween is left as it is.</summary>
    public void Play()
    {
        if (State == TweenState.Playing || State == TweenState.Complete) return;
        if (State == TweenState.Paused) { State = TweenState.Playing; return; }
        Begin();
    }

    public void Pause()
    {
        if (State == TweenState.Playing) State = TweenState.Paused;
    }

    /// <summary>Back to the path's start and playing from there.</summary>
    public void Restart()
    {
        // An existing path is reused, so the start captured earlier still holds and is not taken
        // again from wherever the object now is.
        if (points.Length > 0) SetPosition(points[0]);
        Begin(keepStart: points.Length > 0);
    }

    /// <summary>Stops where it is; a later <see cref="Play"/> starts a new pass from the current position.</summary>
    public void Kill()
    {
        State = TweenState.Idle;
        // Dropping the points forces the next Play or Restart to capture a new start and read the
        // waypoints again.
        points = Array.Empty<Vector3>();
    }

    void Begin(bool keepStart = false)
    {
        if (Waypoints == null || Waypoints.Length == 0)
        {
            // Returning here leaves the state as it was, so an idle tween stays idle and a later
            // Play can try again.
            World.Log.Warning($"Path tween on '{Transform.Path}' has no waypoints");
            return;
        }
        if (!keepStart) BuildPath();
        elapsed = 0f;
        pass = 0;
        passShift = Vector3.Zero;
        cachedSample = 0;
        State = TweenState.Playing;
    }

    Vector3 CurrentPosition => LocalSpace ? Transform.LocalPosition : Transform.Position;

    void SetPosition(Vector3 p)
    {
        if (LocalSpace) Transform.LocalPosition = p;
        else Transform.Position = p;
    }

    void BuildPath()
    {
        int n = Waypoints.Length + (StartFromCurrent ? 1 : 0);
        points = new Vector3[n];
        int k = 0;
        if (StartFromCurrent) points[k++] = CurrentPosition;
        foreach (var w in Waypoints) points[k++] = w;
        const int perSegment = 12;
        int segs = Math.Max(1, n - 1);
        // A curve gets 12 samples per segment plus the end point: 3 points make 2 segments and 25
        // samples. Straight paths need only the points themselves.
        int count = PathType == PathType.CatmullRom ? segs * perSegment + 1 : n;
        samples = new Vector3[Math.Max(count, 1)];
        sampleDist = new float[samples.Length];
        // A single point has no segment to measure; the zero length makes PointAt return that
        // point for any fraction.
        if (n == 1) { samples[0] = points[0]; totalLength = 0f; return; }
        if (PathType == PathType.CatmullRom)
        {
            for (int s = 0; s < segs; s++)
                for (int j = 0; j < perSegment; j++)
                    samples[s * perSegment + j] = CatmullRom(s, j / (float)perSegment);
            // Each segment is sampled from its start up to but not including its end, so the final
            // point is added here exactly.
            samples[^1] = points[^1];
        }
        else Array.Copy(points, samples, n);
        totalLength = 0f;
        sampleDist[0] = 0f;
        for (int i = 1; i < samples.Length; i++)
        {
            totalLength += Vector3.Distance(samples[i - 1], samples[i]);
            sampleDist[i] = totalLength;
        }
    }

    Vector3 CatmullRom(int seg, float t)
    {
        var p1 = points[seg];
        var p2 = points[seg + 1];
        // The outer segments lack a neighbour, so one is made by mirroring: points 0 and 4 give -4
        // before the start.
        var p0 = seg > 0 ? points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < points.Length ? points[seg + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    Vector3 PointAt(float fraction)
    {
        // Without length there is no segment to interpolate, so the object goes straight to the
        // last point.
        if (samples.Length == 1 || totalLength <= 0f) return samples.Length > 0 ? samples[^1] : CurrentPosition;
        float d = Mathx.Clamp01(fraction) * totalLength;
        int i = cachedSample;
        // The search resumes from the last segment found, which suits forward motion; it restarts
        // when the distance has moved back, as on a yoyo's return.
        if (i >= samples.Length - 1 || sampleDist[i] > d) i = 0;
        while (i < samples.Length - 2 && sampleDist[i + 1] < d) i++;
        cachedSample = i;
        float segLen = sampleDist[i + 1] - sampleDist[i];
        // Repeated waypoints make segments of zero length, which would divide by zero. Normally,
        // with distances 0, 4, 10 and d = 5, segment 1 is used with u = 1/6.
        float u = segLen > 0f ? (d - sampleDist[i]) / segLen : 0f;
        return Vector3.Lerp(samples[i], samples[i + 1], u);
    }

    internal void Tick(float dt)
    {
        if (State != TweenState.Playing || points.Length == 0) return;
        elapsed += dt;
        float t = elapsed - Delay;
        if (t < 0f) return;
        float dur = Duration > 0f ? Duration : 0f;
        // Passes count from 0, so with Loops = 3 the last one is pass 2.
        bool last = Loops >= 0 && pass >= Math.Max(1, Loops) - 1;
        bool passDone = t >= dur;
        float frac = dur > 0f ? Mathx.Clamp01(t / dur) : 1f;
        bool backwards = LoopType == LoopType.Yoyo && (pass & 1) == 1;
        float eased = Easing.Apply(Ease, frac);
        float along = backwards ? 1f - eased : eased;
        var prev = CurrentPosition;
        var p = PointAt(along) + passShift;
        SetPosition(p);
        if (OrientToPath)
        {
            // Transform.Rotation is in world space, so a step in local space is turned by the
            // parent first. A step too short to give a direction keeps the old rotation.
            var dir = LocalSpace && Transform.Parent != null ? Transform.Parent.TransformDirection(p - prev) : p - prev;
            if (dir.LengthSquared() > 1e-12f) Transform.Rotation = Mathx.LookRotation(dir);
        }
        if (!passDone) return;
        if (last)
        {
            // State and count are settled before the callback, so a handler sees a finished tween
            // and may restart or kill it without being overwritten afterwards.
            State = TweenState.Complete;
            pass++;
            try { OnComplete?.Invoke(); }
            catch (Exception e) { World.ReportException(this, e, "OnComplete"); }
            return;
        }
        pass++;
        // Time beyond the end carries over: with Delay 0.5, Duration 1 and elapsed 1.7, t is 1.2
        // and the next pass starts at 0.7. A tick finishes at most one pass.
        elapsed = Delay + (dur > 0f ? t - dur : 0f);
        if (LoopType == LoopType.Incremental) passShift += points[^1] - points[0];
        cachedSample = 0;
    }
}
