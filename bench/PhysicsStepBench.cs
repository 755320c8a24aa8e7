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
    internal const float Dt = 1f / 72f;
    Room room = null!;

    /// <summary>The busy room, tiled side by side Tiles times (40 m apart) for the scaling runs.</summary>
    internal sealed class Room
    {
        public readonly World World;
        public readonly PhysicsWorld Physics;
        readonly List<Transform> movers = new();
        readonly List<Vector3> centres = new();
        float time;

        Room(World world)
        {
            World = world;
            Physics = world.GetModule<PhysicsWorld>();
        }

        public static Room Build(int tiles)
        {
            var world = new World(3);
            world.Time.FixedDeltaTime = Dt;
            var room = new Room(world);
            for (int t = 0; t < tiles; t++) room.AddTile(new Vector3(t * 45f, 0, 0));
            for (int i = 0; i < 300; i++) room.StepOnce();
            return room;
        }

        void AddTile(Vector3 o)
        {
            var floor = new GameObject(World, "Floor");
            floor.Transform.Position = o + new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(44, 1, 44);

            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject(World, "Body" + i);
                go.Transform.Position = o + new Vector3(i % 20 * 1.5f - 15f, 0.26f, i / 20 * 1.5f - 7.5f);
                if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
                else go.AddComponent<SphereCollider>().Radius = 0.25f;
                var rb = go.AddComponent<Rigidbody>();
                rb.SleepingAllowed = false;
            }
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject(World, "Trigger" + i);
                go.Transform.Position = o + new Vector3(i % 20 * 2f - 20f, 1f, i / 20 * 2f - 15f);
                var c = go.AddComponent<BoxCollider>();
                c.Size = new Vector3(1.2f, 2f, 1.2f);
                c.IsTrigger = true;
            }
            for (int i = 0; i < 20; i++)
            {
                var go = new GameObject(World, "Mover" + i);
                go.AddComponent<SphereCollider>().Radius = 0.3f;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                movers.Add(go.Transform);
                centres.Add(o + new Vector3(i % 5 * 6f - 12f, 0.8f, i / 5 * 5f - 8f));
            }
        }

        public void StepOnce()
        {
            time += Dt;
            for (int i = 0; i < movers.Count; i++)
            {
                float a = time * 0.8f + i % 20;
                movers[i].Position = centres[i] + new Vector3(MathF.Cos(a) * 2.5f, 0, MathF.Sin(a) * 2.5f);
            }
            World.Step(Dt);
        }
    }

    [GlobalSetup]
    public void Setup() => room = Room.Build(1);

    [GlobalCleanup]
    public void Cleanup() => room.World.Dispose();

    /// <summary>A frame with one physics step (sync, Jitter step, trigger pass, callbacks, kinematic push).</summary>
    [Benchmark]
    public void Step() => room.StepOnce();

    /// <summary>The trigger pass alone, on the state of the last step (its bodies and movers counted as moved).</summary>
    [Benchmark]
    public void TriggerPass() => room.Physics.RepeatTriggerPass();
}
