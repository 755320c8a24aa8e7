/*
 * Leaves the swing to the physics engine and steers the body only while a hand holds it. In each
 * physics step FixedUpdate either drops a hand that is too far from the grab pivot or has
 * ApplyGrabForce set the angular velocity. Update turns the body's spin into creak volume and,
 * while held, vibration pulses. Independently of that, the collision callbacks track which
 * touching bodies have already been counted, so that a lasting contact adds one knock.
 */
using System.Globalization;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A door knocker whose swing is the physics engine's: a rigid body held on its hinge by the scene, turned toward
/// the hand that holds it, counting every collision that arrives fast enough (a body that stays in contact knocks
/// once, however long it rests there).
/// </summary>
public class KinoraKnockerOld : KinoraGrabbable
{
    public SceneEvent<int> KnockerFeedbackEvent = new();
    [NotSerialized] public Action<int>? KnockerFeedback;
    public bool handOnKnockerToRegisterKnock;
    public float maxGrabDistance = 0.3f;
    public Vector3 centerOfMass = new(0.25f, 0f, 0f);
    public float konckerVelocityTrigger = 0.05f;
    public int knockCount;
    public AudioSource? loopingKnockerSoundAudioSource;
    public float creakSpeedFactor = 1f;
    [NotSerialized] public float creakTime;
    [NotSerialized] public Vector3 grabbedPosition;
    [NotSerialized] public List<Rigidbody?> collisions = new();
    [NotSerialized] public Vector3 kek;

    protected override void Awake()
    {
        base.Awake();
        snapType = SnapType.HandToObject;
        Grabbed += OnGrabbed;
        if (rigidbody != null)
        {
            // The field is in unscaled local units: 0.25 at a scale of 2 becomes 0.5. The scale is
            // read only here, so later scaling does not move the centre.
            var s = Transform.LossyScale;
            rigidbody.CenterOfMass = new Vector3(centerOfMass.X * s.X, centerOfMass.Y * s.Y, centerOfMass.Z * s.Z);
        }
    }

    public void OnGrabbed(KinoraGrabbable grabbable)
    {
        if (grabPivot != null) grabbedPosition = grabPivot.Transform.Position;
    }

    protected override void Update()
    {
        // Without an audio source the vibration below is skipped too.
        if (loopingKnockerSoundAudioSource == null || rigidbody == null) return;
        float w = rigidbody.AngularVelocity.Length();
        loopingKnockerSoundAudioSource.Volume = creakSpeedFactor * w;
        var g = CurrentGrabber;
        if (g == null) return;
        // Ten pulses' worth per radian turned: at 2 radians per second the counter gains 20 per
        // second, one pulse about every 0.05 s.
        creakTime += Time.DeltaTime * w * 10f;
        if (creakTime >= 1f)
        {
            KinoraVibrationManager.TriggerVibration(World, 0, 50, 200, g.HandSide == HandSide.Left);
            creakTime -= 1f;
        }
    }

    protected override void FixedUpdate()
    {
        var g = CurrentGrabber;
        if (g == null) return;
        if (grabPivot != null && Vector3.Distance(grabPivot.Transform.Position, g.Transform.Position) > maxGrabDistance)
        {
            ForceDrop();
            return;
        }
        ApplyGrabForce(g);
    }

    /// <summary>Turns the body about its forward axis (the hinge) toward the hand; only lifting is slowed by the mass.</summary>
    public virtual void ApplyGrabForce(KinoraGrabber grabber)
    {
        if (rigidbody == null || grabPivot == null) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        var f = Transform.Forward;
        var body = rigidbody.Position;
        var h = Mathx.ProjectOnPlane(grabber.Transform.Position - body, f);
        var p = Mathx.ProjectOnPlane(grabPivot.Transform.Position - body, f);
        var o = Mathx.ProjectOnPlane(grabber.Transform.Position - grabber.GrabPivot.Transform.Position, f);
        float angle = Mathx.SignedAngle(p, h, f);
        // Arc length from the pivot to the hand around the hinge, so the arm length acts as a
        // gain: 10 degrees on a 0.1 arm gives 0.0175, which at a 0.02 step and mass 1 sets about
        // 0.87 radians per second. Negative values are not divided by the mass.
        float b = angle * MathF.PI * p.Length() / 180f;
        if (b > 0f) b /= rigidbody.Mass;
        // Overwrites the spin instead of adding to it, so whatever gravity or contacts added about
        // any axis is replaced in each held step.
        rigidbody.AngularVelocity = f * b / dt;
        if (Log.DebugEnabled) Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}\t{1:0.0000}\t{2:0.0000}\t{3:0.0000}", rigidbody.AngularVelocity, b, angle, o));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody;
        // The list holds only counted bodies; a hit rejected below is not added and is judged
        // afresh at its next enter. Contacts that report no rigid body share the single null
        // entry.
        if (collisions.Contains(other)) return;
        if (handOnKnockerToRegisterKnock && CurrentGrabber == null) return;
        if (collision.RelativeVelocity.Length() < konckerVelocityTrigger) return;
        knockCount++;
        collisions.Add(other);
        SceneEvent<int>.Raise(KnockerFeedback, KnockerFeedbackEvent, knockCount);
    }

    /// <summary>
    /// Frees the body to knock again; removing one that was never counted does nothing.
    /// </summary>
    protected override void OnCollisionExit(Collision collision) => collisions.Remove(collision.Rigidbody);
}
