/*
 * Turns the JSON text of a definitions file into two lists, one of leaderboards with their sort
 * order and one of achievements with their type and limits, and hands them to a local store. Load
 * reads the file and passes its text to Parse, which checks entries one by one and collects the
 * good ones. ApplyTo then replays the lists into the store, so it has an effect only after parsing
 * has filled them. Problems are reported through the log passed in, and a bad entry costs only
 * itself.
 */
using System.Text.Json;

namespace Manor.Engine.Platform;

/// <summary>
/// The store-side set-up of the game's leaderboards and achievements, read from a content file
/// ("store/definitions.json"), so that the local store knows each board's sort order and each achievement's type:
/// <code>
/// { "leaderboards": [ { "name": "...", "sort": "lower_is_better" } ],
///   "achievements": [ { "name": "...", "type": "simple" },
///                     { "name": "...", "type": "count", "target": 5 },
///                     { "name": "...", "type": "bitfield", "length": 8, "target": 3 } ] }
/// </code>
/// A bad entry is skipped with a warning naming it; the others still count.
/// </summary>
public sealed class StoreDefinitions
{
    public const string ContentPath = "store/definitions.json";

    public List<(string Name, LeaderboardSortOrder Order)> Leaderboards { get; } = new();
    public List<AchievementDefinition> Achievements { get; } = new();

    /// <summary>Reads a definitions file; null (with a warning) when it cannot be read at all.</summary>
    public static StoreDefinitions? Load(string file, Log log)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Store definitions '{file}' could not be read: {e.Message}");
            return null;
        }
        try { return Parse(text, file, log); }
        catch (JsonException e)
        {
            log.Warning($"Store definitions '{file}' are not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Malformed JSON leaves here as a JsonException, which Load turns into null; a direct caller
    /// must catch it. Valid JSON whose root is not an object gives an empty result instead, and a
    /// missing or non-array section is passed over without a warning.
    /// </summary>
    public static StoreDefinitions Parse(string json, string source, Log log)
    {
        var defs = new StoreDefinitions();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"Store definitions '{source}': the file must hold a JSON object");
            return defs;
        }
        if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var b in boards.EnumerateArray())
            {
                // The index goes up before any check can skip the entry, so the number in a
                // warning is the zero-based position in the array, counting skipped entries too.
                string where = $"Store definitions '{source}', leaderboard {i++}";
                string? name = Str(b, "name");
                // A sort that is absent or not a string takes this default; a string with another
                // spelling or case is refused below.
                string sort = Str(b, "sort") ?? "higher_is_better";
                if (string.IsNullOrEmpty(name)) { log.Warning($"{where}: no name; skipped"); continue; }
                LeaderboardSortOrder? order = sort switch
                {
                    "lower_is_better" => LeaderboardSortOrder.LowerIsBetter,
                    "higher_is_better" => LeaderboardSortOrder.HigherIsBetter,
                    _ => null,
                };
                if (order == null) { log.Warning($"{where} ('{name}'): sort must be \"lower_is_better\" or \"higher_is_better\", not \"{sort}\"; skipped"); continue; }
                defs.Leaderboards.Add((name, order.Value));
            }
        }
        if (root.TryGetProperty("achievements", out var achs) && achs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var a in achs.EnumerateArray())
            {
                string where = $"Store definitions '{source}', achievement {i++}";
                string? name = Str(a, "name");
                if (string.IsNullOrEmpty(name)) { log.Warning($"{where}: no name; skipped"); continue; }
                string type = Str(a, "type") ?? "simple";
                // Absent, non-numeric and non-integer values all take the default, so a target of
                // 2.5 counts as 1.
                long target = Num(a, "target") ?? 1;
                long length = Num(a, "length") ?? 0;
                // Null marks a refused entry. With length 8, a bitfield target of 3 is accepted
                // and 9 is refused; without a length it is 0, which fails the range. A simple
                // achievement ignores both numbers.
                AchievementDefinition? d = type switch
                {
                    "simple" => new AchievementDefinition(name, AchievementType.Simple),
                    "count" when target >= 1 => new AchievementDefinition(name, AchievementType.Count, target),
                    "bitfield" when length is >= 1 and <= LocalStoreBackend.MaxBitfieldLength && target >= 1 && target <= length =>
                        new AchievementDefinition(name, AchievementType.Bitfield, target, (int)length),
                    _ => null,
                };
                if (d == null) { log.Warning($"{where} ('{name}'): bad type \"{type}\" or target/length; skipped"); continue; }
                defs.Achievements.Add(d);
            }
        }
        return defs;
    }

    /// <summary>Applies every definition to a local store.</summary>
    public void ApplyTo(LocalStoreBackend store)
    {
        foreach (var (name, order) in Leaderboards) store.DefineLeaderboard(name, order);
        foreach (var a in Achievements) store.DefineAchievement(a);
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on other kinds; an array element
    /// such as 5 thus yields a null name and is skipped with a warning.
    /// </summary>
    static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static long? Num(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : null;
}
