using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>A failing light: on about 60 % of frames it changes state, on or off.</summary>
public class Random_Flickering_mylight : Behaviour
{
    public Light? mylight;

    protected override void Start() => mylight = GetComponent<Light>();

    protected override void Update()
    {
        if (mylight == null) return;
        if (Random.Value > 0.4f) mylight.Enabled = !mylight.Enabled;
    }
}
