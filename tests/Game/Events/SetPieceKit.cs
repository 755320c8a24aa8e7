using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;

namespace Manor.Tests.Game.Events;

/// <summary>
/// A small world for the set-piece tests: a kinematic player box tagged "Player", a head ("CenterEyeAnchor") 1.6 m
/// above it looking along +z, and makers for the state machines, timelines, sounds, gaze targets and volumes the
/// séance, the dolls room and the elevator drive.
/// </summary>
sealed class SetPieceKit : IDisposable
{
    public const float Dt = 1f / 72f;
    public const int GazeLayer = 10;
    public static readonly Vector3 Away = new(0, 0, -30);

    public readonly World World;
    public readonly GameObject Player;
    public readonly GameObject Head;

    public SetPieceKit()
    {
        World = new World(1);
        World.Time.FixedDeltaTime = Dt;
        World.GetModule<PhysicsWorld>();
        Player = new GameObject(World, "Player") { Tag = "Player", Layer = 8 };
        Player.Transform.Position = Away;
        Player.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.8f, 0.4f);
        Player.AddComponent<Rigidbody>().IsKinematic = true;
        Head = new GameObject(World, "CenterEyeAnchor");
        Head.Transform.SetParent(Player.Transform, false);
        Head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
    }

    public Log Log => World.Log;

    /// <summary>A state machine with the given bool parameters, on its own object or on a given one.</summary>
    public Animator Animator(string name, params string[] bools) => AnimatorOn(new GameObject(World, name), bools);

    public static Animator AnimatorOn(GameObject go, params string[] bools)
    {
        var c = new AnimatorController(go.Name);
        foreach (var b in bools) c.AddParameter(b, AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState("Idle");
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    public TimelinePlayer Timeline(string name, double seconds = 2)
    {
        using var _ = World.Construct();
        var t = new GameObject(World, name).AddComponent<TimelinePlayer>();
        t.PlayOnAwake = false;
        t.Asset = new TimelineAsset { Name = name, Duration = seconds };
        return t;
    }

    public AudioSource Source(string name = "Sound")
    {
        var s = new GameObject(World, name).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    public static int OneShots(AudioSource s) => s.oneShotCount;

    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(48000 * seconds), 1, 48000);

    /// <summary>A gaze target: a trigger box tagged "AnimEvent" on the gaze layer.</summary>
    public BoxCollider GazeTarget(string name, Vector3 at, float size = 0.6f)
    {
        var go = new GameObject(World, name) { Tag = "AnimEvent", Layer = GazeLayer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        return box;
    }

    /// <summary>A trigger box (3 m each way) at a position with one component added.</summary>
    public T Volume<T>(Vector3 at, string? name = null) where T : Component, new() =>
        Box(at, name ?? typeof(T).Name).GameObject.AddComponent<T>();

    /// <summary>A bare trigger box, 3 m each way.</summary>
    public BoxCollider Box(Vector3 at, string name, string tag = GameObject.Untagged)
    {
        var go = new GameObject(World, name) { Tag = tag };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 3, 3);
        return box;
    }

    public T Volume<T>() where T : Component, new() => Volume<T>(Vector3.Zero);

    /// <summary>Turns the head to look at a point (from where it stands).</summary>
    public void LookAt(Vector3 point) => Head.Transform.LookAt(point);

    public void WalkTo(Vector3 at, int frames = 3)
    {
        Player.Transform.Position = at;
        Step(frames);
    }

    public void WalkIn(int frames = 3) => WalkTo(Vector3.Zero, frames);
    public void WalkOut(int frames = 3) => WalkTo(Away, frames);

    public void Step(int frames = 1) => World.Step(frames, Dt);
    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    public void Dispose() => World.Dispose();
}
