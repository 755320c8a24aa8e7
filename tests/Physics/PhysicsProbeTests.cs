/*
 * Puts a box with a body at height 2 above a floor, runs 100 steps and prints its position,
 * recorded log, speeds and sleep state. It asserts nothing, so only an exception fails it.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Xunit.Abstractions;

namespace Manor.Tests.Physics;

public class PhysicsProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var w = PhysicsFixture.NewWorld();
        PhysicsFixture.Floor(w);
        var box = PhysicsFixture.Box(w, "Box", new Vector3(0, 2, 0), body: true);
        var rec = box.Record();
        for (int i = 0; i < 100; i++) w.Step();
        output.WriteLine($"box y {box.Transform.Position} log {string.Join(",", rec.Log)} speeds {string.Join(",", rec.Speeds)} sleeping {box.GetComponent<Rigidbody>()!.IsSleeping}");
    }
}
