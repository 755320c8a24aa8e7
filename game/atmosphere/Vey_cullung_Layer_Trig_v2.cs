using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// The culling switch with a second use: with <see cref="asTrigger"/> clear it sets the scene's starting view once,
/// before the first frame, and ignores the player; with it set it works as <see cref="Trigger_Culling_Mask"/>.
/// </summary>
public class Vey_cullung_Layer_Trig_v2 : Behaviour
{
    public bool asTrigger = true;
    public GameObject? Camera;
    public Camera? myCamera;
    public int Mask;
    public float Clipping = 20f;

    protected override void Start()
    {
        Camera = CenterEyeCamera.Find(World);
        myCamera = Camera?.GetComponent<Camera>();
        if (!asTrigger) CenterEyeCamera.Apply(myCamera, Mask, Clipping);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!asTrigger || !other.CompareTag(Vey_Occlusion_portals.PlayerTag)) return;
        CenterEyeCamera.Apply(myCamera, Mask, Clipping);
    }
}
