using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Switches the head camera to another set of drawn layers and another far clip distance when the player walks in.
/// Leaving restores nothing: along a path, the switch entered last decides what the camera draws.
/// </summary>
public class Trigger_Culling_Mask : Behaviour
{
    public GameObject? Camera;
    public Camera? myCamera;
    public int Mask;
    public float Clipping = 20f;

    protected override void Start()
    {
        Camera = CenterEyeCamera.Find(World);
        myCamera = Camera?.GetComponent<Camera>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Vey_Occlusion_portals.PlayerTag)) return;
        CenterEyeCamera.Apply(myCamera, Mask, Clipping);
    }
}
