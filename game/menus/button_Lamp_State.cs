using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Menus;

/// <summary>
/// An indicator lamp of the settings levers: lit, unlit or switched off, through the emissive colour of the lamp's
/// own material copy, so that each lamp colours only itself.
/// </summary>
public class button_Lamp_State : Behaviour
{
    public const string EmissiveProperty = "_Emissive_Color";

    [NotSerialized] public Material? instancedMaterial;
    public Color Actived = new(1f, 0.8f, 0.35f, 1f);
    public Color Deactived = new(0.12f, 0.08f, 0.05f, 1f);
    public Color Off = new(0f, 0f, 0f, 1f);
    [NotSerialized] public MeshRenderer? obj;

    protected override void Awake()
    {
        obj = GetComponent<MeshRenderer>();
        if (obj != null) instancedMaterial = obj.Material;
        else Log.Warning($"button_Lamp_State on '{GameObject.Transform.Path}' has no mesh renderer to light");
    }

    public void Active() => instancedMaterial?.SetColor(EmissiveProperty, Actived);
    public void Deactive() => instancedMaterial?.SetColor(EmissiveProperty, Deactived);
    public void TurnOff() => instancedMaterial?.SetColor(EmissiveProperty, Off);
}
