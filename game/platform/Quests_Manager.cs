using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;

namespace Manor.Game.Platform;

/// <summary>
/// Detects the headset once per run (it survives scene loads), sets the quality level for it, and carries the
/// gauntlet competition flag that deep links set. The competition ends when the main menu loads: from there
/// every gauntlet run is ordinary again until another deep link starts one.
/// </summary>
public class Quests_Manager : Behaviour
{
    public const int Quest1Type = 8;
    public const int Quest2Type = 9;

    public bool Quest2;
    public bool check;
    public bool Competition;
    public bool Debugmode;
    public bool debugQuest2;

    public const int MainMenuBuildIndex = 1;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        World.GetModule<SceneManager>().SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => World.GetModule<SceneManager>().SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex != MainMenuBuildIndex || !Competition) return;
        Competition = false;
        Log.Info("Competition ended: back at the main menu");
    }

    protected override void Start()
    {
        check = false;
        if (Debugmode)
        {
            check = true;
            Quest2 = debugQuest2;
            return;
        }
        checkHeadset();
    }

    protected override void Update()
    {
        if (!check) checkHeadset();
    }

    public void checkHeadset()
    {
        var type = World.GetModule<XrInput>().HeadsetType;
        Log.Info("Cheking System Headset " + type.ToString());
        switch ((int)type)
        {
            case Quest2Type: Quest2supported(); break;
            case Quest1Type: Quest(); break;
        }
    }

    public void Quest2supported()
    {
        check = true;
        Log.Info("URRAAAHHHH Quest 2 BABY");
        Quest2 = true;
        World.GetModule<RenderSystem>().Quality.SetQualityLevel(1, applyExpensiveChanges: true);
    }

    public void Quest()
    {
        check = true;
        Log.Info(" Ok Still on Quest 1");
        Quest2 = false;
        World.GetModule<RenderSystem>().Quality.SetQualityLevel(0, applyExpensiveChanges: true);
    }
}
