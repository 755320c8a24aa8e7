using System.Text.Json;
using System.Text.RegularExpressions;

namespace Manor.Engine.Platform;

/// <summary>A language the game has texts for: its code ("en", "pt-BR"), its name ("English") and whether it
/// is offered.</summary>
public sealed record LanguageInfo(string Code, string Name, bool Enabled)
{
    /// <summary>The code without its region part ("pt-BR" gives "pt").</summary>
    public string BaseCode => Localization.DropRegion(Code);
    /// <summary>The name without its region part ("Portuguese (Brazil)" gives "Portuguese").</summary>
    public string BaseName => Localization.DropRegion(Name);
}

/// <summary>
/// The game's translated texts. One file per language, "lang/&lt;code&gt;.json" under the content root:
/// <code>{ "name": "French", "enabled": true, "texts": { "menu.play": "Jouer" } }</code>
/// The current language is remembered in the preferences under <see cref="LanguagePreferenceKey"/>; without a
/// choice it is English. Setting a language applies it at once to every enabled <see cref="LocalizedText"/>.
/// A text missing in the current language falls back to English, then to the key itself, with one warning per
/// language and key.
/// <para>Finding a language by name or code ignores case and may drop the region part: asked for "pt-BR" or
/// "Portuguese (Brazil)" when only "pt" ("Portuguese") exists, that is the match; asked for "pt" or "Portuguese"
/// when only regional variants exist, the first of them (by code) is. An exact match always wins, and disabled
/// languages are never offered.</para>
/// </summary>
public sealed partial class Localization : EngineModule
{
    /// <summary>Where the chosen language's code is saved; the game's own keys never contain a dot.</summary>
    public const string LanguagePreferenceKey = "engine.language";
    public const string FallbackCode = "en";

    static readonly char[] RegionSeparators = { '-', '_' };

    readonly List<LanguageInfo> languages = new();
    readonly Dictionary<string, Dictionary<string, string>> texts = new(StringComparer.Ordinal);
    readonly HashSet<(string, string)> warnedMissing = new();
    readonly List<LocalizedText> labels = new();
    LanguageInfo? current;
    bool loaded;

    public static Localization Of(World world) => world.GetModule<Localization>();

    /// <summary>The folder of the language files; null means "lang" in the world's content root.</summary>
    public string? LanguageFolder { get; set; }

    /// <summary>Raised after the current language changed and the labels were updated.</summary>
    public event Action<LanguageInfo>? LanguageChanged;

    /// <summary>Every language with a readable file, disabled ones included, ordered by code.</summary>
    public IReadOnlyList<LanguageInfo> Languages { get { EnsureLoaded(); return languages; } }

    public LanguageInfo? CurrentLanguage { get { EnsureLoaded(); return current; } }
    /// <summary>The current language's name ("English"), or empty when there is none.</summary>
    public string CurrentLanguageName => CurrentLanguage?.Name ?? "";
    public string CurrentLanguageCode => CurrentLanguage?.Code ?? "";

    // ------------------------------------------------------------------ languages

    public bool IsLanguageAvailable(string nameOrCode) => FindLanguage(nameOrCode) != null;

    /// <summary>The enabled language a name or code stands for (see the class notes), or null.</summary>
    public LanguageInfo? FindLanguage(string nameOrCode)
    {
        EnsureLoaded();
        if (string.IsNullOrWhiteSpace(nameOrCode)) return null;
        string q = nameOrCode.Trim();
        string qBase = DropRegion(q);
        LanguageInfo? byBase = null, byVariant = null;
        foreach (var l in languages)
        {
            if (!l.Enabled) continue;
            if (Same(l.Code, q) || Same(l.Name, q)) return l;
            if (byBase == null && (Same(l.Code, qBase) || Same(l.Name, qBase))) byBase = l;
            if (byVariant == null && (Same(l.BaseCode, qBase) || Same(l.BaseName, qBase))) byVariant = l;
        }
        return byBase ?? byVariant;
    }

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>"pt-BR" gives "pt"; "Portuguese (Brazil)" gives "Portuguese"; anything else is returned as it is.</summary>
    public static string DropRegion(string nameOrCode)
    {
        int paren = nameOrCode.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0 && nameOrCode.EndsWith(')')) return nameOrCode[..paren];
        int dash = nameOrCode.IndexOfAny(RegionSeparators);
        return dash > 0 ? nameOrCode[..dash] : nameOrCode;
    }

    /// <summary>Makes a language current (by name or code, see <see cref="FindLanguage"/>), remembers it and
    /// updates every label at once. False, changing nothing, when no enabled language matches.</summary>
    public bool SetLanguage(string nameOrCode)
    {
        var l = FindLanguage(nameOrCode);
        if (l == null) return false;
        bool changed = current != l;
        current = l;
        World.GetModule<Preferences>().SetString(LanguagePreferenceKey, l.Code);
        if (!changed) return true;
        ApplyToLabels();
        try { LanguageChanged?.Invoke(l); }
        catch (Exception e) { World.ReportException(null, e, "LanguageChanged"); }
        return true;
    }

    // ------------------------------------------------------------------ texts

    /// <summary>The text for a key in the current language, else in English, else the key itself (warned once).</summary>
    public string GetText(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        EnsureLoaded();
        string code = current?.Code ?? FallbackCode;
        if (Lookup(code, key, out var t)) return t;
        if (code != FallbackCode && Lookup(FallbackCode, key, out t))
        {
            WarnOnce(code, key, $"Text '{key}' is missing in {current?.Name ?? code}; using English");
            return t;
        }
        WarnOnce("", key, $"Text '{key}' is missing in every language; showing the key");
        return key;
    }

    /// <summary>The text for a key in the current language or English, without warnings.</summary>
    public bool TryGetText(string key, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(key)) return false;
        EnsureLoaded();
        return Lookup(current?.Code ?? FallbackCode, key, out text) || Lookup(FallbackCode, key, out text);
    }

    bool Lookup(string code, string key, out string text)
    {
        text = "";
        return texts.TryGetValue(code, out var table) && table.TryGetValue(key, out text!);
    }

    void WarnOnce(string code, string key, string message)
    {
        if (warnedMissing.Add((code, key))) World.Log.Warning(message);
    }

    // ------------------------------------------------------------------ labels

    internal void Register(LocalizedText label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    internal void Unregister(LocalizedText label) => labels.Remove(label);

    /// <summary>Labels currently kept translated.</summary>
    public int LabelCount => labels.Count;

    void ApplyToLabels()
    {
        foreach (var label in labels.ToArray())
        {
            try { label.Apply(); }
            catch (Exception e) { World.ReportException(label, e, "LocalizedText.Apply"); }
        }
    }

    // ------------------------------------------------------------------ loading

    [GeneratedRegex("^[a-z]{2,3}(-[A-Za-z0-9]{2,8})*$")]
    private static partial Regex CodePattern();

    /// <summary>Reads the language files again (after the folder changed) and reapplies the texts.</summary>
    public void Reload()
    {
        loaded = false;
        string? code = current?.Code;
        current = null;
        EnsureLoaded();
        if (code != null && FindLanguage(code) is { } same) current = same;
        ApplyToLabels();
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        languages.Clear();
        texts.Clear();
        warnedMissing.Clear();
        string folder = LanguageFolder ?? Path.Combine(World.Assets.ContentRoot, "lang");
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files = Array.Empty<string>(); }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) LoadFile(file);
        if (languages.Count == 0) World.Log.Warning($"No language files found in '{folder}'; texts show their keys");

        var prefs = World.GetModule<Preferences>();
        string saved = prefs.GetString(LanguagePreferenceKey, "");
        current = (saved.Length > 0 ? FindLanguage(saved) : null) ?? FindLanguage(FallbackCode);
        if (current == null) foreach (var l in languages) if (l.Enabled) { current = l; break; }
        if (saved.Length > 0 && current != null && current.Code != saved)
            World.Log.Warning($"Saved language '{saved}' is not available; using {current.Name}");
    }

    void LoadFile(string file)
    {
        string code = Path.GetFileNameWithoutExtension(file);
        if (!CodePattern().IsMatch(code))
        {
            World.Log.Warning($"Language file '{file}': '{code}' is not a language code (like \"en\" or \"pt-BR\"); skipped");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texts", out var t) || t.ValueKind != JsonValueKind.Object)
            {
                World.Log.Warning($"Language file '{file}' needs an object with a \"texts\" object; skipped");
                return;
            }
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(n.GetString())
                ? n.GetString()! : code;
            bool enabled = !root.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in t.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                else World.Log.Warning($"Language file '{file}': text '{p.Name}' is not a string; skipped");
            }
            languages.Add(new LanguageInfo(code, name, enabled));
            texts[code] = table;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"Language file '{file}' could not be read: {e.Message}; skipped");
        }
    }
}
