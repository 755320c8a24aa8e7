/*
 * Turns a JSON file into an achievement object and sends its unlock to the store. Register hands
 * Load to the asset store when the assembly loads, so a later request by key ends in Load, which
 * checks the path, parses the file and builds the object. OculusUnlockAchievements then settles
 * the API name, requests the unlock and asks for progress, whose answer only reaches the log.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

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
        // A defined identity overwrites whatever name the file gave, so Gold_Medal sends "004";
        // with an undefined number ApiName returns null and the file's own name is sent.
        if (ApiName(AchievementUnlock) is { } name) achiveAPI = name;
        StoreService.Of(world).UnlockAchievement(achiveAPI);
        CheckForAchievmentUpdates();
        world.Log.Warning(" Unlocking Achievement ==" + achiveAPI);
    }

    public void CheckForAchievmentUpdates()
    {
        // The callback compares against this local, so it still matches the name asked for if the
        // field changes before the answer arrives.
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
        // The folder prefix is optional: "achievements/Gold_Medal" and "Gold_Medal" both become
        // "Gold_Medal" here and "Gold_Medal.json" below.
        if (rel.StartsWith(Folder + "/", StringComparison.Ordinal)) rel = rel[(Folder.Length + 1)..];
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains(':') || rel.Contains(".."))
            throw new InvalidDataException($"achievement key '{key}' is not a name inside content/{Folder}");
        if (!rel.EndsWith(".json", StringComparison.Ordinal)) rel += ".json";
        var dir = Path.GetFullPath(Path.Combine(world.Assets.ContentRoot, Folder));
        var file = Path.GetFullPath(Path.Combine(dir, rel));
        // The separator is part of the comparison; without it a sibling folder such as
        // "achievements2" would pass as a prefix match.
        if (!file.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"achievement key '{key}' points outside content/{Folder}");
        if (!File.Exists(file)) throw new FileNotFoundException($"achievement file '{file}' does not exist");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("AchievementUnlock", out var id))
            throw new InvalidDataException($"'{rel}' needs an object with \"AchievementUnlock\"");
        achieveAPI identity;
        // A number is cast without a range check, so 20 loads and depends on "achiveAPI" for its
        // name. A string must match a defined member with exact case, or hold its number: "4"
        // gives Gold_Medal, "20" throws.
        if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int n)) identity = (achieveAPI)n;
        else if (id.ValueKind == JsonValueKind.String && Enum.TryParse<achieveAPI>(id.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)) identity = parsed;
        else throw new InvalidDataException($"'{rel}': \"AchievementUnlock\" is not an achievement ({string.Join(", ", Enum.GetNames<achieveAPI>())})");
        var asset = new achievement_data_SO(world, identity);
        // A missing or non-string value is ignored and leaves the name empty, which matters only
        // when the identity has no API name of its own.
        if (root.TryGetProperty("achiveAPI", out var api) && api.ValueKind == JsonValueKind.String) asset.achiveAPI = api.GetString() ?? "";
        return asset;
    }
}
