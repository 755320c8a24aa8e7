using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Interaction;

/// <summary>
/// The hand's glow while something grabbable is in reach: the colour "_ColorInt" of the hand mesh's own material
/// blends toward <see cref="interactivecolor"/> while <see cref="OnOff"/> is set and toward
/// <see cref="nointeractivecolor"/> otherwise, closing frame time × <see cref="Smooth"/> of the gap each frame.
/// </summary>
public class Hand_Shader_Interactive : Behaviour
{
    public const string ColorProperty = "_ColorInt";

    [NotSerialized] public SkinnedMeshRenderer? skinnedMesh;
    [NotSerialized] public Material? instancedMaterial;
    public Color interactivecolor = new(0.35f, 0.7f, 1f, 1f);
    public Color nointeractivecolor = Color.Black;
    public Color blendcolor;
    public float Smooth = 2f;
    public bool OnOff;

    protected override void Awake()
    {
        skinnedMesh = GetComponentInChildren<SkinnedMeshRenderer>();
        instancedMaterial = skinnedMesh?.Material;
    }

    public void On() => OnOff = true;
    public void Off() => OnOff = false;

    protected override void Update() => StepToward(OnOff ? interactivecolor : nointeractivecolor);

    public void Dropped() => StepToward(nointeractivecolor);

    void StepToward(Color target)
    {
        blendcolor = Color.Lerp(blendcolor, target, Time.DeltaTime * Smooth);
        instancedMaterial?.SetColor(ColorProperty, blendcolor);
    }
}
