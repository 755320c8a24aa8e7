using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>The glow of one menu object: its own material's "_EmissionColor" eases toward the lit or unlit colour.</summary>
public class menu_material : MenuHighlight
{
    public const string EmissionProperty = "_EmissionColor";

    public MeshRenderer? Mesh;
    public Material instancedMaterial;

    protected override void Start()
    {
        Mesh = GetComponentInChildren<MeshRenderer>();
        instancedMaterial = Mesh?.Material!;
        if (Mesh == null) Log.Warning($"menu_material on {Transform.Path}: no mesh renderer to light");
    }

    protected override void Show(Color color) => instancedMaterial?.SetColor(EmissionProperty, color);
}
