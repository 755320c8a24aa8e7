using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>
/// On the player rig root: whenever a scene finishes loading, single or additive, the rig moves to that scene's
/// active "SpawnPoint". Only the scene just loaded is searched, so streaming in a room without a spawn point
/// leaves the player where they stand.
/// </summary>
public class GoToSpawnPoint : Behaviour
{
    public const string SpawnPointName = "SpawnPoint";

    SceneManager? scenes;

    protected override void OnEnable()
    {
        scenes = World.GetModule<SceneManager>();
        scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (scenes != null) scenes.SceneLoaded -= OnSceneLoaded;
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (IsDestroyed || scene == null) return;
        var spawn = scene.Find(SpawnPointName);
        if (spawn == null) return;
        Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
        GetComponent<PlayerController>()?.Stop();
    }
}
