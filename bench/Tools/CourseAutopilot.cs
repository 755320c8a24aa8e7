using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Obstacles;

namespace Manor.Bench.Tools;

/// <summary>
/// Steers a scripted player down the gauntlet's rooms the way a player dodges: a little ahead it sweeps a
/// body-sized sphere down each lane at knee and chest height and heads for the lane that stays clear longest
/// (keeping near the middle when all are clear); under a row of hanging planks it keeps to the marked quiet one.
/// </summary>
public sealed class CourseAutopilot
{
    const int PlayerLayer = 8;
    readonly World world;
    readonly PhysicsWorld physics;
    readonly (Transform root, float width)[] rooms;
    float lane;
    int laneFrame = -100;

    public CourseAutopilot(World world)
    {
        this.world = world;
        physics = world.GetModule<PhysicsWorld>();
        rooms = world.ActiveScene.RootObjects.Where(g => g.Name.StartsWith("Room_", StringComparison.Ordinal))
            .Select(g => (g.Transform, g.Name.EndsWith("_Barred", StringComparison.Ordinal) ? 4f : 3f)).ToArray();
    }

    /// <summary>The left stick for this frame: forward, and sideways toward the chosen lane.</summary>
    public Vector2 Stick(Vector3 rig)
    {
        if (world.Time.FrameCount - laneFrame >= 4)
        {
            laneFrame = world.Time.FrameCount;
            lane = Lane(rig);
        }
        // facing down the course (-z), the stick's right is -x
        return new Vector2(Math.Clamp((rig.X - lane) * 3f, -1f, 1f), 1f);
    }

    float Lane(Vector3 at)
    {
        float look = at.Z - 1.5f;
        foreach (var (root, width) in rooms)
        {
            float local = look - root.Position.Z;
            if (local > 0f || local <= -16f) continue;
            if (root.Find("Planks")?.GameObject.GetComponent<Vey_Plank_Manager>() is { } planks)
            {
                if (local > -7.5f) return -1f + planks.RND;
                if (local > -13.5f) return -1f + planks.RNDB;
            }
            float half = width / 2f - 0.32f, best = float.NegativeInfinity, pick = lane;
            for (float x = -half; x <= half + 1e-3f; x += half / 4f)
            {
                float score = MathF.Min(Clear(x, 0.55f, at.Z), Clear(x, 1.45f, at.Z)) - 0.25f * MathF.Abs(x - at.X) - 0.1f * MathF.Abs(x);
                if (score > best) { best = score; pick = x; }
            }
            return pick;
        }
        return 0f;
    }

    float Clear(float x, float y, float z) =>
        physics.SphereCast(new Vector3(x, y, z + 0.3f), 0.27f, -Vector3.UnitZ, out var hit, 8f, ~(1 << PlayerLayer), QueryTriggers.Ignore) ? hit.Distance : 8f;
}
