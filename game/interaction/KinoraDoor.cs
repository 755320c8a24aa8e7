using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A hinged door leaf. Whatever holds the body on its hinge is scene data (a hinge joint); this behaviour swings
/// it under the hand on either handle by setting its angular velocity every physics step, lets go of a hand that
/// wanders off its handle, refuses a handle taken from the wrong side, creaks and pulses the holding controller
/// while it turns, bumps into its "Closed Door Blocker" and "Opened Door Blocker" stops with a soft or hard sound,
/// and can open or close itself with a torque that grows every 0.2 s, and lock itself.
/// </summary>
public class KinoraDoor : Behaviour
{
    public const string ClosedBlockerTag = "Closed Door Blocker";
    public const string OpenedBlockerTag = "Opened Door Blocker";
    /// <summary>Bumps at this relative speed or slower make no sound and change nothing.</summary>
    public const float BumpThreshold = 0.2f;
    /// <summary>The door counts as closed only while it turns at most this fast (rad/s, or m/s for a sliding leaf).</summary>
    public const float ClosedSpeed = 0.3f;
    /// <summary>Seconds between two pushes of the open and close routines.</summary>
    public const float RoutineStep = 0.2f;

    public Rigidbody rigidbody;
    public KinoraDoorHandle insideHandle;
    public KinoraDoorHandle outsideHandle;
    public Animator? doorHandleAnimator;
    public bool enableVibrations = true;
    public bool inwardDoor;
    public bool lockDoorOnClose;
    public float openForce = 1f;
    public float closeForce = 1f;
    public float openAcceleration = 1f;
    public float closeAcceleration = 1f;
    public AudioSource? loopingDoorSoundAudioSource;
    public float creakSpeedFactor = 1f;
    public AudioSource doorAudioSource;
    public float hardCloseOpenSpeed = 0.7f;
    public AudioClip? softCloseSound;
    public AudioClip? hardCloseSound;
    public AudioClip? softOpenSound;
    public AudioClip? hardOpenSound;
    public bool areDoorLocked;
    public bool areClosed;
    public bool areClosingOrOpening;
    [NotSerialized] public float creakTime;
    [NotSerialized] public Vector3 grabbedPosition;
    [NotSerialized] public Routine? closeCoroutine;
    [NotSerialized] public Routine? openCoroutine;

    protected static readonly WaitSeconds StepWait = new(RoutineStep);

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>()!;
        Subscribe(insideHandle);
        Subscribe(outsideHandle);
    }

    void Subscribe(KinoraDoorHandle? h)
    {
        if (h == null) return;
        h.Grabbed += OnGrabbed;
        h.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        foreach (var h in Handles())
        {
            if (h == null) continue;
            h.Grabbed -= OnGrabbed;
            h.Released -= OnReleased;
        }
    }

    /// <summary>Both handles, inside first (either may be missing).</summary>
    protected (KinoraDoorHandle? inside, KinoraDoorHandle? outside) Pair => (insideHandle, outsideHandle);

    IEnumerable<KinoraDoorHandle?> Handles() { yield return insideHandle; yield return outsideHandle; }

    protected static bool IsHeld(KinoraDoorHandle? h) => h != null && h.CurrentGrabber != null;

    protected bool AnyHandleHeld => IsHeld(insideHandle) || IsHeld(outsideHandle);

    protected override void Update()
    {
        if (loopingDoorSoundAudioSource == null || rigidbody == null) return;
        float w = rigidbody.AngularVelocity.Length();
        loopingDoorSoundAudioSource.Volume = creakSpeedFactor * w;
        if (enableVibrations)
        {
            creakTime += Time.DeltaTime * w * 10f;
            if (creakTime >= 1f)
            {
                Pulse(insideHandle, 50, 200);
                Pulse(outsideHandle, 50, 200);
                creakTime -= 1f;
            }
        }
        if (w > ClosedSpeed) areClosed = false;
    }

    /// <summary>Pulses the controller of the hand holding h, if any.</summary>
    protected void Pulse(KinoraDoorHandle? h, int frequency, int strength)
    {
        var g = h?.CurrentGrabber;
        if (g == null) return;
        KinoraVibrationManager.TriggerVibration(World, 0, frequency, strength, g.HandSide == HandSide.Left);
    }

    protected override void FixedUpdate()
    {
        if (!Follow(insideHandle)) return;
        Follow(outsideHandle);
    }

    /// <summary>Pulls the door toward the hand on h; false when the hand went too far and lost the handle.</summary>
    bool Follow(KinoraDoorHandle? h)
    {
        var g = h?.CurrentGrabber;
        if (h == null || g == null) return true;
        if (h.CheckHandExceedingMaxDistance())
        {
            h.ForceDrop();
            return false;
        }
        ApplyGrabForce(g);
        return true;
    }

    /// <summary>
    /// Turns the door toward the hand: fast when the hand is far from the grab point, not at all once the grab
    /// point has caught up; a heavier door follows more slowly.
    /// </summary>
    public virtual void ApplyGrabForce(KinoraGrabber grabber)
    {
        var body = rigidbody;
        var p = grabber.Transform.Position;
        var r = p - body.Position;
        r.Y = 0f;
        var d = (p - body.Transform.TransformPoint(grabbedPosition)) / body.Mass;
        var axis = Vector3.Cross(r, d);
        float angle = Mathx.Angle(r, d);
        if (!areDoorLocked) body.AngularVelocity = axis * angle;
    }

    /// <summary>A handle was taken: refused from the wrong side, else the grab point is remembered.</summary>
    public void OnGrabbed(KinoraGrabbable grabbable)
    {
        if (grabbable is not KinoraDoorHandle h) return;
        if (!h.CheckIfCorrectSide(Transform))
        {
            h.ForceDrop();
            return;
        }
        if (AnyHandleHeld && doorHandleAnimator != null) doorHandleAnimator.SetBool("isOpened", true);
        grabbedPosition = rigidbody.Transform.InverseTransformPoint(h.Transform.Position);
    }

    public void OnReleased(KinoraGrabbable grabbable)
    {
        if (!AnyHandleHeld && doorHandleAnimator != null) doorHandleAnimator.SetBool("isOpened", false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        float s = collision.RelativeVelocity.Length();
        if (s <= BumpThreshold) return;
        if (collision.GameObject.CompareTag(ClosedBlockerTag))
        {
            bool byRoutine = areClosingOrOpening;
            areClosed = true;
            areClosingOrOpening = false;
            Halt();
            Bump(s, hardCloseSound, softCloseSound);
            StopRoutine(closeCoroutine);
            if (lockDoorOnClose && byRoutine) LockDoor();
        }
        if (collision.GameObject.CompareTag(OpenedBlockerTag))
        {
            areClosed = false;
            areClosingOrOpening = false;
            Halt();
            Bump(s, hardOpenSound, softOpenSound);
            StopRoutine(openCoroutine);
        }
    }

    void Halt()
    {
        if (rigidbody == null) return;
        rigidbody.AngularVelocity = Vector3.Zero;
        rigidbody.Velocity = Vector3.Zero;
    }

    void Bump(float speed, AudioClip? hard, AudioClip? soft)
    {
        if (doorAudioSource == null || doorAudioSource.IsPlaying) return;
        if (speed > hardCloseOpenSpeed && hard != null) doorAudioSource.PlayOneShot(hard);
        else if (soft != null) doorAudioSource.PlayOneShot(soft);
    }

    public virtual void CloseDoor()
    {
        if (areClosed) return;
        areClosingOrOpening = true;
        StopRoutine(closeCoroutine);
        StopRoutine(openCoroutine);
        closeCoroutine = StartRoutine(CloseCoroutine());
    }

    public virtual void OpenDoor()
    {
        if (areClosingOrOpening) return;
        areClosingOrOpening = true;
        StopRoutine(closeCoroutine);
        StopRoutine(openCoroutine);
        openCoroutine = StartRoutine(OpenCoroutine());
    }

    public virtual void LockDoor()
    {
        areDoorLocked = true;
        areClosingOrOpening = false;
    }

    public virtual void UnlockDoor() => areDoorLocked = false;

    protected float Sign => inwardDoor ? -1f : 1f;

    public virtual IEnumerator CloseCoroutine()
    {
        float a = 0f;
        while (areClosingOrOpening && !AnyHandleHeld)
        {
            rigidbody.AddTorque(Mathx.Up * (a - Sign * rigidbody.Mass * closeForce));
            a -= Sign * closeAcceleration;
            yield return StepWait;
        }
    }

    public virtual IEnumerator OpenCoroutine()
    {
        float a = 0f;
        while (areClosingOrOpening && !AnyHandleHeld)
        {
            rigidbody.AddTorque(Mathx.Up * (Sign * rigidbody.Mass * openForce + a));
            a += Sign * openAcceleration;
            yield return StepWait;
        }
    }
}
