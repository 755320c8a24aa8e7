using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Blends the world's fog to a new end distance (and, with <see cref="Change_Color"/>, a new colour) when the
/// player walks in. A blend runs <see cref="t"/> from its current value to 1 at half a unit per second, so a full
/// blend takes 2 s; <see cref="t"/> starts at 0.5 and is not reset on entry, so a trigger's first blend starts
/// half-way and takes 1 s, and an entry during a blend carries on from where it is with new start values.
/// </summary>
public class FOG_trigger : Behaviour
{
    public bool Change_Color;
    public Color FOG = Color.Clear;
    public bool Fog_Enable = true;
    public float FogEnd = 100f;
    public Color myfogcolor;
    public Color blendcolor;
    public bool OnOff;
    public float fogdistance;
    public float current_dist;
    public float t = 0.5f;

    RenderSettings Fog => World.GetModule<RenderSystem>().Settings;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Vey_Occlusion_portals.PlayerTag)) return;
        var fog = Fog;
        fog.Fog = Fog_Enable;
        current_dist = fog.FogEndDistance;
        myfogcolor = fog.FogColor;
        OnOff = true;
    }

    protected override void Update()
    {
        if (!OnOff) return;
        var fog = Fog;
        fogdistance = Mathx.Lerp(current_dist, FogEnd, t);
        fog.FogEndDistance = fogdistance;
        if (Change_Color)
        {
            blendcolor = Color.Lerp(myfogcolor, FOG, t);
            fog.FogColor = blendcolor;
        }
        t += Time.DeltaTime * 0.5f;
        if (t > 1f)
        {
            OnOff = false;
            t = 0f;
        }
    }

    /// <summary>Starts or resumes a blend from the current position, keeping the start values it has (before any
    /// entry those are the defaults: a blend from distance 0 and transparent black).</summary>
    public void On() => OnOff = true;

    /// <summary>Pauses the blend where it is.</summary>
    public void Off() => OnOff = false;

    public void FOGON() => Fog.Fog = true;

    public void FOGOFF() => Fog.Fog = false;
}
