using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>
/// A radial push that throws loose objects apart: every rigid body whose own object has a collider inside
/// <see cref="explosionRange"/> (with <see cref="optionalTag"/> if one is given) gets a force along its offset
/// from the centre, times <see cref="explosionForce"/>, weakened with <see cref="useAttentuation"/> by the
/// distance left to the edge (never below 0, so nothing is pulled in), and the same times
/// <see cref="torqueForce"/> as a torque. Each body is pushed once per explosion.
/// </summary>
public class explosionScript : Behaviour
{
    public float explosionRange = 5f;
    public float explosionForce = 500f;
    public bool useAttentuation = true;
    public string optionalTag = "";
    public bool addTorque = true;
    public float torqueForce = 100f;
    public bool autoActivate = true;
    public List<Collider> correctOverlaps = new();

    readonly List<Rigidbody> pushed = new();

    protected override void Start()
    {
        if (autoActivate) exe();
    }

    /// <summary>One explosion at this object's position.</summary>
    public void exe()
    {
        correctOverlaps.Clear();
        pushed.Clear();
        var physics = World.FindModule<PhysicsWorld>();
        if (physics == null) return;
        var centre = Transform.Position;
        foreach (var c in physics.OverlapSphere(centre, explosionRange))
        {
            if (!string.IsNullOrEmpty(optionalTag) && !c.CompareTag(optionalTag)) continue;
            var body = c.GetComponent<Rigidbody>();
            if (body == null || pushed.Contains(body)) continue;
            pushed.Add(body);
            correctOverlaps.Add(c);
        }
        foreach (var c in correctOverlaps)
        {
            var body = c.GetComponent<Rigidbody>()!;
            var offset = c.Transform.Position - centre;
            var f = explosionForce * offset;
            if (useAttentuation) f *= MathF.Max(0f, explosionRange - offset.Length());
            body.AddForce(f);
            if (addTorque) body.AddTorque(f * torqueForce);
        }
    }
}
