using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Manor.Engine.Physics;

/// <summary>
/// The player's capsule: an upright capsule moved only by <see cref="Move"/>, which slides it along what it
/// hits, climbs steps up to <see cref="StepOffset"/> high and slopes up to <see cref="SlopeLimit"/>. Dynamic
/// bodies cannot push it, and it pushes them lightly (heavier bodies less) when it walks into them. It is a
/// collider: trigger volumes see it enter and leave, and rays hit it (except those that start inside it).
/// Setting the transform's position teleports it. The capsule ignores rigid bodies on its object or parents.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Total height, caps included (local y, scaled by the object's y scale).</summary>
    public float Height { get => height; set { height = value; GeometrySet(); } }
    public float Radius { get => radius; set { radius = value; GeometrySet(); } }
    float height = 2f, radius = 0.5f;
    /// <summary>Highest step climbed without jumping, metres.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches, metres.</summary>
    public float SkinWidth = 0.02f;
    /// <summary>Moves shorter than this are skipped, metres.</summary>
    public float MinMoveDistance;
    /// <summary>Mass up to which a body is pushed at the capsule's full speed; heavier ones get less.</summary>
    public float PushMass = 10f;

    bool grounded;
    bool steepHit;
    CollisionFlags lastFlags;
    Vector3 velocity;

    /// <summary>True when the last <see cref="Move"/> ended on walkable ground.</summary>
    public bool IsGrounded => grounded;
    /// <summary>Flags of the last <see cref="Move"/>.</summary>
    public CollisionFlags CollisionFlags => lastFlags;
    /// <summary>World velocity of the last <see cref="Move"/> (distance actually moved over the frame time).</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Capsule centre in world space.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center * Transform.LossyScale, Transform.Rotation);

    internal void OnRegistered() { }

    internal void Dimensions(out float radius, out float cylinder)
    {
        var s = Transform.LossyScale;
        radius = SafeSize(Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        float h = float.IsFinite(Height) ? MathF.Abs(Height * s.Y) : 0f;
        cylinder = MathF.Max(0f, h - 2f * radius);
    }

    internal override void Geometry(out Vector4 a, out Vector4 b)
    {
        a = new Vector4(Radius, Height, 0, 0);
        b = new Vector4(Center, 0);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion localRotation, out float volume)
    {
        // the capsule is built by the world (see PhysicsWorld.AttachCapsule)
        localRotation = Quaternion.Identity;
        volume = 0;
        return new CapsuleShape(0.5f, 1f);
    }

    /// <summary>Puts the capsule body where the transform says, at the current size.</summary>
    internal void SyncCapsule(bool geometryChanged)
    {
        if (shape == null || ownBody == null) return;
        var cap = (CapsuleShape)shape.Primitive;
        Dimensions(out float r, out float cyl);
        if (geometryChanged || cap.Radius != r || cap.Length != cyl)
        {
            cap.Radius = r;
            cap.Length = cyl;
            Geometry(out builtA, out builtB);
        }
        ownBody.Position = WorldCenter;
        ownBody.Orientation = JQuaternion.Identity;
        physics?.J.DynamicTree.Update(shape);
        MovedForTriggers = true;
    }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world metres), sliding along obstacles; returns where it
    /// touched. Gravity is the caller's: pass it in the motion.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = physics;
        if (!registered || world == null || IsDestroyed || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!(float.IsFinite(motion.X) && float.IsFinite(motion.Y) && float.IsFinite(motion.Z))) motion = Vector3.Zero;
        world.SyncForQuery();
        if (shape == null) return CollisionFlags.None;

        Dimensions(out float r, out float cyl);
        float halfLen = cyl * 0.5f;
        var start = WorldCenter;
        var pos = start;
        var flags = CollisionFlags.None;
        bool wasGrounded = grounded;
        bool groundedNow = false;
        float skin = MathF.Max(0.001f, float.IsFinite(SkinWidth) ? SkinWidth : 0.02f);
        float cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad);

        pos = Depenetrate(world, pos);

        if (motion.Length() >= MinMoveDistance)
        {
            var horiz = new Vector3(motion.X, 0, motion.Z);
            float step = wasGrounded && horiz.LengthSquared() > 1e-12f ? MathF.Max(0f, StepOffset) : 0f;
            var f1 = CollisionFlags.None;
            bool g1 = false;
            var p1 = MoveOnce(world, pos, motion, horiz, step, r, halfLen, skin, cosSlope, ref f1, ref g1, out bool stepFailed);
            if (step > 0f && stepFailed)
            {
                // the raised move ended on something higher than a step: walk on the level instead
                f1 = CollisionFlags.None;
                g1 = false;
                p1 = MoveOnce(world, pos, motion, horiz, 0f, r, halfLen, skin, cosSlope, ref f1, ref g1, out _);
            }
            pos = p1;
            flags = f1;
            groundedNow = g1;
            if (!groundedNow && wasGrounded && motion.Y <= 0f)
            {
                // keep contact with the ground while walking on the level
                bool g = false;
                var f2 = CollisionFlags.None;
                var probe = SlideMove(world, pos, new Vector3(0, -skin * 2f, 0), r, halfLen, skin, cosSlope, ref f2, ref g, vertical: true);
                if (g) { groundedNow = true; flags |= CollisionFlags.Below; pos = probe; }
            }
        }

        var delta = pos - start;
        Transform.Position += delta;
        syncedVersion = Transform.Version;
        if (ownBody != null) ownBody.Position = pos;
        if (delta != Vector3.Zero) { world.J.DynamicTree.Update(shape); MovedForTriggers = true; }
        float dt = World.Time.DeltaTime;
        velocity = dt > 0f ? delta / dt : Vector3.Zero;
        grounded = groundedNow;
        lastFlags = flags;
        return flags;
    }

    /// <summary>Moves a character that walks at <paramref name="speed"/> (m/s) for one frame, with gravity.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = World.Time.DeltaTime;
        var g = physics?.Gravity ?? new Vector3(0, -9.81f, 0);
        fallSpeed = grounded ? 0f : fallSpeed + g.Y * dt;
        Move(new Vector3(speed.X, fallSpeed, speed.Z) * dt + (grounded ? new Vector3(0, g.Y * dt * dt, 0) : Vector3.Zero));
        return grounded;
    }
    float fallSpeed;

    Vector3 MoveOnce(PhysicsWorld world, Vector3 pos, Vector3 motion, Vector3 horiz, float step, float r, float halfLen, float skin,
        float cosSlope, ref CollisionFlags flags, ref bool groundedNow, out bool stepFailed)
    {
        stepFailed = false;
        var start = pos;
        float up = step + MathF.Max(0f, motion.Y);
        // 1. up: the step height and any upward motion
        float rose = 0f;
        if (up > 0f)
        {
            pos = SlideMove(world, pos, new Vector3(0, up, 0), r, halfLen, skin, cosSlope, ref flags, ref groundedNow, vertical: true);
            rose = pos.Y - start.Y;
        }
        // 2. across
        if (horiz.LengthSquared() > 1e-12f)
            pos = SlideMove(world, pos, horiz, r, halfLen, skin, cosSlope, ref flags, ref groundedNow, vertical: false, push: true);
        // 3. down: back off the step and any downward motion
        float stepRose = MathF.Max(0f, rose - MathF.Max(0f, motion.Y));
        float down = stepRose + MathF.Max(0f, -motion.Y);
        if (down > 0f)
        {
            bool g = false;
            float footY = start.Y - halfLen - r;
            // after a step up, an edge only carries the capsule if it is no higher than the step
            float edgeMax = step > 0f ? footY + step + skin + 1e-3f : float.PositiveInfinity;
            var before = pos;
            steepHit = false;
            pos = SlideMove(world, pos, new Vector3(0, -down, 0), r, halfLen, skin, cosSlope, ref flags, ref g, vertical: true, edgeMax);
            groundedNow |= g;
            // raised, and did not come straight back down onto ground: the step failed
            if (step > 0f && (!g || steepHit)) stepFailed = true;
        }
        return pos;
    }

    Vector3 Depenetrate(PhysicsWorld world, Vector3 pos)
    {
        Span<Vector3> pushes = stackalloc Vector3[8];
        var cap = (CapsuleShape)shape!.Primitive;
        for (int iter = 0; iter < 4; iter++)
        {
            int n = world.CapsuleOverlaps(this, cap, pos, pushes);
            if (n == 0) break;
            var total = Vector3.Zero;
            for (int i = 0; i < n; i++) total += pushes[i];
            pos += total + Mathx.NormalizeSafe(total) * 1e-3f;
        }
        return pos;
    }

    Vector3 SlideMove(PhysicsWorld world, Vector3 pos, Vector3 motion, float r, float halfLen, float skin, float cosSlope,
        ref CollisionFlags flags, ref bool groundedNow, bool vertical, float edgeSupportMaxY = float.PositiveInfinity, bool push = true)
    {
        var remaining = motion;
        var firstDir = Mathx.NormalizeSafe(motion);
        for (int iter = 0; iter < 5; iter++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.SweepCapsule(this, r, halfLen, pos, dir, dist + skin, out var other, out var n, out var point, out float lambda))
            {
                pos += remaining;
                break;
            }
            if (Vector3.Dot(n, dir) > 0) n = -n;
            float travel = MathF.Max(0f, lambda - skin);
            pos += dir * MathF.Min(travel, dist);
            remaining -= dir * MathF.Min(travel, dist);

            bool walkable = n.Y >= cosSlope - 1e-4f && n.Y > 0.01f;
            // a downward move that meets something under the bottom cap stands on it: a step's edge is ground
            if (vertical && motion.Y < 0f && !walkable && point.Y < pos.Y - halfLen + 1e-3f && point.Y <= edgeSupportMaxY) walkable = true;
            if (walkable) { flags |= CollisionFlags.Below; groundedNow = true; }
            else if (vertical) steepHit = true;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            if (push && other?.AttachedRigidbody is { IsKinematic: false } body && !vertical) Push(body, dir, point, dist);

            if (vertical)
            {
                // up and down moves stop at what they hit (sliding down a slope is not walking)
                if (walkable || n.Y < -0.7f) break;
            }
            // slide: remove the part of the move into the surface; steep surfaces act as upright walls
            var slideN = n;
            if (!vertical && !walkable)
            {
                slideN = Mathx.NormalizeSafe(new Vector3(n.X, 0, n.Z));
                if (slideN == Vector3.Zero) break;
            }
            remaining -= slideN * Vector3.Dot(remaining, slideN);
            if (!vertical) remaining.Y = walkable ? remaining.Y : 0f;
            // never slide back against the original direction
            if (Vector3.Dot(remaining, firstDir) <= 0f) break;
        }
        return pos;
    }

    void Push(Rigidbody body, Vector3 dir, Vector3 point, float dist)
    {
        float dt = World.Time.DeltaTime;
        if (!(dt > 0f)) return;
        var pushDir = Mathx.NormalizeSafe(new Vector3(dir.X, 0, dir.Z));
        if (pushDir == Vector3.Zero) return;
        float speed = MathF.Min(dist / dt, 3f);
        float along = Vector3.Dot(body.Velocity, pushDir);
        if (along >= speed) return;
        float share = Math.Clamp(PushMass / MathF.Max(body.Mass, 1e-4f), 0f, 1f);
        body.AddForce(pushDir * ((speed - along) * share), ForceMode.VelocityChange);
    }
}
