using System.Numerics;
using Manor.Engine.Physics;

namespace Manor.Engine.Xr;

/// <summary>
/// Walks and turns the player rig from the thumbsticks. The left stick walks relative to where the head looks
/// (its yaw only), building speed toward <see cref="Acceleration"/> × <see cref="MoveScale"/> at full deflection
/// and settling by <see cref="Damping"/>; backward and sideways input is scaled by <see cref="BackAndSideDampen"/>.
/// The right stick turns the rig about its own vertical axis: smoothly at <see cref="RotationAmount"/> ×
/// <see cref="RotationScale"/> degrees per second at full deflection, or, with <see cref="SnapRotation"/>, by
/// <see cref="RotationRatchet"/> degrees each time the stick is pushed past <see cref="SnapThreshold"/> (it must
/// come back before the next snap). Gravity scaled by <see cref="GravityModifier"/> pulls the rig down. Motion
/// goes through the rig's character capsule. Runs in the frame update on scaled time, so it stops while paused.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>Speed factor applied to stick input (the gauntlet drives it from its run curve).</summary>
    public float Acceleration = 0.1f;
    /// <summary>Fraction of the difference to the wanted speed closed per 1/60 s (0..1).</summary>
    public float Damping = 0.3f;
    /// <summary>Scale of backward and sideways stick input.</summary>
    public float BackAndSideDampen = 0.5f;
    /// <summary>Metres per second at full stick per unit of <see cref="Acceleration"/>.</summary>
    public float MoveScale = 20f;
    /// <summary>Scale of the physics world's gravity on the rig (0 floats, as on a moving platform).</summary>
    public float GravityModifier = 1f;
    public bool EnableLinearMovement = true;
    public bool EnableRotation = true;
    /// <summary>Walk along the head's yaw (true) or the rig's own forward (false).</summary>
    public bool HeadRelativeMovement = true;
    /// <summary>Keep the capsule's bottom at the rig root when its height changes (crouching), so the root stays
    /// at the player's feet.</summary>
    public bool KeepCapsuleOnFeet = true;

    /// <summary>Snap turning (true) or smooth turning (false).</summary>
    public bool SnapRotation;
    /// <summary>Smooth-turn speed factor.</summary>
    public float RotationAmount = 0.3f;
    /// <summary>Degrees per second of smooth turning at full stick per unit of <see cref="RotationAmount"/>.</summary>
    public float RotationScale = 300f;
    /// <summary>Degrees per snap turn.</summary>
    public float RotationRatchet = 45f;
    /// <summary>Stick deflection that triggers a snap turn.</summary>
    public float SnapThreshold = 0.5f;
    /// <summary>Stick deflection below which a stick reads as centred.</summary>
    public float StickDeadZone = 0.15f;

    XrInput? xr;
    XrRig? rig;
    CharacterController? capsule;
    ICharacterMover? mover;
    Vector3 horizontal;
    float fallSpeed;
    bool snapArmed = true;

    /// <summary>The rig's velocity over the last update, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }
    public bool IsGrounded => mover?.IsGrounded ?? false;
    /// <summary>The rig's character capsule, if it has one.</summary>
    public CharacterController? Capsule => capsule;

    /// <summary>Gravity when the world has no physics module, metres per second squared.</summary>
    public const float DefaultGravity = -9.81f;

    /// <summary>Adds a character capsule (if missing: 1.8 m tall, 0.25 m radius, feet at the root) and a player
    /// controller to a rig root.</summary>
    public static PlayerController AddTo(GameObject root)
    {
        CharacterMovers.EnsureCapsule(root);
        return root.GetComponent<PlayerController>() ?? root.AddComponent<PlayerController>();
    }

    protected internal override void Awake()
    {
        xr = World.GetModule<XrInput>();
        rig = GetComponent<XrRig>();
        ResolveMover();
    }

    // The capsule may be added after this component, or removed; an object without one moves uncollided.
    void ResolveMover()
    {
        if (capsule != null && !capsule.IsDestroyed && mover != null) return;
        var cc = GetComponent<CharacterController>();
        if (mover != null && cc == null && capsule == null) return;
        capsule = cc;
        mover = CharacterMovers.For(GameObject);
    }

    /// <summary>Stops walking and falling at once (after a teleport, for instance).</summary>
    public void Stop()
    {
        horizontal = Vector3.Zero;
        fallSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || xr == null) return;
        ResolveMover();
        if (EnableRotation) Turn(xr.Right.Thumbstick.X, dt);
        Walk(xr.Left.Thumbstick, dt);
    }

    void Turn(float stickX, float dt)
    {
        if (SnapRotation)
        {
            if (MathF.Abs(stickX) >= SnapThreshold)
            {
                if (snapArmed)
                {
                    snapArmed = false;
                    Transform.Rotate(Mathx.Up, MathF.Sign(stickX) * RotationRatchet, Space.World);
                }
            }
            else snapArmed = true;
            return;
        }
        snapArmed = true;
        float x = DeadZone(stickX);
        if (x != 0f) Transform.Rotate(Mathx.Up, x * RotationAmount * RotationScale * dt, Space.World);
    }

    void Walk(Vector2 stick, float dt)
    {
        Vector3 wanted = Vector3.Zero;
        if (EnableLinearMovement)
        {
            stick = DeadZone(stick);
            if (stick.Y < 0f) stick.Y *= BackAndSideDampen;
            stick.X *= BackAndSideDampen;
            if (stick != Vector2.Zero)
            {
                var forward = MoveForward();
                var right = Vector3.Cross(Mathx.Up, forward);
                wanted = (forward * stick.Y + right * stick.X) * (Acceleration * MoveScale);
            }
        }
        float keep = MathF.Pow(1f - Math.Clamp(Damping, 0f, 1f), dt * 60f);
        horizontal = wanted + (horizontal - wanted) * keep;

        if (KeepCapsuleOnFeet && capsule != null && !capsule.IsDestroyed && capsule.Center.Y != capsule.Height * 0.5f)
            capsule.Center = new Vector3(capsule.Center.X, capsule.Height * 0.5f, capsule.Center.Z);

        // On the ground the fall restarts each frame, so one frame of gravity keeps the capsule in contact.
        var m = mover!;
        if (m.IsGrounded && fallSpeed < 0f) fallSpeed = 0f;
        float gravity = World.FindModule<PhysicsWorld>()?.Gravity.Y ?? DefaultGravity;
        fallSpeed = m.UsesGravity ? fallSpeed + gravity * GravityModifier * dt : 0f;

        var motion = (horizontal + new Vector3(0f, fallSpeed, 0f)) * dt;
        var before = Transform.Position;
        if (motion != Vector3.Zero) m.Move(motion);
        Velocity = (Transform.Position - before) / dt;
        if (m.IsGrounded && fallSpeed < 0f) fallSpeed = 0f;
    }

    /// <summary>The horizontal direction the left stick's forward walks along.</summary>
    Vector3 MoveForward()
    {
        Vector3 f = Vector3.Zero;
        if (HeadRelativeMovement && rig?.CenterEyeAnchor is { } eye && !eye.GameObject.IsDestroyed)
        {
            f = eye.Forward;
            f.Y = 0f;
            // Looking straight up or down: the head's up axis still carries its yaw.
            if (f.LengthSquared() < 1e-6f)
            {
                var up = eye.Up;
                f = new Vector3(up.X, 0f, up.Z) * (eye.Forward.Y > 0f ? -1f : 1f);
            }
        }
        if (f.LengthSquared() < 1e-6f)
        {
            f = Transform.Forward;
            f.Y = 0f;
        }
        return Mathx.NormalizeSafe(f);
    }

    float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        float dz = Math.Clamp(StickDeadZone, 0f, 0.99f);
        return MathF.Sign(v) * Math.Min(1f, (a - dz) / (1f - dz));
    }

    Vector2 DeadZone(Vector2 v)
    {
        float m = v.Length();
        if (m <= StickDeadZone) return Vector2.Zero;
        float dz = Math.Clamp(StickDeadZone, 0f, 0.99f);
        float scaled = Math.Min(1f, (m - dz) / (1f - dz));
        return v * (scaled / m);
    }
}
