using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Scenes;
using Manor.Game.Creatures;
using Manor.Game.Host;

namespace Manor.Bench;

/// <summary>
/// One headless frame with a swarm of 100 cockroaches crawling about a 10 x 10 m floor (chaotic mode, each with its
/// animator: the tripod walk and the rest on arrival) and a flock of 30 bats in flight (each beating its wings with
/// its clip), built from the shipped prefabs. The flock's path is a ring of twelve points gone round thousands of
/// times, so the bats stay in the air for the whole run. The budget is 0.3 ms and 0 B a frame.
/// </summary>
[MemoryDiagnoser]
public class CreatureSwarmBench
{
    GameHost host = null!;
    simpleFlockManager flock = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { Deterministic = true });
        var w = host.World;
        var insect = w.Instantiate(w.Assets.Load<Prefab>("prefabs/creatures/insect")!, Vector3.Zero, Quaternion.Identity)!;
        insect.SetActive(false);
        var swarm = new GameObject(w, "Swarm").AddComponent<Insects>();
        swarm.TheNumberCockroach = 100;
        swarm.Cockroach = new GameObject?[100];
        swarm.CockroachPrefab = insect;
        swarm.MinX = -5; swarm.MaxX = 5; swarm.MinZ = -5; swarm.MaxZ = 5;
        swarm.SpeedMove = 0.25f;

        var bat = w.Instantiate(w.Assets.Load<Prefab>("prefabs/creatures/bat")!, Vector3.Zero, Quaternion.Identity)!;
        bat.SetActive(false);
        var root = new GameObject(w, "Flock");
        root.SetActive(false);
        new GameObject(w, "RTR").Transform.SetParent(root.Transform, false);
        flock = root.AddComponent<simpleFlockManager>();
        var ring = new Transform[12];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = new GameObject(w, "Ring_" + i).Transform;
            ring[i].Position = new Vector3(8f * MathF.Cos(a), 3f, 8f * MathF.Sin(a));
        }
        for (int lap = 0; lap < 5000; lap++) flock.waypoints.AddRange(ring);
        flock.memberPrefabs.Add(bat);
        flock.membersNumber = 30;
        flock.spawnRange = 0.6f;
        flock.flySpeed = 5f;
        flock.speedCurve = AnimationCurve.Constant(0, 1000, 1.2f);
        root.SetActive(true);
        for (int i = 0; i < 600; i++) host.Step(); // every bat out of its delay, the lists and bindings warm
        if (flock.members.Count != 30 || !flock.members.TrueForAll(m => m._object.ActiveSelf))
            throw new InvalidOperationException("the flock is not all in the air after warming up");
    }

    [Benchmark]
    public void SwarmAndFlockFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
