using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Platform;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Shadows only where the headset affords them: on the stronger headset the light casts soft shadows; on the
/// first one it casts none and, unless <see cref="KeepDynamic"/>, is switched off altogether.
/// </summary>
public class Light_Shadow : Behaviour
{
    public bool KeepDynamic;
    public Light? light;
    public Quests_Manager? Qman;

    protected override void Start()
    {
        light = GetComponent<Light>();
        Qman = FindFirst<Quests_Manager>();
        if (light == null || Qman == null) return;
        if (Qman.Quest2)
        {
            light.Shadows = LightShadows.Soft;
            return;
        }
        light.Shadows = LightShadows.None;
        if (!KeepDynamic) light.Enabled = false;
    }
}
