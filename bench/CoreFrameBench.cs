/*
 * Times a World step over a fixed load of small behaviours. Setup builds one tile through
 * BuildTile and steps it 200 times, so that starts and first-time growth fall outside the
 * measurement; Frame then steps the same world again and again, and Cleanup disposes it. BuildTile
 * puts everything on the world it is handed, so callers can stack several tiles in one.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;

namespace Manor.Bench;

/// <summary>A headless frame of the bare engine: 2,000 objects, 500 behaviours doing small updates, 50 routines.</summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    World world = null!;

    sealed class Spinner : Behaviour
    {
        public float Speed = 30f;
        protected internal override void Update() => Transform.Rotate(Mathx.Up, Speed * Time.DeltaTime);
    }

    sealed class Bobber : Behaviour
    {
        float phase;
        protected internal override void Start() => phase = Random.Range(0f, 6.28f);
        protected internal override void FixedUpdate()
        {
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(Time.Time + phase) * 0.1f;
            Transform.LocalPosition = p;
        }
    }

    sealed class Pulser : Behaviour
    {
        /// <summary>
        /// One wait object shared by the pulsers, so the routine's loop allocates none.
        /// </summary>
        static readonly WaitSeconds Tick = new(0.05f);
        public int Pulses;
        protected internal override void Start() => StartRoutine(Run());
        IEnumerator Run()
        {
            while (true)
            {
                Pulses++;
                // Odd counts yield the 0.05 s wait and even ones null, so both kinds of resumption
                // are in the load.
                yield return (Pulses & 1) == 0 ? null : Tick;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(seed: 1);
        BuildTile(world, 0);
        for (int i = 0; i < 200; i++) world.Step(); // warm up: starts, routine lists, caches
    }

    /// <summary>One tile of the frame's objects, shifted along x by the tile index (the scaling runs repeat it).</summary>
    internal static void BuildTile(World world, int tile)
    {
        // Seeded by tile, so a tile has the same layout in every run.
        var rng = new GameRandom(3 + tile);
        var roots = new List<GameObject>();
        var offset = new Vector3(tile * 30f, 0, 0);
        using (world.Construct())
        {
            for (int i = 0; i < 2000; i++)
            {
                var go = new GameObject(world, "Object" + i);
                // The first 100 objects are roots, so the list is full before a child draws its
                // parent from it.
                if (i >= 100) go.Transform.SetParent(roots[rng.Range(0, roots.Count)].Transform, false);
                else roots.Add(go);
                // Only roots take the offset; children get it through their parent, and adding it
                // again would shift them twice.
                go.Transform.LocalPosition = new Vector3(rng.Range(-10f, 10f), 0, rng.Range(-10f, 10f)) + (i < 100 ? offset : Vector3.Zero);
                if (i < 300) go.AddComponent<Spinner>();
                else if (i < 500) go.AddComponent<Bobber>();
                else if (i < 550) go.AddComponent<Pulser>();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "frame: 2000 objects, 500 behaviours, 50 routines")]
    public void Frame() => world.Step();
}
