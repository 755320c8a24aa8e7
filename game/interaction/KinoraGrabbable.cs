using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// Anything a hand can take hold of. It notices a hand's grab colliders touching it, offers itself to that hand's
/// next closing, and then either glides onto the hand (<see cref="SnapType.ObjectToHand"/>) or pulls the hand
/// model onto itself and stays put (<see cref="SnapType.HandToObject"/>, for handles whose own behaviours move
/// them). It passes to the other hand when that hand closes on it, and leaves with the controller's velocity when
/// the holding hand opens. Doors, levers and knockers derive from it: they extend <see cref="Awake"/> (base first)
/// and may replace <see cref="DropObject"/>.
/// </summary>
public class KinoraGrabbable : Behaviour
{
    [NotSerialized] public Action<KinoraGrabbable>? Grabbed;
    [NotSerialized] public Action<KinoraGrabbable>? Released;
    [NotSerialized] public Action<KinoraGrabbable>? Swapped;
    public SceneEvent<KinoraGrabbable> GrabbedEvent = new();
    public SceneEvent<KinoraGrabbable> ReleasedEvent = new();
    public SceneEvent<KinoraGrabbable> SwappedEvent = new();
    public bool canBeDropped = true;
    public bool canBeGrabbedBackwards;
    public GameObject grabPivot;
    public AudioSource? audioSource;
    public AudioClip? grabSound;
    public AudioClip? releaseSound;
    public SnapType snapType = SnapType.ObjectToHand;
    [NotSerialized] public Rigidbody? rigidbody;
    [NotSerialized] public FollowConstraint parentConstraint;
    [NotSerialized] public bool isKinematicOnGrab;
    [NotSerialized] public KinoraGrabber? currentGrabber;
    [NotSerialized] public Routine? moveCoroutine;
    [NotSerialized] public Dictionary<KinoraGrabber, List<Collider>> grabbersInRange = new();
    [NotSerialized] public Dictionary<Collider, bool> collidersEnabledOnGrab = new();

    // Bound once, so subscribing and unsubscribing find the same delegate.
    Action<KinoraGrabber>? beginGrab, dropOnEndGrab;
    Action<KinoraGrabber, List<Collider>>? collidersDisabled;
    readonly List<Collider> keyScratch = new();

    public GameObject GrabPivot => grabPivot;
    public SnapType SnapType => snapType;
    public KinoraGrabber? CurrentGrabber => currentGrabber;
    public bool CanBeGrabbedBackwards => canBeGrabbedBackwards;

    Action<KinoraGrabber> BeginGrabHandler => beginGrab ??= BeginGrab;
    Action<KinoraGrabber> DropHandler => dropOnEndGrab ??= DropObjectOnEndGrab;
    Action<KinoraGrabber, List<Collider>> CollidersDisabledHandler => collidersDisabled ??= GrabberCollidersDisabled;

    /// <summary>The creation step: finds the body, adds the follow constraint, seeds the collider states.</summary>
    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        isKinematicOnGrab = rigidbody?.IsKinematic ?? false;
        parentConstraint = GameObject.AddComponent<FollowConstraint>();
        parentConstraint.ConstraintActive = true;
        foreach (var c in GetComponentsInChildren<Collider>(true))
            collidersEnabledOnGrab[c] = c.IsTrigger;
    }

    /// <summary>
    /// Removed from its object, the grabbable leaves every hand: a holding hand lets go, and hands in range forget
    /// it, so closing on it later grabs nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        ForceDrop();
        foreach (var grabber in grabbersInRange.Keys.ToArray())
        {
            if (grabber == null) continue;
            grabber.GrabbableOutOfRange(this);
            grabber.handClosed -= BeginGrabHandler;
            grabber.grabCollidersDisabled -= CollidersDisabledHandler;
        }
        grabbersInRange.Clear();
    }

    // ------------------------------------------------------------------ range

    protected override void OnTriggerEnter(Collider other)
    {
        var hand = HandOf(other);
        if (hand?.Grabber != null) AddGrabber(hand.Grabber, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var hand = HandOf(other);
        if (hand?.Grabber != null) RemoveGrabber(hand.Grabber, other);
    }

    /// <summary>The grabber hand on the body a collider belongs to, or none.</summary>
    internal static KinoraGrabberHand? HandOf(Collider? c)
    {
        var body = c?.AttachedRigidbody;
        return body != null ? body.GetComponent<KinoraGrabberHand>() : null;
    }

    public void AddGrabber(KinoraGrabber grabber, Collider collider)
    {
        if (IsDestroyed) return;
        if (!grabbersInRange.TryGetValue(grabber, out var list))
            grabbersInRange[grabber] = list = new List<Collider>(2);
        if (list.Contains(collider)) return;
        list.Add(collider);
        if (list.Count != 1) return;
        grabber.GrabbableInRange(this);
        grabber.handClosed += BeginGrabHandler;
        grabber.grabCollidersDisabled += CollidersDisabledHandler;
    }

    public void RemoveGrabber(KinoraGrabber grabber, Collider collider)
    {
        if (!grabbersInRange.TryGetValue(grabber, out var list) || !list.Remove(collider)) return;
        if (list.Count != 0) return;
        grabbersInRange.Remove(grabber);
        grabber.GrabbableOutOfRange(this);
        grabber.handClosed -= BeginGrabHandler;
        grabber.grabCollidersDisabled -= CollidersDisabledHandler;
    }

    public void GrabberCollidersDisabled(KinoraGrabber grabber, List<Collider> disabledColliders)
    {
        for (int i = 0; i < disabledColliders.Count; i++) RemoveGrabber(grabber, disabledColliders[i]);
    }

    // ------------------------------------------------------------------ grabbing

    public void BeginGrab(KinoraGrabber grabber)
    {
        if (IsDestroyed) return;
        if (currentGrabber == grabber || grabber.GrabbedObject != null) return;
        bool swap = false;
        if (currentGrabber != null)
        {
            var holder = currentGrabber;
            if (holder.HandSide == grabber.HandSide) return;
            EndGrab(holder);
            DropObject(holder, true);
            swap = true;
        }
        currentGrabber = grabber;
        if (canBeDropped) grabber.handOpened += DropHandler;
        grabber.OnObjectGrabbed(this);
        if (grabSound != null && audioSource != null) audioSource.PlayOneShot(grabSound);
        if (snapType == SnapType.HandToObject) grabber.MoveTowardsGrabbable(this);
        else MoveTowardsGrabber(grabber);
        // A listener may refuse the grab (a door handle taken from the wrong side): its drop waits until every
        // listener has heard of the grab, so that none hears the release first and is left thinking it is held.
        raisingGrab = true;
        try
        {
            if (!swap) SceneEvent<KinoraGrabbable>.Raise(Grabbed, GrabbedEvent, this);
            else SceneEvent<KinoraGrabbable>.Raise(Swapped, SwappedEvent, this);
        }
        finally { raisingGrab = false; }
        if (dropAfterGrab)
        {
            dropAfterGrab = false;
            ForceDrop();
        }
    }

    bool raisingGrab, dropAfterGrab;

    public void EndGrab(KinoraGrabber grabber)
    {
        if (currentGrabber != grabber) return;
        grabber.handOpened -= DropHandler;
        if (moveCoroutine != null) StopRoutine(moveCoroutine);
        grabber.OnObjectReleased();
        currentGrabber = null;
    }

    public void DropObjectOnEndGrab(KinoraGrabber grabber)
    {
        EndGrab(grabber);
        DropObject(grabber, false);
        if (releaseSound != null && audioSource != null) audioSource.PlayOneShot(releaseSound);
        SceneEvent<KinoraGrabbable>.Raise(Released, ReleasedEvent, this);
    }

    /// <summary>Lets the object go: colliders and kinematic flag back, the hand's velocities on the body.</summary>
    public virtual void DropObject(KinoraGrabber grabber, bool causedByHandSwap)
    {
        if (snapType == SnapType.HandToObject || parentConstraint.SourceCount == 0) return;
        foreach (var (c, on) in collidersEnabledOnGrab)
            if (c != null && !c.IsDestroyed) c.Enabled = on;
        parentConstraint.RemoveSource(0);
        parentConstraint.Weight = 0f;
        grabber.GetVelocities(out var linear, out var angular);
        if (!rigidbody.Alive()) return;
        rigidbody.IsKinematic = isKinematicOnGrab;
        rigidbody.Velocity = linear;
        rigidbody.AngularVelocity = angular;
    }

    public void MoveTowardsGrabber(KinoraGrabber grabber)
    {
        if (moveCoroutine != null)
        {
            StopRoutine(moveCoroutine);
            moveCoroutine = null;
        }
        moveCoroutine = StartRoutine(MoveObject(grabber));
    }

    /// <summary>
    /// Takes the object out of the hand that holds it, even when it cannot be dropped by opening. Called while the
    /// grab is being announced, it drops once every listener has heard of the grab.
    /// </summary>
    public void ForceDrop()
    {
        if (raisingGrab) { dropAfterGrab = true; return; }
        if (currentGrabber != null) DropObjectOnEndGrab(currentGrabber);
    }

    IEnumerator MoveObject(KinoraGrabber grabber)
    {
        yield return null;
        if (rigidbody != null) isKinematicOnGrab = rigidbody.IsKinematic;
        keyScratch.Clear();
        keyScratch.AddRange(collidersEnabledOnGrab.Keys);
        foreach (var c in keyScratch)
        {
            if (c == null || c.IsDestroyed || c.IsTrigger) continue;
            collidersEnabledOnGrab[c] = c.Enabled;
            c.Enabled = false;
        }
        if (rigidbody != null) rigidbody.IsKinematic = true;
        parentConstraint.AddSource(new ConstraintSource(grabber.GrabPivot.Transform, 1f));
        parentConstraint.TranslationAtRest = Transform.LocalPosition;
        parentConstraint.RotationAtRest = Transform.LocalEulerAngles;

        var pivot = grabPivot.Transform;
        var q = Quaternion.Inverse(pivot.LocalRotation);
        var handPivot = grabber.GrabPivot.Transform;
        float s = Mathx.SignedAngle(handPivot.Up, pivot.Up, handPivot.Forward);
        if (canBeGrabbedBackwards && (s > 90f || s < -90f))
            q = Quaternion.Inverse(pivot.LocalRotation * Mathx.Euler(0f, 0f, 180f));
        parentConstraint.SetRotationOffset(0, Mathx.ToEuler(q));
        parentConstraint.SetTranslationOffset(0, -Vector3.Transform(pivot.LocalPosition, q));

        float d = grabber.GrabLerpDuration, t = 0f;
        while (t < d)
        {
            t = MathF.Min(t + Time.DeltaTime, d);
            parentConstraint.Weight = t / d;
            yield return null;
        }
        parentConstraint.Weight = 1f;
    }
}
