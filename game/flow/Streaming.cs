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
        var op = scenes.UnloadSceneAsync(loadScene);
        while (!op.IsDone) yield return null;
        // Scanned over several frames, so that leaving a room never stalls one.
        yield return scenes.UnloadUnusedAssetsAsync();
        Log.Info("Unloadassets");
    }
}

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
        var spawn = FindIn(scene, SpawnPointName);
        if (spawn == null) return;
        Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
        GetComponent<PlayerController>()?.Stop();
    }

    /// <summary>The first active object of that name among the scene's objects, depth first.</summary>
    public static GameObject? FindIn(Scene scene, string name)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], name);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i).GameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>A loading display that turns after the player's gaze horizontally and never tilts.</summary>
public class LOAD_FACING : Behaviour
{
    public Transform centercamera;
    public float rotationDamping = 5f;

    protected override void Start() => StartRoutine(re_orient());

    public IEnumerator re_orient()
    {
        yield return Wait.Seconds(0.05f);
        if (centercamera == null) yield break;
        Transform.Rotation = YawOnly(centercamera.Rotation);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, centercamera.Position.Y, p.Z);
    }

    protected override void Update()
    {
        if (centercamera == null) return;
        float t = Mathx.Clamp01(rotationDamping * Time.DeltaTime);
        var blended = Quaternion.Lerp(Transform.Rotation, centercamera.Rotation, t); // normalised linear blend
        Transform.Rotation = YawOnly(blended);
    }

    /// <summary>The rotation about the vertical axis that faces where q faces, level.</summary>
    public static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            // Looking straight up or down: the up axis tells where the face points.
            var u = Vector3.Transform(Vector3.UnitY, q);
            f = f.Y > 0 ? -u : u;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}

/// <summary>Sends the player straight back to the main menu: a scene holding it ends at once.</summary>
public class Return_to_Main_Manu : Behaviour
{
    protected override void Start() => World.GetModule<SceneManager>().LoadScene(1, LoadSceneMode.Single);
}

/// <summary>Development teleport between two points, fired by colliders tagged "Fly" and "SS".</summary>
public class test_menu_teleport : Behaviour
{
    public GameObject ovrplayer;
    public Transform pointA;
    public Transform pointB;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Fly")) TeleportmeB();
        else if (other.CompareTag("SS")) TeleportmeA();
    }

    public void TeleportmeA()
    {
        if (ovrplayer != null && pointA != null) ovrplayer.Transform.Position = pointA.Position;
        Log.Info("place A ");
    }

    public void TeleportmeB()
    {
        if (ovrplayer != null && pointB != null) ovrplayer.Transform.Position = pointB.Position;
        Log.Info("place B ");
    }
}
