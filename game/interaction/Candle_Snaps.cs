using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Interaction;

/// <summary>
/// A candle that belongs to its holder: carried more than <see cref="maxDistance"/> from the holder it is taken
/// out of the hand, and once let go it goes back to its holder (or to the alternative holder when released inside
/// a "CandleEndPosition" volume).
/// </summary>
public class Candle_Snaps : Behaviour
{
    public const string EndPositionTag = "CandleEndPosition";

    public KinoraGrabbable? kinora;
    public Rigidbody? rb;
    public Animator LhandAnin;
    public Animator RhandAnin;
    public float maxDistance = 1f;
    public float myDistance;
    public GameObject defaultposition;
    public GameObject endposition;
    public GameObject destination;
    public bool isDropped;

    protected override void Start()
    {
        kinora ??= GetComponent<KinoraGrabbable>();
        rb ??= GetComponent<Rigidbody>();
        destination = defaultposition;
    }

    protected override void Update()
    {
        if (defaultposition == null) return;
        myDistance = Vector3.Distance(defaultposition.Transform.Position, Transform.Position);
        // Only a held candle is taken out of the hand; a parked one may sit at the other holder, far away.
        if (myDistance >= maxDistance && kinora != null && kinora.CurrentGrabber != null) ForceDropper();
        if (isDropped && destination != null)
        {
            if (rb != null) { rb.IsKinematic = false; rb.UseGravity = true; }
            Transform.SetPositionAndRotation(destination.Transform.Position, destination.Transform.Rotation);
        }
    }

    public void ForceDropper()
    {
        kinora?.ForceDrop();
        Vey_hand_poses_controller.Clear(LhandAnin);
        Vey_hand_poses_controller.Clear(RhandAnin);
        isDropped = true;
    }

    public void Dropper()
    {
        Vey_hand_poses_controller.Clear(LhandAnin);
        Vey_hand_poses_controller.Clear(RhandAnin);
        isDropped = true;
    }

    public void Picked()
    {
        isDropped = false;
        if (rb != null) { rb.IsKinematic = true; rb.UseGravity = false; }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(EndPositionTag)) destination = endposition;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(EndPositionTag)) destination = defaultposition;
    }
}
