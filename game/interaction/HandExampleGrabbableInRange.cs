using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Interaction;

/// <summary>Example: tints a hand mesh blue while something is in reach and white otherwise.</summary>
public class HandExampleGrabbableInRange : Behaviour
{
    [NotSerialized] public Renderer? skinnedMesh;

    protected override void Awake()
    {
        skinnedMesh = (Renderer?)GetComponentInChildren<SkinnedMeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
    }

    public void SetBlueColor(KinoraGrabberHand hand) => Tint(new Color(0.3f, 1f, 1f, 1f));
    public void SetWhiteColor(KinoraGrabberHand hand) => Tint(Color.White);

    void Tint(Color c)
    {
        if (skinnedMesh != null) skinnedMesh.Material.Color = c;
    }
}
