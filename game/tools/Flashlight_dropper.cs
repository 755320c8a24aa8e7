using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

using Manor.Game.Interaction;

namespace Manor.Game.Tools;

/// <summary>
/// Knocks the flashlight out of the hand when it meets a volume tagged "Dropper": the hand lets go, the body
/// takes <see cref="force"/> (in the flashlight's own axes) as an impulse, both hands lose their holding poses,
/// and the flashlight is gone half a second later.
/// </summary>
public class Flashlight_dropper : Behaviour
{
    public const float DestroyDelay = 0.5f;

    public KinoraGrabbable mKinora;
    public Rigidbody rb;
    public Vector3 force;
    public Vey_hand_poses_controller hands;

    protected override void Start()
    {
        mKinora = GetComponent<KinoraGrabbable>()!;
        rb = GetComponent<Rigidbody>()!;
        hands = GetComponent<Vey_hand_poses_controller>()!;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Dropper")) return;
        mKinora?.ForceDrop();
        rb?.AddForce(Transform.TransformDirection(force), ForceMode.Impulse);
        hands?.FreeallHand();
        // A second "Dropper" within the half second pushes again and asks again; destroying twice is harmless.
        Destroy(GameObject, DestroyDelay);
    }
}
