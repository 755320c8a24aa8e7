using System.Numerics;

namespace Manor.Engine.Rendering;

public enum LightType { Spot, Directional, Point }
public enum LightShadows { None, Hard, Soft }
/// <summary>Auto lights compete for the quality level's pixel-light budget; Important ones always win it.</summary>
public enum LightRenderMode { Auto, Important, NotImportant }

/// <summary>
/// A point, spot or directional light. A spot light and a directional light shine along the object's forward
/// axis (+z). The light touches only objects whose layer is in <see cref="CullingMask"/>.
/// </summary>
public sealed class Light : Component
{
    float intensity = 1f, range = 10f, spotAngle = 30f, bounce = 1f;
    internal int renderSlot = -1;

    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 1f;
    /// <summary>Layers this light lights: bit n set means layer n (all by default).</summary>
    public int CullingMask = -1;
    public LightRenderMode RenderMode = LightRenderMode.Auto;
    /// <summary>
    /// Strength of the visible cone a spot light shows in the air (0: none, 1: a torch's shaft in fog; clear air
    /// shows it fainter). Drawn only where the quality level allows light beams.
    /// </summary>
    public float BeamStrength;

    /// <summary>Brightness multiplier, never negative.</summary>
    public float Intensity { get => intensity; set => intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    /// <summary>Reach of a point or spot light in metres, never negative.</summary>
    public float Range { get => range; set => range = float.IsFinite(value) ? MathF.Max(0f, value) : range; }
    /// <summary>Full cone angle of a spot light in degrees, 1 to 179.</summary>
    public float SpotAngle { get => spotAngle; set => spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : spotAngle; }
    /// <summary>How much the light adds to the ambient bounce, never negative.</summary>
    public float BounceIntensity { get => bounce; set => bounce = float.IsFinite(value) ? MathF.Max(0f, value) : bounce; }

    public Vector3 Position => Transform.Position;
    public Vector3 Direction => Transform.Forward;
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    public bool Lights(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>The colour times the intensity, as the shader adds it.</summary>
    public Color FinalColor => new(Color.R * intensity, Color.G * intensity, Color.B * intensity, 1f);

    /// <summary>
    /// How much this light matters to a point, for picking the pixel lights: intensity over squared distance,
    /// zero beyond range (directional lights matter everywhere).
    /// </summary>
    public float Importance(Vector3 point)
    {
        if (!IsActiveAndEnabled || intensity <= 0f) return 0f;
        float boost = RenderMode == LightRenderMode.Important ? 1e6f : RenderMode == LightRenderMode.NotImportant ? 1e-3f : 1f;
        if (Type == LightType.Directional) return intensity * 1e3f * boost;
        float d2 = Vector3.DistanceSquared(point, Position);
        if (d2 > range * range) return 0f;
        return intensity * boost / (1f + d2);
    }

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);
}
