using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench;

/// <summary>
/// One physics step of what a whole manor holds: 1,600 bodies resting on the floors of 16 rooms, of which
/// Awake are kept awake (the rest fall asleep where they lie), 1,200 trigger volumes and 40 kinematic bodies
/// circling through them. The budget is 1.5 ms and nothing allocated, with 160 awake (a tenth) and with 400.
/// </summary>
[MemoryDiagnoser]
public class ManorPhysicsBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    readonly List<Transform> movers = new();
    readonly List<Vector3> centres = new();
    float time;

    [Params(160, 400)]
    public int Awake { get; set; } = 160;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(3);
        world.Time.FixedDeltaTime = Dt;
        world.GetModule<PhysicsWorld>();
        // 16 rooms of 12 x 12 m in a 4 x 4 block, 100 bodies, 75 triggers and 2-3 movers in each
        int body = 0, trigger = 0, mover = 0;
        for (int room = 0; room < 16; room++)
        {
            var o = new Vector3(room % 4 * 14f, 0, room / 4 * 14f);
            var floor = new GameObject(world, "Floor" + room);
            floor.Transform.Position = o + new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 12);
            for (int i = 0; i < 100; i++, body++)
            {
                var go = new GameObject(world, "Body" + body);
                go.Transform.Position = o + new Vector3(i % 10 * 1.1f - 5f, 0.26f, i / 10 * 1.1f - 5f);
                if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                else go.AddComponent<SphereCollider>().Radius = 0.25f;
                var rb = go.AddComponent<Rigidbody>();
                // spread the awake ones over every room
                rb.SleepingAllowed = body * Awake / 1600 == (body + 1) * Awake / 1600;
            }
            for (int i = 0; i < 75; i++, trigger++)
            {
                var go = new GameObject(world, "Trigger" + trigger);
                go.Transform.Position = o + new Vector3(i % 9 * 1.35f - 5.4f, 1f, i / 9 * 1.35f - 5.4f);
                var c = go.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.8f, 2f, 0.8f);
                c.IsTrigger = true;
            }
            for (int i = 0; i < (room % 2 == 0 ? 3 : 2); i++, mover++)
            {
                var go = new GameObject(world, "Mover" + mover);
                go.AddComponent<SphereCollider>().Radius = 0.3f;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                movers.Add(go.Transform);
                centres.Add(o + new Vector3(i * 2f - 2f, 0.8f, i * 1.5f - 1.5f));
            }
        }
        for (int i = 0; i < 600; i++) StepOnce(); // settle: the resting bodies fall asleep
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    void StepOnce()
    {
        time += Dt;
        for (int i = 0; i < movers.Count; i++)
        {
            float a = time * 0.8f + i;
            movers[i].Position = centres[i] + new Vector3(MathF.Cos(a) * 3f, 0, MathF.Sin(a) * 3f);
        }
        world.Step(Dt);
    }

    /// <summary>A frame with one physics step of the manor.</summary>
    [Benchmark(Description = "manor step: 1600 bodies, 1200 triggers, 40 movers")]
    public void Step() => StepOnce();
}
