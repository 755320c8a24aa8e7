using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Platform;

namespace Manor.Game.Atmosphere;

/// <summary>On the first headset, glass is made matte at scene start ("_smooth" and "_Reflection" 0 on each
/// renderer's own material) instead of shipping separate materials.</summary>
public class Glass_shader_man : Behaviour
{
    public GameObject?[] objects = Array.Empty<GameObject?>();
    public Quests_Manager? Qman;

    protected override void Start()
    {
        Qman = FindFirst<Quests_Manager>();
        if (Qman == null || Qman.Quest2) return;
        foreach (var o in objects)
        {
            if (o?.GetComponent<Renderer>() is not { } r) continue;
            var m = r.Material;
            m.SetFloat("_smooth", 0f);
            m.SetFloat("_Reflection", 0f);
        }
    }
}
