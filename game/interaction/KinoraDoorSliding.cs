using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A door leaf that slides along its right axis instead of swinging. Everything of the hinged door holds (handles,
/// stops and their sounds, locking, the open and close entry points); the hand drives the leaf's velocity along
/// the door's own x axis, the creak and the pulses follow the leaf's speed, the routines push along the leaf's
/// right axis, and every frame the leaf is put back on the line through where it started.
/// </summary>
public class KinoraDoorSliding : KinoraDoor
{
    /// <summary>The leaf sends no pulse below this speed (m/s).</summary>
    public const float PulseSpeed = 0.15f;

    public int frequancy = 100;
    [NotSerialized] public Vector3 startingPosition;

    /// <summary>Seconds after each frame's scheduling at which both controllers are silenced.</summary>
    public const float OffDelay = 0.1f;

    public KinoraDoorSliding()
    {
        enableVibrations = true;
        openForce = closeForce = openAcceleration = closeAcceleration = 1f;
        creakSpeedFactor = 1f;
        hardCloseOpenSpeed = 0.7f;
    }

    protected override void Awake()
    {
        base.Awake();
        startingPosition = rigidbody.Position;
    }

    protected override void Update()
    {
        if (loopingDoorSoundAudioSource != null && rigidbody != null)
        {
            float v = rigidbody.Velocity.Length();
            loopingDoorSoundAudioSource.Volume = creakSpeedFactor * v;
            if (enableVibrations && v >= PulseSpeed)
            {
                int strength = (int)(loopingDoorSoundAudioSource.Volume * 255f);
                Pulse(insideHandle, frequancy, strength);
                Pulse(outsideHandle, frequancy, strength);
            }
            // One silence is scheduled every frame on purpose: each one stops both controllers 0.1 s later, and
            // the next frame's pulse starts them again while the leaf keeps moving.
            ScheduleVibrationOff();
            if (v > ClosedSpeed) areClosed = false;
        }
        PositionFix();
    }

    // The pending silences, as the game times (scaled, like a routine's wait) at which they fall due. A queue
    // rather than one routine per frame, so that a frame allocates nothing; they fall due after every frame's
    // updates and routines, as a routine's would.
    readonly Queue<double> vibrationOffAt = new(32);

    void ScheduleVibrationOff() => vibrationOffAt.Enqueue(Time.TimeAsDouble + OffDelay);

    protected override void LateUpdate()
    {
        if (vibrationOffAt.Count == 0) return;
        double now = Time.TimeAsDouble;
        var xr = World.GetModule<XrInput>();
        while (vibrationOffAt.Count > 0 && vibrationOffAt.Peek() <= now + 1e-9)
        {
            vibrationOffAt.Dequeue();
            xr.SetVibration(ControllerSide.Left, 0f, 0f);
            xr.SetVibration(ControllerSide.Right, 0f, 0f);
        }
    }

    /// <summary>The leaf chases the grab point along the sliding axis at ten times the separation per second, over its mass.</summary>
    public override void ApplyGrabForce(KinoraGrabber grabber)
    {
        var body = rigidbody;
        var d = (grabber.Transform.Position - body.Transform.TransformPoint(grabbedPosition)) * (10f / body.Mass);
        var axis = Transform.Right;
        float x = Vector3.Dot(d, axis);
        if (!areDoorLocked) body.Velocity = axis * x;
    }

    /// <summary>Puts the leaf back on the line through its starting position along its right axis.</summary>
    public void PositionFix()
    {
        if (rigidbody == null) return;
        var right = rigidbody.Transform.Right;
        rigidbody.Position = ClosestPointOnLine(startingPosition, startingPosition - 0.1f * right, rigidbody.Position);
    }

    /// <summary>The foot of the perpendicular from point onto the infinite line through a and b.</summary>
    public static Vector3 ClosestPointOnLine(Vector3 a, Vector3 b, Vector3 point)
    {
        var n = Mathx.NormalizeSafe(b - a);
        return a + n * Vector3.Dot(n, point - a);
    }

    public override IEnumerator CloseCoroutine()
    {
        float k = 1f;
        while (areClosingOrOpening && !AnyHandleHeld)
        {
            rigidbody.AddForce(rigidbody.Transform.Right * (closeForce * Sign / rigidbody.Mass * k));
            k -= closeAcceleration;
            yield return StepWait;
        }
    }

    public override IEnumerator OpenCoroutine()
    {
        float k = 0f;
        while (areClosingOrOpening && !AnyHandleHeld)
        {
            rigidbody.AddForce(rigidbody.Transform.Right * (openForce * Sign / rigidbody.Mass * k));
            k += openAcceleration;
            yield return StepWait;
        }
    }
}
