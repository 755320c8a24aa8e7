using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// A volume where looking counts: while the player stands inside, every physics step casts the head ray
/// (<see cref="HeadRay"/>) and hands a gaze target it meets to <see cref="OnGaze"/>. It finds the head
/// ("CenterEyeAnchor") before its first frame and again whenever the head is gone; without one it casts nothing.
/// </summary>
public abstract class GazeVolume : Behaviour
{
    public int rayMask = LayerMask.All;
    public Transform? RayOrigenA;
    public float RayDist = HeadRay.DefaultLength;
    public bool Iactive;
    public GameObject? HeadTracking;

    protected override void Start()
    {
        HeadTracking = HeadRay.FindHead(World);
        RayOrigenA = HeadTracking?.Transform;
        Iactive = false;
        Log.Info("i have a head on start??" + HeadRay.NameOf(HeadTracking));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Iactive = true;
        Log.Info("Trigger" + "True");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Iactive = false;
        Log.Info("Trigger" + "False");
    }

    protected override void FixedUpdate()
    {
        if (!Iactive) return;
        if (!HeadTracking.Alive())
        {
            // Look the head up again (a rig rebuilt by a scene load); say so only when one turns up.
            HeadTracking = HeadRay.FindHead(World);
            if (HeadTracking == null) return;
            RayOrigenA = HeadTracking.Transform;
            Log.Info("i have a head on update??" + HeadRay.NameOf(HeadTracking));
        }
        var ray = new HeadRay(RayOrigenA, RayDist, rayMask);
        if (ray.CastForGaze(World, out var target)) OnGaze(target);
    }

    /// <summary>The ray met a collider tagged "AnimEvent".</summary>
    protected abstract void OnGaze(Collider target);
}
