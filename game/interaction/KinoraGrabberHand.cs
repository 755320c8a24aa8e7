using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// The visible hand of a grabber. It follows its grabber through a follow constraint (source 0, the controller)
/// and, during grabs that pull the hand to the object, the object's grab pivot as a second source. It also
/// reports whether something grabbable is within reach, for the hand's glow.
/// </summary>
public class KinoraGrabberHand : Behaviour
{
    [NotSerialized] public Action<KinoraGrabberHand>? GrabbableInRange;
    public SceneEvent<KinoraGrabberHand> GrabbableInRangeEvent = new();
    [NotSerialized] public Action<KinoraGrabberHand>? GrabbableOutOfRange;
    public SceneEvent<KinoraGrabberHand> GrabbableOutOfRangeEvent = new();
    [NotSerialized] public Animator? handAnimator;
    [NotSerialized] public FollowConstraint parentConstraint;
    [NotSerialized] public KinoraGrabber grabber;

    public FollowConstraint ParentConstraint => parentConstraint;
    public KinoraGrabber Grabber { get => grabber; set => grabber = value; }

    protected override void Awake()
    {
        handAnimator ??= GetComponentInChildren<Animator>();
    }

    /// <summary>Called by the grabber at its creation: the hand starts following it.</summary>
    public void Init(KinoraGrabber owner)
    {
        grabber = owner;
        parentConstraint = GameObject.AddComponent<FollowConstraint>();
        parentConstraint.AddSource(new ConstraintSource(owner.Transform, 1f));
        parentConstraint.Weight = 1f;
        parentConstraint.TranslationAtRest = Vector3.Zero;
        parentConstraint.RotationAtRest = new Vector3(0f, 0f, owner.handSide == HandSide.Left ? 90f : -90f);
        parentConstraint.ConstraintActive = true;
    }

    public void SetGrabbersInRange(bool grabbablesInRange)
    {
        if (grabbablesInRange) SceneEvent<KinoraGrabberHand>.Raise(GrabbableInRange, GrabbableInRangeEvent, this);
        else SceneEvent<KinoraGrabberHand>.Raise(GrabbableOutOfRange, GrabbableOutOfRangeEvent, this);
    }
}
