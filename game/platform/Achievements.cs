using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>The game's store achievements; each value stands for the API name of its number ("000" to "015").</summary>
public enum achieveAPI
{
    You_Survived = 0,
    Horror_Junkie = 1,
    Enter_Manor = 2,
    Explorer = 3,
    Gold_Medal = 4,
    Silver_Medal = 5,
    Bronze_Medal = 6,
    Running_Scare = 7,
    Complete_Darkness = 8,
    TimeWaster = 9,
    Home_Menu = 10,
    Afaid_Height = 11,
    Big_Baby = 12,
    Art_Lover = 13,
    Tutorial = 14,
    HiddenRoom = 15,
}

/// <summary>
/// One achievement as a data asset: its identity, and the store API name it unlocks. Assets load by key from
/// content/achievements ("achievements/Gold_Medal" reads achievements/Gold_Medal.json, a JSON object with
/// "AchievementUnlock" as a name or number and, optionally, "achiveAPI"). The asset holds no progress: the store
/// keeps what is unlocked, and asking again is harmless.
/// </summary>
public sealed class achievement_data_SO
{
    public const string Folder = "achievements";

    public achieveAPI AchievementUnlock;
    public string achiveAPI = "";

    readonly World world;

    public achievement_data_SO(World world, achieveAPI identity)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        AchievementUnlock = identity;
    }

    /// <summary>The API name of an identity ("004" for the gold medal), or null outside the known range.</summary>
    public static string? ApiName(achieveAPI identity) =>
        Enum.IsDefined(identity) ? ((int)identity).ToString("000", System.Globalization.CultureInfo.InvariantCulture) : null;

    public void OculusUnlockAchievements()
    {
        if (ApiName(AchievementUnlock) is { } name) achiveAPI = name;
        StoreService.Of(world).UnlockAchievement(achiveAPI);
        CheckForAchievmentUpdates();
        world.Log.Warning(" Unlocking Achievement ==" + achiveAPI);
    }

    public void CheckForAchievmentUpdates()
    {
        string wanted = achiveAPI;
        StoreService.Of(world).GetAchievementProgress(new[] { wanted }, result =>
        {
            if (result.IsError) return;
            foreach (var p in result.Data)
                if (p.Name == wanted)
                    world.Log.Info(" Get Progress Unlocking Achievement ==" + p.Name + (p.IsUnlocked ? "True" : "False") + p.UnlockTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

#pragma warning disable CA2255 // the game's own asset type registers its loader when the game assembly loads
    [ModuleInitializer]
    internal static void Register() => AssetStore.RegisterLoader<achievement_data_SO>(Load);
#pragma warning restore CA2255

    static achievement_data_SO? Load(World world, string key)
    {
        var rel = key.Replace('\\', '/');
        if (rel.StartsWith(Folder + "/", StringComparison.Ordinal)) rel = rel[(Folder.Length + 1)..];
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains(':') || rel.Contains(".."))
            throw new InvalidDataException($"achievement key '{key}' is not a name inside content/{Folder}");
        if (!rel.EndsWith(".json", StringComparison.Ordinal)) rel += ".json";
        var dir = Path.GetFullPath(Path.Combine(world.Assets.ContentRoot, Folder));
        var file = Path.GetFullPath(Path.Combine(dir, rel));
        if (!file.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"achievement key '{key}' points outside content/{Folder}");
        if (!File.Exists(file)) throw new FileNotFoundException($"achievement file '{file}' does not exist");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("AchievementUnlock", out var id))
            throw new InvalidDataException($"'{rel}' needs an object with \"AchievementUnlock\"");
        achieveAPI identity;
        if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int n)) identity = (achieveAPI)n;
        else if (id.ValueKind == JsonValueKind.String && Enum.TryParse<achieveAPI>(id.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)) identity = parsed;
        else throw new InvalidDataException($"'{rel}': \"AchievementUnlock\" is not an achievement ({string.Join(", ", Enum.GetNames<achieveAPI>())})");
        var asset = new achievement_data_SO(world, identity);
        if (root.TryGetProperty("achiveAPI", out var api) && api.ValueKind == JsonValueKind.String) asset.achiveAPI = api.GetString() ?? "";
        return asset;
    }
}

/// <summary>Unlocks its achievement before its first frame (with <see cref="OnStart"/>) and on every <see cref="callachievement"/>.</summary>
public class call_achievements : Behaviour
{
    public achievement_data_SO achievemnt;
    public bool OnStart;

    protected override void Start()
    {
        if (OnStart) callachievement();
    }

    public void callachievement() => achievemnt?.OculusUnlockAchievements();
}

/// <summary>Counts looks at the art; from the fifth on, every call unlocks the art lover's achievement.</summary>
public class loveart_trophy : Behaviour
{
    public achievement_data_SO loveart;
    public int count;

    public void loveartadd()
    {
        count += 1;
        if (count > 4) loveart?.OculusUnlockAchievements();
    }
}

/// <summary>Adds one to the art counter before its first frame.</summary>
public class loveartcaller : Behaviour
{
    public loveart_trophy loveart_Trophy;

    protected override void Start() => loveart_Trophy?.loveartadd();
}

/// <summary>Unlocks the 30- and 60-minute achievements from real play time; survives scene loads.</summary>
public class Achievement_by_Time : Behaviour
{
    public const float HalfHour = 1800f;
    public const float Hour = 3600f;

    public achievement_data_SO play30min, play60min;
    public float myTime;
    public bool achiv1, achiv2;

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        myTime = 0f;
    }

    protected override void Update()
    {
        myTime += Time.UnscaledDeltaTime;
        if (!achiv1 && myTime >= HalfHour)
        {
            achiv1 = true;
            play30min?.OculusUnlockAchievements();
        }
        if (!achiv2 && myTime >= Hour)
        {
            achiv2 = true;
            play60min?.OculusUnlockAchievements();
        }
    }
}

/// <summary>
/// Unlocks an achievement by the player's contact with its volume (entering, leaving) and an optional timer that
/// counts up to, or down from, <see cref="Timecheck"/> while the player is inside.
/// </summary>
public class Achivement_Triggers : Behaviour
{
    public achievement_data_SO achievement;
    public bool on_trigger_Enter;
    public bool on_trigger_Exit;
    public bool ignormeTriggers;
    public bool checkTime_on_triggerEE = true;
    public bool Countdown;
    public float Timecheck;
    public float timetick;
    public bool stop;

    protected override void Start()
    {
        timetick = Countdown ? Timecheck : 0f;
        stop = false;
    }

    protected override void Update()
    {
        if (on_trigger_Enter || on_trigger_Exit) return;
        if (!stop) timetick += Countdown ? -Time.DeltaTime : Time.DeltaTime;
        if (ignormeTriggers && !stop && GoalReached) Unlock();
    }

    bool GoalReached => Countdown ? timetick <= 0f : timetick >= Timecheck;

    bool TimeTestPasses => Countdown ? timetick >= 0f : timetick >= Timecheck;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        stop = false;
        if (on_trigger_Enter || (!ignormeTriggers && checkTime_on_triggerEE && TimeTestPasses)) Unlock();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        stop = true;
        if (on_trigger_Exit || (!checkTime_on_triggerEE && !ignormeTriggers && TimeTestPasses)) Unlock();
    }

    void Unlock()
    {
        achievement?.OculusUnlockAchievements();
        stop = true;
    }
}

/// <summary>
/// Near the end of the gauntlet: the first "Player" entry unlocks the finishing achievement and, one second later,
/// the medals the run time earned (gold up to 150 s, silver up to 165 s, bronze up to 180 s by default). A time of
/// 0 or less, or the empty-slot time, means no run was measured and earns no medal.
/// </summary>
public class Gauntlet_Achievements : Behaviour
{
    public Vey_Gauntlet_Local_Leader_board gscore;
    public achievement_data_SO finished;
    public achievement_data_SO goldIndex, silverIndex, bronzeIndex;
    public float gold = 150f, silver = 165f, bronze = 180f;
    public bool firstime = true;
    public float lastlap = 500f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        finished?.OculusUnlockAchievements();
        StartRoutine(Medals());
    }

    IEnumerator Medals()
    {
        yield return new WaitSeconds(1f);
        if (gscore == null)
        {
            Log.Warning($"Gauntlet_Achievements on {Transform.Path}: no local board to read the run time from");
            yield break;
        }
        lastlap = gscore.LastLap;
        if (!Vey_Gauntlet_OculusQ_global_Leader_board.IsSubmittable(lastlap))
        {
            Log.Info($"Gauntlet_Achievements: no measured run time ({RunTime.FloatText(lastlap)} s); no medal");
            yield break;
        }
        if (lastlap <= gold)
        {
            goldIndex?.OculusUnlockAchievements();
            silverIndex?.OculusUnlockAchievements();
            bronzeIndex?.OculusUnlockAchievements();
        }
        if (gold <= lastlap && lastlap <= silver)
        {
            silverIndex?.OculusUnlockAchievements();
            bronzeIndex?.OculusUnlockAchievements();
        }
        if (silver <= lastlap && lastlap <= bronze) bronzeIndex?.OculusUnlockAchievements();
    }
}
