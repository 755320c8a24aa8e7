using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Bench;

/// <summary>
/// One physics step of a busy room: 200 awake dynamic bodies on a floor, 300 trigger volumes and 20 kinematic
/// bodies circling through both. The trigger pass is also measured on its own.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    const float Dt = 1f / 72f;
    World world = null!;
    PhysicsWorld physics = null!;
    readonly List<Transform> movers = new();
    float time;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(3);
        world.Time.FixedDeltaTime = Dt;
        physics = world.GetModule<PhysicsWorld>();
        var floor = new GameObject(world, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject(world, "Body" + i);
            go.Transform.Position = new Vector3(i % 20 * 1.5f - 15f, 0.26f, i / 20 * 1.5f - 7.5f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            else go.AddComponent<SphereCollider>().Radius = 0.25f;
            var rb = go.AddComponent<Rigidbody>();
            rb.SleepingAllowed = false;
        }
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject(world, "Trigger" + i);
            go.Transform.Position = new Vector3(i % 20 * 2f - 20f, 1f, i / 20 * 2f - 15f);
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(1.2f, 2f, 1.2f);
            c.IsTrigger = true;
        }
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(world, "Mover" + i);
            go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Rigidbody>().IsKinematic = true;
            movers.Add(go.Transform);
        }
        for (int i = 0; i < 300; i++) StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    void MoveMovers()
    {
        time += Dt;
        for (int i = 0; i < movers.Count; i++)
        {
            float a = time * 0.8f + i;
            var c = new Vector3(i % 5 * 6f - 12f, 0.8f, i / 5 * 5f - 8f);
            movers[i].Position = c + new Vector3(MathF.Cos(a) * 2.5f, 0, MathF.Sin(a) * 2.5f);
        }
    }

    void StepOnce()
    {
        MoveMovers();
        world.Step(Dt);
    }

    /// <summary>A frame with one physics step (sync, Jitter step, trigger pass, callbacks, kinematic push).</summary>
    [Benchmark]
    public void Step() => StepOnce();

    /// <summary>The trigger pass alone, on the state of the last step (its bodies and movers counted as moved).</summary>
    [Benchmark]
    public void TriggerPass() => physics.RepeatTriggerPass();
}
