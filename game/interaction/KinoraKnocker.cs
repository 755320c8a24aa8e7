/*
 * Computes the swing arithmetically, with the rigid body contributing only its mass to the
 * formulas. Awake puts the handle at rest; each FixedUpdate then finds the swing's angle and axis
 * from the reference transforms, takes an acceleration from the hand or from gravity, and
 * integrates it into the ratio. The knock, handle rotation, creak volume and vibration all follow
 * from how far the ratio moved in that step. The velocity and the ratios carry over from one step
 * to the next.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A door knocker that swings by itself: one position along its swing (0 at rest on the plate, 1 raised),
/// integrated every physics step, pulled by the hand that holds it or by gravity. Arriving at the plate fast
/// enough counts a knock (only while held, unless <see cref="registerOnlyWhenGrabbed"/> is clear).
/// </summary>
public class KinoraKnocker : KinoraGrabbable
{
    public const float MinimumMass = 0.0001f;

    [NotSerialized] public Action<KinoraKnocker, int>? Knocked;
    public SceneEvent<KinoraKnocker, int> KnockedEvent = new();
    public GameObject handle;
    public float maxGrabDistance = 0.3f;
    public bool enableVibrations = true;
    public AudioSource? creakAudioSource;
    public float creakSpeedFactor = 1f;
    public float handPower = 1f;
    /// <summary>
    /// Share of the velocity kept per physics step, so a lower value brakes harder. Under a
    /// constant acceleration a, the velocity tends to dt * a / (1 - dampen): a 0.02 step, -9.81 and
    /// 0.9 give about -1.96.
    /// </summary>
    public float dampen = 0.9f;
    /// <summary>
    /// Measured in whole swings per second: with 0.2 and a 0.02 step, the arriving step must cover
    /// at least 0.004 of the swing.
    /// </summary>
    public float minKnockSpeed = 0.2f;
    public bool registerOnlyWhenGrabbed = true;
    public GameObject highestRotationTransform;
    public GameObject lowestRotationTransform;
    public GameObject highestRotationGrabPivotTransform;
    public GameObject lowestRotationGrabPivotTransform;
    [NotSerialized] public float handRatio;
    [NotSerialized] public float currentRatio;
    [NotSerialized] public float lastFrameRotationDelta;
    [NotSerialized] public float creakTime;
    [NotSerialized] public float velocity;

    public GameObject Handle => handle;
    public int KnockCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        snapType = SnapType.HandToObject;
        // The mass divides the creak speed in FixedUpdate, so it is kept above zero.
        if (rigidbody != null && rigidbody.Mass < MinimumMass)
        {
            Log.Warning("Weight of KinoraKnocker must not be below 0.0001f in " + GameObject.Name + "; setting to 0.0001f");
            rigidbody.Mass = MinimumMass;
        }
        handRatio = currentRatio = 0f;
        KnockCount = 0;
        if (handle != null)
        {
            handle.Transform.LocalRotation = SnapRotation(0f);
            handle.SetActive(false);
            handle.SetActive(true);
        }
    }

    float Mass => rigidbody != null ? rigidbody.Mass : 1f;

    /// <summary>The handle's local rotation at ratio r: the blend of the rest and raised reference rotations.</summary>
    public Quaternion SnapRotation(float r)
    {
        if (lowestRotationTransform == null || highestRotationTransform == null) return Quaternion.Identity;
        return Mathx.Nlerp(lowestRotationTransform.Transform.LocalRotation, highestRotationTransform.Transform.LocalRotation, Mathx.Clamp01(r));
    }

    public override void DropObject(KinoraGrabber grabber, bool causedByHandSwap)
    {
        // A hand swap does not count as letting go: the base class's drop is not run.
        if (causedByHandSwap) return;
        base.DropObject(grabber, causedByHandSwap);
    }

    protected override void FixedUpdate()
    {
        if (handle == null || lowestRotationTransform == null || highestRotationTransform == null
            || lowestRotationGrabPivotTransform == null || highestRotationGrabPivotTransform == null || grabPivot == null) return;
        float dt = Time.FixedDeltaTime;
        if (!(dt > 0f)) return;
        var f = lowestRotationGrabPivotTransform.Transform.Position - lowestRotationTransform.Transform.Position;
        var t = highestRotationGrabPivotTransform.Transform.Position - highestRotationTransform.Transform.Position;
        Mathx.ToAngleAxis(Mathx.FromToRotation(f, t), out float theta, out var n);
        float radius = Vector3.Distance(handle.Transform.Position, grabPivot.Transform.Position);
        // Both values are divisors below; without an opening angle there is also no usable axis.
        if (theta < 1e-3f || radius < 1e-5f) return;
        float a = World.GetModule<PhysicsWorld>().Gravity.Y;

        var g = CurrentGrabber;
        if (g != null)
        {
            var gp = g.Transform.Position;
            if (Vector3.Distance(grabPivot.Transform.Position, gp) > maxGrabDistance)
            {
                ForceDrop();
                return;
            }
            // The hand's angle is taken from the middle of the swing and shifted by half of it,
            // which keeps the signed angle's jump at 180 degrees away from both ends. With theta
            // 90 and the hand 30 degrees above rest, the signed angle is -15 and held is 45 - 15 =
            // 30.
            var m = Mathx.ProjectOnPlane(f + t, n);
            var h = Mathx.ProjectOnPlane(gp - handle.Transform.Position, n);
            float held = theta / 2f + Mathx.SignedAngle(m, h, n);
            float delta = held - currentRatio * theta;
            float arc = radius * delta * MathF.PI / 180f;
            float reach = Vector3.Distance(gp, handle.Transform.Position);
            // The pull grows with the arc still to cover and with the hand's distance from the
            // hinge. While held, the mass replaces gravity as the constant pull toward rest.
            a = handPower * arc * (reach / radius) * 100f - Mass;
        }

        velocity = dt * a + velocity * dampen;
        float old = handRatio;
        // Converts metres along the arc to degrees, then to a share of the swing: velocity 0.5,
        // step 0.02, radius 0.1 and theta 90 give 0.01 m, 5.73 degrees, about 0.064.
        handRatio = Mathx.Clamp01(old + (dt * velocity * 180f / MathF.PI / radius) / theta);
        // Recomputed from the clamped movement, so pushing against either end builds up no
        // velocity.
        velocity = radius * ((handRatio - old) * theta * MathF.PI / 180f) / dt;

        float oldCurrent = currentRatio;
        currentRatio = handRatio;
        lastFrameRotationDelta = currentRatio - oldCurrent;
        // Needs a step that starts above the plate and ends on it, so a resting handle cannot
        // knock again.
        if (oldCurrent > 0f && currentRatio == 0f && MathF.Abs(lastFrameRotationDelta) >= minKnockSpeed * dt
            && (!registerOnlyWhenGrabbed || CurrentGrabber != null))
        {
            KnockCount++;
            SceneEvent<KinoraKnocker, int>.Raise(Knocked, KnockedEvent, this, KnockCount);
        }
        handle.Transform.LocalRotation = SnapRotation(currentRatio);

        float speed = MathF.Abs(lastFrameRotationDelta) / (Mass * dt);
        if (creakAudioSource != null) creakAudioSource.Volume = creakSpeedFactor * speed;
        if (enableVibrations && CurrentGrabber is { } holder)
        {
            creakTime += speed;
            // At most one pulse per step, with the remainder carried over. At mass 1, moving 0.01
            // of the swing per 0.02 step adds 0.5, so a pulse comes every second step.
            if (creakTime >= 1f)
            {
                KinoraVibrationManager.TriggerVibration(World, 0, 50, 200, holder.HandSide == HandSide.Left);
                creakTime -= 1f;
            }
        }
    }
}
