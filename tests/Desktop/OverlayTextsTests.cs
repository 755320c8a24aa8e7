/*
 * Guards the translations of the desktop overlay: each worded string it gathers must have a key,
 * and each shipped language file must hold a text for each key. Table reads those files from disk,
 * so a new overlay string needs both a key and its translations before this passes.
 */
using System.Text.Json;
using Manor.Desktop;
using Manor.Tests.Engine.Scenes;

namespace Manor.Tests.Desktop;

public class OverlayTextsTests
{
    sealed class Table : ITextSource
    {
        public readonly Dictionary<string, string> Texts;
        /// <summary>
        /// ToDictionary throws on a repeated name, so a key written twice in a language file fails
        /// the test.
        /// </summary>
        public Table(string code) => Texts = JsonDocument.Parse(File.ReadAllText(Path.Combine(SceneKit.ShippedContent, "lang", code + ".json")))
            .RootElement.GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        public string Text(string key, string english) => Texts.TryGetValue(key, out var t) ? t : english;
    }

    [Fact]
    public void EveryControlsHelpTextAndHint_HasAKey_InEveryLanguage()
    {
        var words = Overlay.Controls.SelectMany(c => new[] { c.action, c.keys, c.pad }).Where(s => s.Any(char.IsLower)) // key names such as "W A S D" or "F1, F11, F12" read the same everywhere
            .Concat(new[] { "Controls", "F1: controls   F2: settings", "MIC", Manor.Desktop.Sound.DesktopMicrophoneBackend.NoMicrophoneMessage }).Distinct().ToList();
        foreach (var w in words) Assert.True(OverlayTexts.Keys.ContainsKey(w), $"'{w}' has no key");
        foreach (var file in Directory.GetFiles(Path.Combine(SceneKit.ShippedContent, "lang"), "*.json"))
        {
            // Looks in Texts itself, because Text would fall back to English and hide a missing
            // key.
            var table = new Table(Path.GetFileNameWithoutExtension(file));
            foreach (var key in OverlayTexts.Keys.Values) Assert.True(table.Texts.ContainsKey(key), $"{key} missing in {file}");
        }
        var ja = new Table("ja");
        Assert.Equal("操作方法", OverlayTexts.Translate(ja, "Controls"));
        Assert.Equal("Something new", OverlayTexts.Translate(ja, "Something new"));
        Assert.Equal("Controls", OverlayTexts.Translate(null, "Controls"));
    }
}
