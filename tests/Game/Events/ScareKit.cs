using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Game.Host;
using Manor.Tests.Engine.Scenes;

namespace Manor.Tests.Game.Events;

/// <summary>
/// A small world for the scare tests: a kinematic player box tagged "Player" that walks into and out of trigger
/// volumes, a head ("CenterEyeAnchor") 1.6 m above it looking along +z, and makers for the animators, timelines,
/// sounds and volumes the scares drive.
/// </summary>
sealed class ScareKit : IDisposable
{
    public const float Dt = 1f / 72f;
    public static readonly Vector3 Away = new(0, 0, -30);

    public readonly World World;
    public readonly GameObject Player;
    public readonly GameObject? Head;

    public ScareKit(bool head = true)
    {
        World = new World(1);
        World.Time.FixedDeltaTime = Dt;
        World.GetModule<PhysicsWorld>();
        Player = new GameObject(World, "Player") { Tag = "Player", Layer = 8 };
        Player.Transform.Position = Away;
        Player.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.8f, 0.4f);
        Player.AddComponent<Rigidbody>().IsKinematic = true;
        if (head)
        {
            Head = new GameObject(World, "CenterEyeAnchor");
            Head.Transform.SetParent(Player.Transform, false);
            Head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        }
    }

    public Log Log => World.Log;

    bool gameRegistry;

    /// <summary>Builds a shipped prefab (content/prefabs) at a position, turned by yaw degrees.</summary>
    public GameObject Prefab(string key, Vector3 at, float yaw = 0f, string? name = null)
    {
        if (!gameRegistry)
        {
            gameRegistry = true;
            World.Assets.ContentRoot = SceneKit.ShippedContent;
            World.GetModule<SceneManager>().Registry = GameHost.CreateRegistry();
        }
        var prefab = World.Assets.Load<Prefab>(key)!;
        var go = World.Instantiate(prefab, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        Assert.True(go != null, string.Join("\n", World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
        if (name != null) go.Name = name;
        return go;
    }

    /// <summary>A trigger box (3 m each way) at a position with one component added.</summary>
    public T Volume<T>(Vector3 at, string? name = null) where T : Component, new()
    {
        var go = new GameObject(World, name ?? typeof(T).Name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 3, 3);
        return go.AddComponent<T>();
    }

    public T Volume<T>() where T : Component, new() => Volume<T>(Vector3.Zero);

    /// <summary>A state machine with the given bool parameters and, when asked, a second layer at full weight.</summary>
    public Animator Animator(string name, bool twoLayers = false, params string[] bools)
    {
        var c = new AnimatorController(name);
        foreach (var b in bools) c.AddParameter(b, AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState("Idle");
        if (twoLayers) c.AddLayer("Face", 1f).AddState("Grin");
        var a = new GameObject(World, name).AddComponent<Animator>();
        a.Controller = c;
        return a;
    }

    public TimelinePlayer Timeline(string name, double seconds = 2)
    {
        var t = new GameObject(World, name).AddComponent<TimelinePlayer>();
        t.PlayOnAwake = false;
        t.Asset = new TimelineAsset { Name = name, Duration = seconds };
        return t;
    }

    public AudioSource Source(GameObject? on = null, string name = "Sound")
    {
        var s = (on ?? new GameObject(World, name)).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    public static AudioClip Clip(string name, float seconds = 1f) => AudioClip.Create(name, (int)(48000 * seconds), 1, 48000);

    public static int OneShots(AudioSource s) => s.oneShotCount;

    /// <summary>Puts the player at a point and steps a few frames so the contacts settle.</summary>
    public void WalkTo(Vector3 at, int frames = 3)
    {
        Player.Transform.Position = at;
        Step(frames);
    }

    public void WalkIn(int frames = 3) => WalkTo(Vector3.Zero, frames);
    public void WalkOut(int frames = 3) => WalkTo(Away, frames);

    /// <summary>Walks out and in again, count times.</summary>
    public void Enter(int times)
    {
        for (int i = 0; i < times; i++) { WalkOut(); WalkIn(); }
    }

    public void Step(int frames = 1) => World.Step(frames, Dt);
    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    public void Dispose() => World.Dispose();
}
