namespace Manor.Engine;

/// <summary>
/// The frame clock of one world. Scaled time stops at time scale 0 (no physics steps, no scaled waits) while
/// frames, unscaled time and menus go on. Inside a physics step DeltaTime is the fixed step.
/// </summary>
public sealed class GameTime
{
    float timeScale = 1f;
    float fixedDeltaTime = 1f / 72f;

    /// <summary>Scaled seconds of this frame (the fixed step while inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : ScaledFrameDelta;
    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public float ScaledFrameDelta { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be a positive number of seconds");
            fixedDeltaTime = value;
        }
    }
    /// <summary>Frames longer than this are clamped, so a stall does not run a burst of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    double time, unscaledTime, fixedTime, sceneLoadTime;

    /// <summary>Scaled seconds since the world started (the fixed time inside a physics step).</summary>
    public float Time => (float)(InFixedStep ? fixedTime : time);
    public double TimeAsDouble => InFixedStep ? fixedTime : time;
    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float FixedTime => (float)fixedTime;
    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Scaled seconds since the last single-mode scene load.</summary>
    public float TimeSinceSceneLoad => (float)(time - sceneLoadTime);
    /// <summary>Unscaled seconds since the world started.</summary>
    public float RealtimeSinceStartup => (float)unscaledTime;
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        ScaledFrameDelta = unscaledDelta * timeScale;
        unscaledTime += unscaledDelta;
        time += ScaledFrameDelta;
    }

    internal void AdvanceFixed() => fixedTime += fixedDeltaTime;

    internal void MarkSceneLoaded() => sceneLoadTime = time;
}
