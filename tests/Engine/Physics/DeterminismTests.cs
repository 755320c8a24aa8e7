/*
 * Checks that the physics gives the same result twice for the same script. Run builds a seeded
 * world, plays 240 steps in it and returns the final body states and the trigger events as lines
 * of text; the one test calls it twice and compares the lists.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

public class DeterminismTests
{
    /// <summary>A little scene with a pile, a blast, a door, a pusher and a trigger; returns its final state.</summary>
    static List<string> Run()
    {
        var w = PhysicsFixture.NewWorld(seed: 7);
        PhysicsFixture.Floor(w);
        var log = new List<string>();
        var volume = PhysicsFixture.Box(w, "Volume", new Vector3(0, 1, 2), new Vector3(3, 2, 1), trigger: true);
        var rec = volume.Record();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Three columns and four layers: i = 7 gives x = 0 and, since i / 3 is whole-number
            // division, y = 0.3 + 2 * 0.55 = 1.4.
            var b = PhysicsFixture.Box(w, "B" + i, new Vector3(i % 3 * 0.6f - 0.6f, 0.3f + i / 3 * 0.55f, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
            bodies.Add(b.GetComponent<Rigidbody>()!);
        }
        var pusher = PhysicsFixture.Box(w, "Pusher", new Vector3(-4, 0.5f, 0), body: true, kinematic: true);
        for (int f = 0; f < 240; f++)
        {
            if (f == 60) foreach (var rb in bodies) rb.AddExplosionForce(6f, new Vector3(0, 0, -1), 4f, 0.5f, ForceMode.Impulse);
            pusher.Transform.Position += new Vector3(0.02f, 0, 0);
            w.Step();
        }
        foreach (var rb in bodies) log.Add($"{rb.Name} {rb.Position} {rb.Rotation} {rb.Velocity}");
        // Stays are left out, so the comparison covers which pairs began and ended, and in what
        // order.
        log.AddRange(rec.Events.Where(e => !e.StartsWith("stay")));
        return log;
    }

    [Fact]
    public void SameScript_OnTwoWorlds_EndsInTheSameState()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
    }
}
