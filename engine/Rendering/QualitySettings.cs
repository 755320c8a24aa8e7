namespace Manor.Engine.Rendering;

/// <summary>What one graphics quality level means to the desktop's drawing.</summary>
public sealed record QualityLevel(
    string Name,
    /// <summary>Scale of the render target against the window, 0.5 to 1.</summary>
    float ResolutionScale,
    /// <summary>How many lights per object are drawn per pixel; the rest are dropped.</summary>
    int PixelLightCount,
    /// <summary>Real-time shadows on or off.</summary>
    bool Shadows,
    /// <summary>Shadows beyond this many metres are not drawn.</summary>
    float ShadowDistance,
    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    int AntiAliasing,
    /// <summary>Soft (filtered) shadow edges.</summary>
    bool SoftShadows)
{
    /// <summary>Spot lights with a beam strength show their cone in fog.</summary>
    public bool LightBeams { get; init; }
}

/// <summary>
/// The graphics quality levels, 0 "Low" to 3 "Ultra". The headset detection picks the level at start; the quality
/// lever picks 1 to 3 later. Anti-aliasing and the resolution scale are expensive to change (the desktop rebuilds
/// its render targets): a level set without expensive changes keeps the applied ones until a later call allows them.
/// </summary>
public sealed class QualitySettings
{
    public static readonly QualityLevel[] DefaultLevels =
    {
        new("Low", 0.7f, 1, false, 0f, 0, false),
        new("Medium", 0.85f, 2, false, 0f, 2, false) { LightBeams = true },
        new("High", 1f, 4, true, 20f, 4, false) { LightBeams = true },
        new("Ultra", 1f, 8, true, 40f, 8, true) { LightBeams = true },
    };

    readonly Log? log;
    int level = 2;

    internal QualitySettings(Log? log)
    {
        this.log = log;
        AppliedAntiAliasing = DefaultLevels[level].AntiAliasing;
        AppliedResolutionScale = DefaultLevels[level].ResolutionScale;
    }

    public IReadOnlyList<QualityLevel> Levels => DefaultLevels;
    public string[] Names => DefaultLevels.Select(l => l.Name).ToArray();
    public int LevelCount => DefaultLevels.Length;
    public int CurrentLevel => level;
    public QualityLevel Current => DefaultLevels[level];
    public int Version { get; private set; }

    /// <summary>Anti-aliasing the desktop should use now (changes only with expensive changes allowed).</summary>
    public int AppliedAntiAliasing { get; private set; }
    /// <summary>Resolution scale the desktop should use now (changes only with expensive changes allowed).</summary>
    public float AppliedResolutionScale { get; private set; }

    /// <summary>Raised after the level changed, with the new index.</summary>
    public event Action<int>? Changed;

    /// <summary>Sets the level; an index outside 0..3 is clamped, with a warning.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= DefaultLevels.Length)
        {
            int clamped = Math.Clamp(index, 0, DefaultLevels.Length - 1);
            log?.Warning($"Quality level {index} does not exist; using {clamped}");
            index = clamped;
        }
        bool changed = index != level;
        level = index;
        if (applyExpensiveChanges)
        {
            changed |= AppliedAntiAliasing != Current.AntiAliasing || AppliedResolutionScale != Current.ResolutionScale;
            AppliedAntiAliasing = Current.AntiAliasing;
            AppliedResolutionScale = Current.ResolutionScale;
        }
        if (!changed) return;
        Version++;
        log?.Info($"Quality level {level} ({Current.Name})");
        Changed?.Invoke(level);
    }

    public int GetQualityLevel() => level;
}
