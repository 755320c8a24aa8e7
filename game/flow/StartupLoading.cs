using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>
/// The startup loader: counts rendered frames and, on the 500th, adds build index 5; once that has loaded it adds
/// build index 4. Each is requested once per loader, and neither replaces the open scenes.
/// </summary>
public class Vey_Start_Load_Async : Behaviour
{
    public const int FirstScene = 5;
    public const int SecondScene = 4;
    public const float FramesBeforeLoading = 500f;

    public float myTime;
    public bool canloadPartAB;
    public bool singleload;
    public bool StartScene;
    public bool Controllers;

    protected override void Start()
    {
        World.GetModule<SceneManager>().BackgroundLoadingPriority = BackgroundLoadingPriority.Low;
        canloadPartAB = false;
        singleload = false;
        StartScene = false;
        Controllers = false;
        myTime = 0f;
    }

    protected override void Update()
    {
        myTime += 1.0f;
        if (myTime >= FramesBeforeLoading) canloadPartAB = true;
        if (canloadPartAB && !singleload) StartRoutine(LoadStartCG_SceneAsyncScene());
        if (StartScene && singleload && !Controllers) StartRoutine(LoadMasterSceneAsyncScene());
    }

    public IEnumerator LoadStartCG_SceneAsyncScene()
    {
        singleload = true;
        var op = World.GetModule<SceneManager>().LoadSceneAsync(FirstScene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
        StartScene = true;
        Log.Info("LoadStartCG_SceneAsyncScene LOADED");
    }

    public IEnumerator LoadMasterSceneAsyncScene()
    {
        Controllers = true;
        var op = World.GetModule<SceneManager>().LoadSceneAsync(SecondScene, LoadSceneMode.Additive);
        while (!op.IsDone) yield return null;
    }
}

/// <summary>Marks its own object to survive single-mode scene loads.</summary>
public class dontdestroy : Behaviour
{
    protected override void Start() => World.DontDestroyOnLoad(GameObject);
}

/// <summary>Compiles the packaged shader variants ("Shader_variant/SV_Manor") before the first frame.</summary>
public class Vey_Shader_Variant_Warmup : Behaviour
{
    public const string ResourcePath = "Shader_variant/SV_Manor";

    protected override void Start() => ShaderWarmup();

    public void ShaderWarmup()
    {
        ShaderVariantCollection? collection;
        try { collection = World.Assets.Load<ShaderVariantCollection>(ResourcePath); }
        catch (Exception) { collection = null; } // a broken or missing packaged collection is skipped
        if (collection == null) return;
        Log.Info("Shaders/variants: " + collection.ShaderCount.ToString(CultureInfo.InvariantCulture) + "/" +
                 collection.VariantCount.ToString(CultureInfo.InvariantCulture));
        collection.WarmUp(World);
        World.Assets.Release(a => !ReferenceEquals(a, collection));
    }
}

/// <summary>Compiles the shader variants of the collection the scene gives it.</summary>
public class shader_variant_warmup : Behaviour
{
    public ShaderVariantCollection SV;

    protected override void Start() => SV?.WarmUp(World);
}

/// <summary>Releases every asset that no scene object references any more.</summary>
public class Vey_Resource_unload : Behaviour
{
    protected override void Start() => World.GetModule<SceneManager>().UnloadUnusedAssets();
}

/// <summary>The game clock: scaled seconds since this object was created, and their h:mm:ss text.</summary>
public class Game_Manager : Behaviour
{
    public bool RightHanded = true;
    public float gameTimer;
    public string timerString = "";
    int shownClock = -1;

    protected override void Update()
    {
        gameTimer += Time.DeltaTime;
        // The text changes once a second: build it only then, not every frame.
        var (hours, minutes, secs) = Split(gameTimer);
        int clock = (hours * 60 + minutes) * 60 + secs;
        if (clock == shownClock) return;
        shownClock = clock;
        timerString = Format(hours, minutes, secs);
    }

    /// <summary>Hours (wrapping at 24), minutes and seconds: "{0:0}:{1:00}:{2:00}".</summary>
    public static string Format(float seconds)
    {
        var (hours, minutes, secs) = Split(seconds);
        return Format(hours, minutes, secs);
    }

    static (int hours, int minutes, int secs) Split(float seconds) =>
        ((int)(seconds / 3600f) % 24, (int)(seconds / 60f) % 60, (int)(seconds % 60f));

    static string Format(int hours, int minutes, int secs) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, secs);
}

/// <summary>Sends "Enter_the_Manor" with the clock's text when the player first walks in, then removes itself.</summary>
public class Analytics_trigger : Behaviour
{
    public GameObject gamemanager;
    public Game_Manager gamemanagerscript;

    protected override void Start()
    {
        gamemanager = Find("Game_Manager");
        gamemanagerscript = gamemanager?.GetComponent<Game_Manager>();
        if (gamemanagerscript == null)
            Log.Warning($"Analytics_trigger on {Transform.Path}: no \"Game_Manager\" with its clock in the scene; the event will not be sent");
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (gamemanagerscript == null || gamemanagerscript.IsDestroyed) return;
        Analytics.Of(World).CustomEvent("Enter_the_Manor", new Dictionary<string, object> { ["time_to_enter"] = gamemanagerscript.timerString });
        Destroy(GameObject);
    }
}
