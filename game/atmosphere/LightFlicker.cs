using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Jitters a light's intensity below its authored value: each frame reads Perlin noise at a fresh random first
/// coordinate, so successive values are unrelated and the light trembles rather than drifts.
/// </summary>
public class LightFlicker : Behaviour
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    public float baseIntensity;
    public Light? lightComp;

    protected override void Awake()
    {
        lightComp = GetComponent<Light>();
        if (lightComp != null) baseIntensity = lightComp.Intensity;
    }

    protected override void Update()
    {
        if (!flicker || lightComp == null) return;
        float n = Noise.Perlin(Random.Range(0f, 1000f), Time.Time);
        lightComp.Intensity = Mathx.Lerp(baseIntensity - flickerIntensity, baseIntensity, n);
    }
}
