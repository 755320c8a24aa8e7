using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Tests.Game.Obstacles;

/// <summary>
/// A small course world for the obstacle tests: a seeded world at 72 frames per second with no gravity floor, a
/// player capsule tagged "Player" to walk into trigger boxes, and builders for the objects the obstacles drive.
/// </summary>
sealed class ObstacleKit : IDisposable
{
    public const float Dt = 1f / 72f;
    public readonly World World;
    public readonly GameObject Player;

    public ObstacleKit(int seed = 1)
    {
        World = new World(seed);
        World.Time.FixedDeltaTime = Dt;
        Player = new GameObject(World, "Player") { Tag = "Player" };
        var capsule = Player.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        Player.Transform.Position = new Vector3(0, 0, 50);
    }

    public GameObject Object(string name, Vector3? at = null, Transform? parent = null)
    {
        var go = new GameObject(World, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        if (at is { } p) go.Transform.LocalPosition = p;
        return go;
    }

    /// <summary>A trigger box 3 m wide at z with the given behaviour on it.</summary>
    public T Trigger<T>(float z, string name = "Trigger") where T : Component, new()
    {
        var go = Object(name, new Vector3(0, 1.5f, z));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 3, 1);
        return go.AddComponent<T>();
    }

    /// <summary>Puts the player into the trigger volume at z (or out of every volume) and runs a frame.</summary>
    public void PlayerTo(float z)
    {
        Player.Transform.Position = new Vector3(0, 0, z);
        Step();
    }

    /// <summary>A sound source with a short clip of its own, as an obstacle's impact or plank sound.</summary>
    public AudioSource Sound(GameObject on)
    {
        var source = on.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("clang", new float[2400], 1, 48000);
        return source;
    }

    public Rigidbody Body(string name, Vector3 at)
    {
        var go = Object(name, at);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return rb;
    }

    public static AnimationCurve Curve(params (float t, float v)[] keys) =>
        new(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());

    public void Step(int frames = 1) => World.Step(frames, Dt);
    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));
    public int Warnings(string text) => World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => World.Dispose();
}
