/*
 * Checks how languages are found, chosen and applied to labels, first with a small folder of
 * made-up languages and then with the languages the game ships. The fixture writes JSON files to a
 * temporary folder and makes worlds that read them; since those worlds share the folder, a second
 * one sees the preferences the first one saved. Text lookup goes from the current language to
 * English and then to the key itself, with warnings counted through the world's log. The label
 * tests attach a minimal text component beside LocalizedText and watch its text change.
 */
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Tests.Engine.Platform;

public class LocalizationTests
{
    /// <summary>
    /// A minimal text holder for LocalizedText to write to. The starting text differs from all the
    /// translations, so a label that was never touched can be told apart.
    /// </summary>
    sealed class Label : Component, IHasText
    {
        public string Text { get; set; } = "authored";
    }

    /// <summary>A language folder: English and French (French lacks one text), regional and disabled variants.</summary>
    sealed class LangFixture : IDisposable
    {
        public readonly TempDataFolder Dir = new();
        public string Folder => Dir.File("lang");

        public LangFixture()
        {
            Directory.CreateDirectory(Folder);
            Write("en", """{ "name": "English", "texts": { "menu.play": "Play", "menu.quit": "Quit" } }""");
            Write("fr", """{ "name": "French", "texts": { "menu.play": "Jouer" } }""");
            Write("pt", """{ "name": "Portuguese", "texts": { "menu.play": "Jogar" } }""");
            Write("zh-Hans", """{ "name": "Chinese (Simplified)", "texts": { "menu.play": "开始游戏" } }""");
            // Written before es-AR on purpose: a query for "Spanish" must pick the first variant
            // by code, not the first file written.
            Write("es-MX", """{ "name": "Spanish (Mexico)", "texts": {} }""");
            Write("es-AR", """{ "name": "Spanish (Argentina)", "texts": {} }""");
            Write("de", """{ "name": "German", "enabled": false, "texts": { "menu.play": "Spielen" } }""");
        }

        public void Write(string code, string json) => File.WriteAllText(Path.Combine(Folder, code + ".json"), json);

        /// <summary>
        /// Points the new world at the fixture's languages before any lookup. The caller disposes
        /// the world, and should do so before the fixture that owns its folder.
        /// </summary>
        public World NewWorld()
        {
            var w = Dir.NewWorld();
            Localization.Of(w).LanguageFolder = Folder;
            return w;
        }

        public void Dispose() => Dir.Dispose();
    }

    [Theory]
    [InlineData("English", "en")]
    [InlineData("en", "en")]
    [InlineData("FRENCH", "fr")]
    [InlineData("pt-BR", "pt")]                 // the region is dropped
    [InlineData("Portuguese (Brazil)", "pt")]
    [InlineData("Chinese", "zh-Hans")]          // the other way round: the regional variant
    [InlineData("zh", "zh-Hans")]
    [InlineData("zh-Hant", "zh-Hans")]          // no exact variant: the same base language
    [InlineData("Spanish", "es-AR")]            // several variants: the first by code
    [InlineData("es-MX", "es-MX")]              // an exact match wins over the first variant
    [InlineData("German", null)]                // disabled
    [InlineData("Klingon", null)]
    [InlineData("", null)]
    public void FindLanguage_MatchesNameOrCode_AllowingTheRegionToBeDropped(string query, string? expectedCode)
    {
        using var f = new LangFixture();
        using var w = f.NewWorld();
        var loc = Localization.Of(w);
        // A query that matches nothing gives null instead of falling back to English, and
        // IsLanguageAvailable must agree with that.
        Assert.Equal(expectedCode, loc.FindLanguage(query)?.Code);
        Assert.Equal(expectedCode != null, loc.IsLanguageAvailable(query));
    }

    [Fact]
    public void GetText_FallsBackToEnglishThenToTheKey_WarningOncePerKey()
    {
        using var f = new LangFixture();
        using var w = f.NewWorld();
        var loc = Localization.Of(w);
        Assert.Equal("English", loc.CurrentLanguageName);
        Assert.True(loc.SetLanguage("French"));
        Assert.Equal("Jouer", loc.GetText("menu.play"));
        Assert.Equal("Quit", loc.GetText("menu.quit"));
        Assert.Equal("Quit", loc.GetText("menu.quit"));
        Assert.Equal("menu.nothing", loc.GetText("menu.nothing"));
        Assert.Equal("menu.nothing", loc.GetText("menu.nothing"));
        // Four lookups fell back but only two keys were involved, so there are two warnings: one
        // for the key found in English and one for the key found nowhere.
        Assert.Equal(2, w.Log.WarningCount);
        Assert.True(w.Log.Contains("Text 'menu.quit' is missing in French; using English", LogLevel.Warning));
    }

    [Fact]
    public void SetLanguage_UpdatesEveryLabelAtOnce_AndIsRememberedNextSession()
    {
        using var f = new LangFixture();
        using (var w = f.NewWorld())
        {
            var loc = Localization.Of(w);
            var go = new GameObject(w, "button");
            var label = go.AddComponent<Label>();
            // A second text component on the same object, because LocalizedText must write to both
            // and not just to the first it finds.
            var second = go.AddComponent<Label>();
            var lt = go.AddComponent<LocalizedText>();
            lt.Key = "menu.play";
            // The key is set after the component was added, so the text is applied by hand here.
            lt.Apply();
            var hidden = new GameObject(w, "hidden");
            var hiddenLabel = hidden.AddComponent<Label>();
            hidden.AddComponent<LocalizedText>().Key = "menu.play";
            hidden.SetActive(false);
            Assert.Equal("Play", label.Text);

            string? heard = null;
            // The event hands over the language itself, so a listener learns the code "fr" without
            // asking the service again.
            loc.LanguageChanged += l => heard = l.Code;
            Assert.True(loc.SetLanguage("fr"));
            Assert.Equal("Jouer", label.Text); // at once, no frame needed
            Assert.Equal("Jouer", second.Text);
            Assert.Equal("fr", heard);
            // A label on an inactive object is left behind on purpose; it catches up on
            // activation, in the next step.
            Assert.NotEqual("Jouer", hiddenLabel.Text);
            hidden.SetActive(true);               // catches up when enabled again
            Assert.Equal("Jouer", hiddenLabel.Text);

            Assert.False(loc.SetLanguage("German")); // disabled: nothing changes
            Assert.Equal("fr", loc.CurrentLanguageCode);
            Assert.Equal("Jouer", label.Text);
        }
        // Opened after the first world is disposed, on the same data folder. French is current
        // without a call to SetLanguage, so it can only come from the saved preference.
        using var w2 = f.NewWorld();
        Assert.Equal("French", Localization.Of(w2).CurrentLanguageName);
        Assert.Equal("fr", w2.GetModule<Preferences>().GetString(Localization.LanguagePreferenceKey));
    }

    [Fact]
    public void BrokenFiles_AreSkippedWithWarnings_AndAnEmptyKeyLeavesLabelsAlone()
    {
        using var f = new LangFixture();
        f.Write("it", "{ not json");
        // The JSON is valid, so this file is refused because of its name, which has to serve as a
        // language code.
        f.Write("Bad Name", """{ "name": "Bad", "texts": {} }""");
        f.Write("ru", """{ "name": "Russian", "texts": { "menu.play": 5 } }""");
        using var w = f.NewWorld();
        var loc = Localization.Of(w);
        // The list is sorted by code and includes the disabled "de". "ru" stays as well: a text
        // that is not a string costs a warning but not the whole language. The three warnings
        // below are for "it", "Bad Name" and that one text.
        Assert.Equal(new[] { "de", "en", "es-AR", "es-MX", "fr", "pt", "ru", "zh-Hans" }, loc.Languages.Select(l => l.Code));
        Assert.Equal(3, w.Log.WarningCount);

        var go = new GameObject(w, "plain");
        var label = go.AddComponent<Label>();
        // No key is set, so the component has nothing to look up and must keep the authored text
        // instead of blanking it.
        go.AddComponent<LocalizedText>();
        Assert.Equal("authored", label.Text);
    }

    [Fact]
    public void ShippedLanguages_OfferEveryLanguageOfTheSelector_WithTheSameKeysAsEnglish()
    {
        using var w = new World();
        w.Assets.ContentRoot = RepoContent.Root;
        var loc = Localization.Of(w);
        foreach (var name in new[] { "English", "French", "Spanish", "German", "Korean", "Japanese", "Russian", "Italian", "Chinese", "Portuguese" })
            Assert.Equal(name, loc.FindLanguage(name)?.Name);
        // Reads the English keys straight from the file, so the comparison doesn't depend on the
        // loader being tested.
        var english = new HashSet<string>(System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoContent.Root, "lang", "en.json")))
            .RootElement.GetProperty("texts").EnumerateObject().Select(p => p.Name));
        foreach (var l in loc.Languages)
        {
            Assert.True(loc.SetLanguage(l.Code));
            // Catches a key missing everywhere, since GetText then returns the key itself. A key
            // missing in one language yields the English text and passes here, and is caught by
            // the warning count after the loop.
            foreach (var key in english) Assert.NotEqual(key, loc.GetText(key)); // a fallback to English would warn
        }
        Assert.Equal(0, w.Log.WarningCount);
        Assert.True(loc.SetLanguage("Japanese"));
        Assert.Equal("プレイ", loc.GetText("menu.play"));
    }
}
