using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Platform;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Shadows only where the headset and the quality level afford them: on the stronger headset the light casts soft
/// shadows while the quality level draws shadows (hard ones where it draws no soft edges, none where it draws no
/// shadows at all, following the quality lever); on the first headset it casts none and, unless
/// <see cref="KeepDynamic"/>, is switched off altogether.
/// </summary>
public class Light_Shadow : Behaviour
{
    public bool KeepDynamic;
    public Light? light;
    public Quests_Manager? Qman;

    QualitySettings? quality;

    protected override void Start()
    {
        light = GetComponent<Light>();
        Qman = FindFirst<Quests_Manager>();
        if (light == null || Qman == null) return;
        if (Qman.Quest2)
        {
            quality = World.GetModule<RenderSystem>().Quality;
            quality.Changed += OnQualityChanged;
            light.Shadows = Afforded(quality.Current);
            return;
        }
        light.Shadows = LightShadows.None;
        if (!KeepDynamic) light.Enabled = false;
    }

    /// <summary>The shadows a quality level draws for a light that should cast soft ones.</summary>
    public static LightShadows Afforded(QualityLevel level) =>
        !level.Shadows ? LightShadows.None : level.SoftShadows ? LightShadows.Soft : LightShadows.Hard;

    void OnQualityChanged(int level)
    {
        if (light != null && !light.IsDestroyed && quality != null) light.Shadows = Afforded(quality.Current);
    }

    protected override void OnDestroy()
    {
        if (quality != null) quality.Changed -= OnQualityChanged;
    }
}
