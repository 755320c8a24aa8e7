using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// One tracked hand at its controller. Every physics step and after every frame it copies the controller's pose
/// into the world; every physics step it turns the grip axis into hand-closed and hand-opened events. It keeps the
/// grabbables its hand touches, holds at most one of them, cross-fades its hand model onto objects that pull the
/// hand to them, and reports the controller's velocities for a throw.
/// </summary>
public class KinoraGrabber : Behaviour
{
    /// <summary>The grip closes the hand strictly above this and opens it at or below it.</summary>
    public const float GripThreshold = 0.5f;

    [NotSerialized] public Action<KinoraGrabber>? handClosed;
    public SceneEvent<KinoraGrabber> handClosedEvent = new();
    [NotSerialized] public Action<KinoraGrabber>? handOpened;
    public SceneEvent<KinoraGrabber> handOpenedEvent = new();
    [NotSerialized] public Action<KinoraGrabber, List<Collider>>? grabCollidersDisabled;
    public SceneEvent<KinoraGrabber, List<Collider>> grabCollidersDisabledEvent = new();
    [NotSerialized] public Action<KinoraGrabber, List<Collider>>? grabCollidersEnabled;
    public SceneEvent<KinoraGrabber, List<Collider>> grabCollidersEnabledEvent = new();

    public HandSide handSide;
    public GameObject trackingSpace;
    public KinoraGrabberHand grabberHand;
    public GameObject grabPivot;
    public float grabLerpDuration = 0.1f;
    public List<Collider> grabColliders = new();
    [NotSerialized] public XrAxis1D grabAxis;
    [NotSerialized] public bool isHandClosed;
    [NotSerialized] public KinoraGrabbable? grabbedObject;
    [NotSerialized] public Quaternion anchorOffsetRotation = Quaternion.Identity;
    [NotSerialized] public Vector3 anchorOffsetPosition;
    [NotSerialized] public Routine? moveCoroutine;
    [NotSerialized] public List<KinoraGrabbable> grabbablesInRange;

    // True while moveCoroutine is a return-hand routine that has not finished.
    bool returning;
    XrInput? xr;

    public HandSide HandSide => handSide;
    public KinoraGrabbable? GrabbedObject => grabbedObject;
    public GameObject GrabPivot => grabPivot;
    public float GrabLerpDuration => grabLerpDuration;
    public bool IsHandClosed => isHandClosed;

    ControllerSide Controller => handSide == HandSide.Left ? ControllerSide.Left : ControllerSide.Right;

    protected override void Awake()
    {
        xr = World.GetModule<XrInput>();
        anchorOffsetPosition = Transform.LocalPosition;
        anchorOffsetRotation = Transform.LocalRotation;
        grabbablesInRange = new List<KinoraGrabbable>();
        // The headset integration brings no grabber component of its own here, so there is none to switch off.
        // Both hands read the grip under the middle finger; the side picks the controller.
        grabAxis = XrAxis1D.HandTrigger;
        grabberHand?.Init(this);
    }

    protected override void FixedUpdate()
    {
        UpdatePose();
        UpdateHandState();
    }

    protected override void LateUpdate() => UpdatePose();

    protected override void OnDisable()
    {
        // Routines end with the object; a hand cut off on its way back must not stay half on the object.
        if (returning) RestoreHandToController();
    }

    void UpdatePose()
    {
        if (xr == null || trackingSpace == null) return;
        var p = xr.GetLocalPosition(Controller);
        var r = xr.GetLocalRotation(Controller);
        var space = trackingSpace.Transform;
        var position = space.TransformPoint(anchorOffsetPosition + p);
        var rotation = Quaternion.Normalize(space.Rotation * r * anchorOffsetRotation);
        // Written as the world pose: the same as the local pose for a grabber without a parent, and still right
        // if a scene puts the grabber under a node.
        Transform.SetPositionAndRotation(position, rotation);
    }

    void UpdateHandState()
    {
        if (xr == null) return;
        float a = xr.GetAxis(grabAxis, Controller);
        if (a > GripThreshold && !isHandClosed)
        {
            isHandClosed = true;
            SceneEvent<KinoraGrabber>.Raise(handClosed, handClosedEvent, this);
            SceneEvent<KinoraGrabber, List<Collider>>.Raise(grabCollidersDisabled, grabCollidersDisabledEvent, this, grabColliders);
            for (int i = 0; i < grabColliders.Count; i++)
                if (grabColliders[i] != null) grabColliders[i].Enabled = false;
        }
        a = xr.GetAxis(grabAxis, Controller);
        if (a <= GripThreshold && isHandClosed)
        {
            isHandClosed = false;
            SceneEvent<KinoraGrabber>.Raise(handOpened, handOpenedEvent, this);
            for (int i = 0; i < grabColliders.Count; i++)
                if (grabColliders[i] != null) grabColliders[i].Enabled = true;
            SceneEvent<KinoraGrabber, List<Collider>>.Raise(grabCollidersEnabled, grabCollidersEnabledEvent, this, grabColliders);
        }
    }

    // ------------------------------------------------------------------ range

    public void GrabbableInRange(KinoraGrabbable grabbableExtended)
    {
        grabbablesInRange.Add(grabbableExtended);
        if (grabbedObject == null) grabberHand.SetGrabbersInRange(grabbablesInRange.Count > 0);
    }

    public void GrabbableOutOfRange(KinoraGrabbable grabbableExtended)
    {
        if (!grabbablesInRange.Remove(grabbableExtended)) return;
        if (grabbedObject == null) grabberHand.SetGrabbersInRange(grabbablesInRange.Count > 0);
    }

    // ------------------------------------------------------------------ grab and release

    public void OnObjectGrabbed(KinoraGrabbable grabbable)
    {
        if (grabbedObject != null) return;
        grabbedObject = grabbable;
        grabberHand.SetGrabbersInRange(false);
    }

    public void OnObjectReleased()
    {
        if (grabbedObject == null) return;
        if (moveCoroutine != null)
        {
            if (returning) RestoreHandToController();
            StopRoutine(moveCoroutine);
            moveCoroutine = null;
        }
        grabberHand.SetGrabbersInRange(true);
        if (grabbedObject.SnapType == SnapType.HandToObject && grabberHand.ParentConstraint.SourceCount > 1)
        {
            returning = true;
            moveCoroutine = StartRoutine(ReturnHand());
        }
        grabbedObject = null;
    }

    public void MoveTowardsGrabbable(KinoraGrabbable grabbable)
    {
        if (moveCoroutine != null)
        {
            var c = grabberHand.ParentConstraint;
            if (c.SourceCount > 1)
            {
                c.RemoveSource(c.SourceCount - 1);
                SetWeight(c, 0, 1f);
            }
            StopRoutine(moveCoroutine);
            moveCoroutine = null;
            returning = false;
        }
        moveCoroutine = StartRoutine(MoveHand(grabbable));
    }

    /// <summary>Back to the controller alone: extra sources removed, the controller at full weight.</summary>
    void RestoreHandToController()
    {
        returning = false;
        var c = grabberHand?.ParentConstraint;
        if (c == null || c.SourceCount == 0) return;
        while (c.SourceCount > 1) c.RemoveSource(c.SourceCount - 1);
        SetWeight(c, 0, 1f);
    }

    static void SetWeight(FollowConstraint c, int index, float weight)
    {
        var s = c.GetSource(index);
        s.Weight = weight;
        c.SetSource(index, s);
    }

    IEnumerator MoveHand(KinoraGrabbable g)
    {
        yield return null;
        var c = grabberHand.ParentConstraint;
        int index = c.AddSource(new ConstraintSource(g.GrabPivot.Transform, 1f));
        var pivot = grabPivot.Transform;
        var q = Quaternion.Inverse(pivot.LocalRotation);
        var target = g.GrabPivot.Transform;
        float s = Mathx.SignedAngle(target.Up, pivot.Up, target.Forward);
        if (g.CanBeGrabbedBackwards && (s > 90f || s < -90f))
            q = Quaternion.Inverse(pivot.LocalRotation * Mathx.Euler(0f, 0f, 180f));
        var source = c.GetSource(index);
        source.RotationOffset = Mathx.ToEuler(q);
        source.TranslationOffset = -Vector3.Transform(pivot.LocalPosition, q);
        c.SetSource(index, source);

        var controller = c.GetSource(0);
        float d = grabLerpDuration, t = 0f;
        while (t < d)
        {
            t = MathF.Min(t + Time.DeltaTime, d);
            controller.Weight = 1f - t / d;
            source.Weight = t / d;
            c.SetSource(0, controller);
            c.SetSource(index, source);
            yield return null;
        }
        controller.Weight = 0f;
        source.Weight = 1f;
        c.SetSource(0, controller);
        c.SetSource(index, source);
        moveCoroutine = null;
    }

    IEnumerator ReturnHand()
    {
        yield return null;
        var c = grabberHand.ParentConstraint;
        int last = c.SourceCount - 1;
        var objectSource = c.GetSource(last);
        var controller = c.GetSource(0);
        float d = grabLerpDuration, t = d;
        while (t > 0f)
        {
            t = MathF.Max(t - Time.DeltaTime, 0f);
            controller.Weight = d > 0f ? 1f - t / d : 1f;
            objectSource.Weight = d > 0f ? t / d : 0f;
            c.SetSource(0, controller);
            c.SetSource(last, objectSource);
            yield return null;
        }
        controller.Weight = 1f;
        c.SetSource(0, controller);
        c.RemoveSource(last);
        returning = false;
    }

    // ------------------------------------------------------------------ throwing and forcing

    /// <summary>The controller's world-space velocities, as a thrown object takes them.</summary>
    public void GetVelocities(out Vector3 linearVelocity, out Vector3 angularVelocity)
    {
        if (xr == null) { linearVelocity = angularVelocity = Vector3.Zero; return; }
        var side = Controller;
        var p = xr.GetLocalPosition(side);
        var r = xr.GetLocalRotation(side);
        var lin = xr.GetLocalLinearVelocity(side);
        var ang = xr.GetLocalAngularVelocity(side);
        // P = (p, r) then the anchor offset; T = grabber pose composed with the inverse of P.
        var pRot = Quaternion.Normalize(r * anchorOffsetRotation);
        var tRot = Quaternion.Normalize(Transform.Rotation * Quaternion.Inverse(pRot));
        linearVelocity = Vector3.Transform(lin, tRot);
        angularVelocity = Vector3.Transform(ang, tRot);
    }

    public void ForceReleaseObject()
    {
        if (grabbedObject != null) grabbedObject.ForceDrop();
    }

    public void ForceHandClose()
    {
        isHandClosed = true;
        handClosed?.Invoke(this);
    }
}
