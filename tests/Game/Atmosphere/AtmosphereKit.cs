/*
 * Builds a small world in which trigger behaviours run without any body being moved into them.
 * Enter and Exit hand one of the two colliders straight to a behaviour's callback, and Step or
 * Seconds then runs the frames in which the effect shows. Add puts a component on an object of its
 * own, and Fog gives the render settings that tests read back.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Tests.Game.Atmosphere;

/// <summary>A bare world with a player collider and a stranger, for calling trigger behaviours as the physics would.</summary>
sealed class AtmosphereKit
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly Collider Player, Stranger;

    public AtmosphereKit(int seed = 1)
    {
        World = new World(seed);
        World.Time.FixedDeltaTime = Dt;
        Player = Body("Player", "Player");
        Stranger = Body("Box", "Untagged");
    }

    Collider Body(string name, string tag)
    {
        var go = new GameObject(World, name) { Tag = tag };
        go.Transform.Position = new Vector3(500, 500, 500); // out of every fixture's way
        return go.AddComponent<BoxCollider>();
    }

    public RenderSettings Fog => World.GetModule<RenderSystem>().Settings;

    public T Add<T>(string name = "Thing", Vector3 position = default) where T : Component, new()
    {
        T c;
        using (World.Construct())
        {
            var go = new GameObject(World, name);
            // Set before the component is added, so code that runs on adding already sees the
            // position.
            go.Transform.Position = position;
            c = go.AddComponent<T>();
        }
        return c;
    }

    public void Step(int frames = 1) => World.Step(frames, Dt);
    /// <summary>
    /// Rounds to whole frames: 1.05 s becomes 63 frames of 1/60 s.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public static void Enter(Behaviour b, Collider c) => b.OnTriggerEnter(c);
    public static void Exit(Behaviour b, Collider c) => b.OnTriggerExit(c);
}
