/*
 * Builds the small scenes that the physics tests share and logs the callbacks they raise. A test
 * makes a world with NewWorld, fills it through Floor, Box and Sphere, attaches a Recorder with
 * Record, steps the world and then reads the recorder's lists. An object gets a Rigidbody only
 * when the body argument is true; otherwise it is a collider alone.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

/// <summary>Tiny worlds for the physics tests: a floor, boxes, spheres and a recorder of callbacks.</summary>
static class PhysicsFixture
{
    /// <summary>
    /// 72 steps make one simulated second, so a run of 240 steps covers about 3.3 seconds.
    /// </summary>
    public const float Dt = 1f / 72f;

    public static World NewWorld(int seed = 1)
    {
        var w = new World(seed);
        w.Time.FixedDeltaTime = Dt;
        w.GetModule<PhysicsWorld>();
        return w;
    }

    public static PhysicsWorld Physics(this World w) => w.GetModule<PhysicsWorld>();

    public static GameObject Floor(World w, float y = 0f, float size = 40f)
    {
        var go = new GameObject(w, "Floor");
        // The box is one unit thick, so its centre lies half a unit down and its top face is
        // exactly at y.
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    public static GameObject Box(World w, string name, Vector3 pos, Vector3? size = null, bool body = false,
        bool kinematic = false, bool trigger = false, float mass = 1f)
    {
        var go = new GameObject(w, name);
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        // Without a body, mass and kinematic have no effect.
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.IsKinematic = kinematic;
        }
        return go;
    }

    public static GameObject Sphere(World w, string name, Vector3 pos, float radius = 0.5f, bool body = false,
        bool kinematic = false, bool trigger = false)
    {
        var go = new GameObject(w, name);
        go.Transform.Position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return go;
    }

    /// <summary>
    /// Calling this again on the same object gives the recorder already there, so events are not
    /// logged twice.
    /// </summary>
    public static Recorder Record(this GameObject go) => go.GetComponent<Recorder>() ?? go.AddComponent<Recorder>();
}

/// <summary>Writes every trigger and collision callback as "kind:other" into a log.</summary>
sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<float> Speeds = new();
    public Action<Collider>? OnEnter;

    /// <summary>
    /// The entry is written before OnEnter runs, so a callback that reads Events finds its own
    /// enter in it.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.Name); OnEnter?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    /// <summary>
    /// Adds to both lists, so Speeds[i] belongs to the i-th "begin" entry, not to Events[i].
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("begin:" + c.Collider.Name); Speeds.Add(c.RelativeVelocity.Length()); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("end:" + c.Collider.Name);

    public int Count(string entry) => Events.Count(e => e == entry);
    /// <summary>
    /// Matches by prefix and returns a new list, so Without("stay") drops the stays of all objects
    /// and leaves Events as it was.
    /// </summary>
    public List<string> Without(string kind) => Events.Where(e => !e.StartsWith(kind)).ToList();
}
