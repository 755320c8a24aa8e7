/*
 * Drives LineRenderer and ParticleEmitter inside a World and reads back their public state: line
 * points, widths and registration, and particle counts, positions and colours. Particle motion and
 * ageing come from World.Step, so expected values follow from steps times step length.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class LineAndParticleTests
{
    [Fact]
    public void LineRenderer_PointsInLocalSpace_FollowTheObject()
    {
        using var world = new World();
        var go = new GameObject(world, "laser");
        go.Transform.Position = new Vector3(0, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 15) });
        Assert.Equal(new Vector3(0, 0, 15), line.GetWorldPosition(1));
        // The stored point now counts as local, so the object's position is added: (0, 0, 15)
        // becomes (0, 1, 15).
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(0, 1, 15), line.GetWorldPosition(1));

        int v = line.Version;
        line.SetPosition(5, Vector3.One); // outside the count: ignored
        Assert.Equal(v, line.Version);
        line.StartWidth = 0.02f; line.EndWidth = 0f;
        // Width runs linearly from start to end, so halfway between 0.02 and 0 is 0.01.
        Assert.Equal(0.01f, line.WidthAt(0.5f), 5);
        Assert.Same(line, Assert.Single(world.Rendering().Lines));
        line.Enabled = false;
        Assert.Empty(world.Rendering().Lines);
    }

    [Fact]
    public void Particles_BurstMoveFadeAndDie()
    {
        using var world = new World(seed: 3);
        var go = new GameObject(world, "burst");
        var fx = go.AddComponent<ParticleEmitter>();
        // Starts from an empty, stopped emitter so that the 20 counted below come from this burst
        // alone.
        fx.Stop();
        fx.Clear();
        fx.Burst = 20; fx.EmissionRate = 0; fx.Lifetime = 0.5f; fx.StartSpeed = 2f; fx.ConeAngle = 10f;
        fx.StartColor = Color.White; fx.EndColor = Color.Clear;
        fx.Play();
        Assert.Equal(20, fx.Count);

        // At half the 0.5 s lifetime, alpha is near 0.5 and z near 2 * 0.25 = 0.5.
        world.Step(18, 1f / 72f); // a quarter of a second
        Assert.Equal(20, fx.Count);
        foreach (var p in fx.Positions) Assert.True(p.Z > 0.3f, p.ToString()); // they fly along forward (+z)
        Assert.All(fx.Colors.ToArray(), c => Assert.InRange(c.A, 0.4f, 0.6f));

        // 48 steps make 0.67 s, past the lifetime; the emitter still counts as playing until Stop.
        world.Step(30, 1f / 72f);
        Assert.Equal(0, fx.Count);
        Assert.True(fx.IsPlaying);
        fx.Stop();
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Particles_RespectTheMaximum()
    {
        using var world = new World();
        var fx = new GameObject(world).AddComponent<ParticleEmitter>();
        fx.MaxParticles = 5;
        fx.Emit(50);
        Assert.Equal(5, fx.Count);
    }
}
