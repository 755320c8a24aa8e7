/*
 * Streams one scene in or out on the player's entry: OnTriggerEnter latches active and starts
 * whichever routine Load selects, and that routine polls its operation once a frame until it is
 * done.
 */
using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Flow;

/// <summary>A trigger volume that streams one scene in (or out) additively the first time the player walks in.</summary>
public class Vey_Load_Unload_Async : Behaviour, IContentCheck
{
    public bool Load;
    public int loadScene;
    /// <summary>
    /// Once true, the volume is spent. Vey_Spawn_Point.JumpTo also sets it when the scene is
    /// already in the state this volume would bring about, such as a loading volume whose scene is
    /// loaded.
    /// </summary>
    public bool active;

    Routine? running;

    protected override void Start() =>
        World.GetModule<SceneManager>().BackgroundLoadingPriority = BackgroundLoadingPriority.Low;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || active) return;
        active = true;
        StopRoutine(running);
        running = StartRoutine(Load ? LoadSceneAsync() : UnloadSceneAsync());
    }

    public void CheckContent(ContentCheckContext context)
    {
        if (context.BuildList.Get(loadScene) == null)
            context.Error($"build index {loadScene} is not in the build list", "Vey_Load_Unload_Async.loadScene");
    }

    public IEnumerator LoadSceneAsync()
    {
        var op = World.GetModule<SceneManager>().LoadSceneAsync(loadScene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
    }

    public IEnumerator UnloadSceneAsync()
    {
        var scenes = World.GetModule<SceneManager>();
        // The asset scan has to wait for this to finish, because the scene's assets stay
        // referenced while its objects exist.
        var op = scenes.UnloadSceneAsync(loadScene);
        while (!op.IsDone) yield return null;
        // Scanned over several frames, so that leaving a room never stalls one.
        yield return scenes.UnloadUnusedAssetsAsync();
        Log.Info("Unloadassets");
    }
}
