namespace Manor.Engine.Rendering;

/// <summary>
/// A scene's fog and ambient light. While enabled, the most recently enabled one sets the world's
/// <see cref="RenderSettings"/>; when it is disabled or its scene unloads, the one enabled before it takes over
/// again (or the defaults, when none is left). A story room streamed in can thus darken the night and give it
/// back when it streams out.
/// </summary>
public sealed class SceneLighting : Component
{
    public bool Fog = true;
    public FogMode FogMode = FogMode.Exponential;
    public Color FogColor = new(0.02f, 0.02f, 0.03f, 1f);
    public float FogDensity = 0.05f;
    public float FogStartDistance;
    public float FogEndDistance = 60f;
    public Color AmbientLight = new(0.03f, 0.03f, 0.045f, 1f);
    public float AmbientIntensity = 1f;

    static readonly RenderSettings defaults = new();

    protected internal override void OnEnable()
    {
        var rs = World.GetModule<RenderSystem>();
        rs.Lightings.Remove(this);
        rs.Lightings.Add(this);
        Apply(rs.Settings);
    }

    protected internal override void OnDisable()
    {
        var rs = World.FindModule<RenderSystem>();
        if (rs == null) return;
        bool wasTop = rs.Lightings.Count > 0 && rs.Lightings[^1] == this;
        rs.Lightings.Remove(this);
        if (!wasTop) return;
        if (rs.Lightings.Count > 0) rs.Lightings[^1].Apply(rs.Settings);
        else Reset(rs.Settings);
    }

    /// <summary>Writes this lighting into the settings (also after a field changed while enabled).</summary>
    public void Apply(RenderSettings s)
    {
        s.Fog = Fog;
        s.FogMode = FogMode;
        s.FogColor = FogColor;
        s.FogDensity = FogDensity;
        s.FogStartDistance = FogStartDistance;
        s.FogEndDistance = FogEndDistance;
        s.AmbientLight = AmbientLight;
        s.AmbientIntensity = AmbientIntensity;
    }

    static void Reset(RenderSettings s)
    {
        s.Fog = defaults.Fog;
        s.FogMode = defaults.FogMode;
        s.FogColor = defaults.FogColor;
        s.FogDensity = defaults.FogDensity;
        s.FogStartDistance = defaults.FogStartDistance;
        s.FogEndDistance = defaults.FogEndDistance;
        s.AmbientLight = defaults.AmbientLight;
        s.AmbientIntensity = defaults.AmbientIntensity;
    }
}
