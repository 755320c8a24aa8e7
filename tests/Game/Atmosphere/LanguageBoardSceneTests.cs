/*
 * Checks that moving the pin on the language board changes texts at once and outlasts a restart,
 * and that the keys in the shipped scenes and prefabs have a text in each language. The first test
 * carries the pin with a scripted hand, then opens new ScenePlay instances that share only the
 * data directory with the first. The second reads the keys from the JSON files and looks each one
 * up through Localization.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Atmosphere;

public class LanguageBoardSceneTests
{
    const ControllerSide R = ControllerSide.Right;

    /// <summary>
    /// Slots are children of the board named after the language in English, so tests follow the
    /// scene if a slot moves.
    /// </summary>
    static Vector3 SlotOf(ScenePlay s, string language) => s.Object("LanguageBoard/" + language).Transform.Position;

    [Fact]
    public void ChoosingJapaneseOnTheBoard_ChangesMenuTutorialAndResultTexts_AndSurvivesARestart()
    {
        // A new folder for each run, so no earlier choice is found and the pin starts on English.
        string dir = Path.Combine(Path.GetTempPath(), "manor-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = new ScenePlay(1, dataDir: dir))
            {
                s.Step(10);
                var pin = s.Get<Vey_Lamguage_selector>("LanguagePin");
                Assert.Equal("English", pin.pickedLang);
                Assert.Equal(SlotOf(s, "English"), pin.Transform.Position);
                Assert.Equal("Play", s.Text("Menu_Play/Label"));
                Assert.Equal("tex:flag_en:64", pin.pinmaterial!.GetTexture("_UI1")!.Name);

                // Take the pin from the English slot and push it into the Japanese one.
                s.Hand(R, SlotOf(s, "English") + new Vector3(-0.03f, 0, 0));
                // Lets the hand reach the pin before the grip closes; the longer wait after that
                // gives the grab time to take hold.
                s.Step(3);
                s.Grip(R, 1f);
                s.Step(12);
                Assert.NotNull(s.Get<KinoraGrabbable>("LanguagePin").CurrentGrabber);
                var target = SlotOf(s, "Japanese");
                for (int i = 1; i <= 20; i++)
                {
                    // Moves a twentieth of the way each frame, so the pin is carried across
                    // instead of jumping, and keeps the 3 cm offset it was grabbed with.
                    s.Hand(R, Vector3.Lerp(SlotOf(s, "English"), target, i / 20f) + new Vector3(-0.03f, 0, 0));
                    s.Step();
                }
                s.Step(5);
                // The grip is still closed, so reaching the slot is what chooses the language, not
                // letting go.
                Assert.Equal("Japanese", World(s).CurrentLanguageName);
                Assert.Equal("プレイ", s.Text("Menu_Play/Label")); // before the pin is let go
                Assert.Equal("<b>言語", s.Text("LanguageBoard/Title"));
                s.Grip(R, 0f);
                s.Step(5);
                // Exact equality: once released, the pin must sit on the slot itself, not near it.
                Assert.Equal(target, pin.Transform.Position);
                Assert.Equal("tex:flag_ja:64", pin.pinmaterial!.GetTexture("_UI1")!.Name);
                Assert.Equal("設定", s.Text("SettingsCorner/Title"));
            }

            // The first play has been disposed by now, so the language can only come from what it
            // saved in the folder.
            using (var s = new ScenePlay(1, dataDir: dir))
            {
                s.Step(5);
                Assert.Equal("Japanese", World(s).CurrentLanguageName);
                Assert.Equal("プレイ", s.Text("Menu_Play/Label"));
                Assert.Equal(SlotOf(s, "Japanese"), s.Object("LanguagePin").Transform.Position);
            }
            // No pin is touched in this scene or the next, so their texts depend on the saved
            // choice alone.
            using (var s = new ScenePlay(2, dataDir: dir))
            {
                s.Step(5);
                Assert.StartsWith("ヴェイ邸へようこそ", s.Text("Sign_Welcome"));
                Assert.StartsWith("開き戸", s.Text("Sign_HingedDoor"));
            }
            using (var s = new ScenePlay(6, dataDir: dir))
            {
                s.Step(5);
                Assert.Equal("ガントレット", s.Text("Result/Title"));
                Assert.Equal("この端末のベスト", s.Text("Result/LocalTitle"));
                Assert.Equal("走り", s.Text("Result/DrumATitle"));
            }
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure or hide the real
            // one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the localization module, not the world.
    /// </summary>
    static Localization World(ScenePlay s) => s.World.GetModule<Localization>();

    [Fact]
    public void EveryKeyTheScenesUse_ExistsInAllTenLanguages()
    {
        using var s = new ScenePlay(1);
        var loc = World(s);
        Assert.Equal(10, loc.Languages.Count(l => l.Enabled));
        var keys = new HashSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Manor.Tests.Engine.Scenes.SceneKit.ShippedContent, "scenes"), "*.json")
                     .Concat(Directory.GetFiles(Path.Combine(Manor.Tests.Engine.Scenes.SceneKit.ShippedContent, "prefabs"), "*.json")))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"Key\":\\s*\"([^\"]+)\""))
                keys.Add(m.Groups[1].Value);
        // Guards the loops below, which would pass without checking anything if the pattern or the
        // folders stopped matching.
        Assert.True(keys.Count > 40, $"only {keys.Count} keys");
        foreach (var lang in loc.Languages)
        {
            loc.SetLanguage(lang.Code);
            foreach (var key in keys)
            {
                // An empty text counts as missing too.
                Assert.True(loc.TryGetText(key, out var t) && t.Length > 0, $"{key} in {lang.Name}");
                if (lang.Code != "en")
                    Assert.True(s.World.Log.Entries.All(e => !e.Text.Contains($"'{key}' is missing in {lang.Name}")));
            }
        }
        // GetText is asked here as well as TryGetText above, so that any complaint it logs about a
        // missing Japanese text is caught by the last check.
        foreach (var key in keys) { loc.SetLanguage("ja"); _ = loc.GetText(key); }
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Text.Contains("is missing"));
    }
}
