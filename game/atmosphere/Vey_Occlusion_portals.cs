using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// A doorway that stays opaque to occlusion culling until the player first walks into this volume; from then on
/// the rooms behind it are drawn. Nothing closes it again for the life of the scene.
/// </summary>
public class Vey_Occlusion_portals : Behaviour
{
    public const string PlayerTag = "Player";

    public OcclusionPortal? myportal;

    protected override void Start()
    {
        if (myportal != null) myportal.Open = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (myportal == null || !other.CompareTag(PlayerTag)) return;
        myportal.Open = true;
    }
}
