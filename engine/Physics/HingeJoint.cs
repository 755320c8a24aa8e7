using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Manor.Engine.Physics;

/// <summary>
/// Holds this object's <see cref="Rigidbody"/> on a hinge to <see cref="ConnectedBody"/> (or to the world when
/// none): the two keep the <see cref="Anchor"/> point together and may only turn about <see cref="Axis"/>
/// (both in this object's local space, read when the joint is built: at enable, and again when a body comes
/// or goes). <see cref="Angle"/> is 0 in the pose the joint was built in and grows as this body turns about the
/// axis by the right-hand rule of the engine's rotations. Limits, spring and motor can be switched at run time.
/// </summary>
public sealed class HingeJoint : Component
{
    public Rigidbody? ConnectedBody;
    public Vector3 Anchor;
    public Vector3 Axis = Vector3.UnitX;

    public bool UseLimits;
    /// <summary>Limits in degrees, -180 to 180.</summary>
    public float MinAngle = -90f, MaxAngle = 90f;

    public bool UseSpring;
    /// <summary>Spring torque per radian away from <see cref="TargetAngle"/>, and damping torque per rad/s.</summary>
    public float Spring, Damper;
    /// <summary>Spring rest angle, degrees.</summary>
    public float TargetAngle;

    public bool UseMotor;
    /// <summary>Motor speed in degrees per second, and the most torque it may use.</summary>
    public float MotorTargetVelocity, MotorForce;

    internal PhysicsWorld? physics;
    internal bool needsBuild = true;
    JHinge? joint;
    Rigidbody? body1, body2;
    Quaternion rest = Quaternion.Identity; // body2^-1 * body1 when built
    Vector3 axisIn2 = Vector3.UnitX;        // hinge axis in body2's frame (the world's for none)
    float builtMin = float.NaN, builtMax = float.NaN;
    bool builtLimits;

    /// <summary>Current angle of this body about the axis relative to the connected one, degrees (-180, 180].</summary>
    public float Angle
    {
        get
        {
            if (joint == null || body1?.body == null) return 0f;
            Quaternion q1 = body1.body.Orientation;
            Quaternion q2 = body2?.body != null ? body2.body.Orientation : Quaternion.Identity;
            var rel = Quaternion.Conjugate(q2) * q1;
            var d = Quaternion.Normalize(rel * Quaternion.Conjugate(rest));
            float s = Vector3.Dot(new Vector3(d.X, d.Y, d.Z), axisIn2);
            float a = 2f * MathF.Atan2(s, d.W) * Mathx.Rad2Deg;
            if (a > 180f) a -= 360f;
            if (a <= -180f) a += 360f;
            return a;
        }
    }

    /// <summary>Angular speed about the axis, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (joint == null || body1?.body == null) return 0f;
            var w = body1.AngularVelocity - (body2?.body != null ? body2.AngularVelocity : Vector3.Zero);
            return Vector3.Dot(w, WorldAxis) * Mathx.Rad2Deg;
        }
    }

    Vector3 WorldAxis
    {
        get
        {
            Quaternion q2 = body2?.body != null ? body2.body.Orientation : Quaternion.Identity;
            return Vector3.Transform(axisIn2, q2);
        }
    }

    /// <summary>True once the joint holds its bodies.</summary>
    public bool IsBuilt => joint != null;

    protected internal override void OnEnable() => World.GetModule<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    internal void OnBodyRemoved(Rigidbody rb)
    {
        if (rb == body1 || rb == body2) DestroyJoint();
        needsBuild = true;
    }

    internal void DestroyJoint()
    {
        if (joint != null)
        {
            try { if (body1?.body != null || body2?.body != null) joint.Remove(); }
            catch (Exception) { /* the bodies went first and took the constraints with them */ }
            joint = null;
        }
        body1 = body2 = null;
    }

    internal void Sync()
    {
        if (physics == null) return;
        if (needsBuild || (joint != null && (body1?.body == null || (ConnectedBody != body2))))
        {
            needsBuild = false;
            DestroyJoint();
            Build();
        }
        if (joint == null) return;
        ApplySettings();
    }

    void Build()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb?.body == null) return;
        var other = ConnectedBody;
        if (other != null && (other.IsDestroyed || other.body == null || other == rb)) return;
        var axis = Mathx.NormalizeSafe(Transform.TransformDirection(Axis));
        if (axis == Vector3.Zero)
        {
            World.Log.Warning($"HingeJoint on {Transform.Path}: the axis is zero; using the local x axis");
            axis = Transform.TransformDirection(Vector3.UnitX);
        }
        var center = Transform.TransformPoint(Anchor);
        var jitter = physics!.J;
        var b2 = other?.body ?? jitter.NullBody;
        joint = new JHinge(jitter, rb.body, b2, center, axis, AngularLimit.Full, JointDrive.Motor);
        body1 = rb;
        body2 = other;
        Quaternion q1 = rb.body.Orientation;
        Quaternion q2 = other != null ? other.body!.Orientation : Quaternion.Identity;
        rest = Quaternion.Conjugate(q2) * q1;
        axisIn2 = Vector3.Transform(axis, Quaternion.Conjugate(q2));
        builtMin = builtMax = float.NaN;
        builtLimits = false;
        joint.Motor!.IsEnabled = false;
        rb.body.SetActivationState(true);
    }

    void ApplySettings()
    {
        var j = joint!;
        float min = Math.Clamp(float.IsFinite(MinAngle) ? MinAngle : -180f, -180f, 180f);
        float max = Math.Clamp(float.IsFinite(MaxAngle) ? MaxAngle : 180f, -180f, 180f);
        if (max < min) (min, max) = (max, min);
        if (UseLimits != builtLimits || (UseLimits && (min != builtMin || max != builtMax)))
        {
            // Jitter measures the hinge angle the other way round from ours
            j.HingeAngle.Limit = UseLimits ? AngularLimit.FromDegree(-max, -min) : AngularLimit.Full;
            builtLimits = UseLimits;
            builtMin = min;
            builtMax = max;
            body1?.body?.SetActivationState(true);
        }
        var motor = j.Motor!;
        if (motor.IsEnabled != UseMotor) { motor.IsEnabled = UseMotor; body1?.body?.SetActivationState(true); }
        if (UseMotor)
        {
            float v = float.IsFinite(MotorTargetVelocity) ? MotorTargetVelocity * Mathx.Deg2Rad : 0f;
            float f = float.IsFinite(MotorForce) ? MathF.Max(0f, MotorForce) : 0f;
            if (motor.TargetVelocity != -v) motor.TargetVelocity = -v;
            if (motor.MaximumTorque != f) motor.MaximumTorque = f;
            if (v != 0f) body1?.body?.SetActivationState(true);
        }
    }

    internal void BeforeStep(float dt)
    {
        if (joint == null || !UseSpring || body1?.body == null) return;
        float err = Mathx.DeltaAngle(Angle, float.IsFinite(TargetAngle) ? TargetAngle : 0f) * Mathx.Deg2Rad;
        float vel = Velocity * Mathx.Deg2Rad;
        float torque = (float.IsFinite(Spring) ? Spring : 0f) * err - (float.IsFinite(Damper) ? Damper : 0f) * vel;
        if (torque == 0f) return;
        var axis = WorldAxis;
        body1.AddTorque(axis * torque);
        body2?.AddTorque(-axis * torque);
    }
}
