using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Tests.Game.Creatures;

/// <summary>A bare world for creature tests: physics, a main camera standing in for the player's view, and a
/// player collider that can be walked into trigger volumes.</summary>
public sealed class CreatureKit : IDisposable
{
    public const float Frame = 1f / 72f;

    public CreatureKit(int seed = 7)
    {
        World = new World(seed);
        Physics = World.GetModule<PhysicsWorld>();
        var cam = new GameObject(World, "CenterEyeAnchor") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -100);
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }
    public Camera Camera { get; }

    public GameObject Make(string name, Vector3 position = default, Transform? parent = null)
    {
        var go = new GameObject(World, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A trigger box carrying a behaviour.</summary>
    public T Volume<T>(string name, Vector3 position, float size = 2f) where T : Behaviour, new()
    {
        var go = Make(name, position);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.GetComponent<BoxCollider>()!.Size = new Vector3(size);
        return go.AddComponent<T>();
    }

    /// <summary>A kinematic collider with a tag, parked far away until moved into something.</summary>
    public GameObject Mover(string tag, string name = "Player")
    {
        var go = Make(name, new Vector3(0, -50, 0));
        go.Tag = tag;
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    public void Step(int frames = 1) => World.Step(frames, Frame);
    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    public void Dispose() => World.Dispose();
}
