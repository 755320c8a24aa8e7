namespace Manor.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The world's fog, ambient light and sky, read by every draw.</summary>
public sealed class RenderSettings
{
    public bool Fog;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Linear fog: distance in metres where fog begins.</summary>
    public float FogStartDistance;
    /// <summary>Linear fog: distance in metres where fog hides everything.</summary>
    public float FogEndDistance = 300f;
    /// <summary>Exponential fogs: density per metre.</summary>
    public float FogDensity = 0.01f;
    public Color AmbientLight = new(0.2f, 0.2f, 0.22f, 1f);
    public float AmbientIntensity = 1f;
    /// <summary>Sky material; null draws no sky (cameras clear to their background colour).</summary>
    public Material? Skybox;

    /// <summary>Ambient colour as the shaders add it.</summary>
    public Color FinalAmbient => new(AmbientLight.R * AmbientIntensity, AmbientLight.G * AmbientIntensity, AmbientLight.B * AmbientIntensity, 1f);

    /// <summary>
    /// The share of a surface's own colour left at a distance: 1 without fog, falling to 0 as fog takes over.
    /// The desktop mixes colour x factor + fog colour x (1 - factor).
    /// </summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        distance = MathF.Max(0f, distance);
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                if (MathF.Abs(span) < 1e-6f) return distance < FogEndDistance ? 1f : 0f;
                return Mathx.Clamp01((FogEndDistance - distance) / span);
            case FogMode.Exponential:
                return Mathx.Clamp01(MathF.Exp(-FogDensity * distance));
            default:
                float d = FogDensity * distance;
                return Mathx.Clamp01(MathF.Exp(-d * d));
        }
    }
}
