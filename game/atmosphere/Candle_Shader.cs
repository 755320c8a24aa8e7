using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>Keeps a candle's wax glow and flame tint in step with its light's intensity.</summary>
public class Candle_Shader : Behaviour
{
    public Light? candlelight;
    public Material? candlemat;
    public Material? flamemat;
    public Color flameon;
    public Color flameof;
    public Color _color;

    protected override void Update()
    {
        if (candlelight == null) return;
        float i = candlelight.Intensity;
        _color = Color.Lerp(flameof, flameon, i);
        candlemat?.SetFloat("_LighIntencity", i);
        flamemat?.SetColor("_TintColor", _color);
    }
}
