/*
 * Tests DesktopSettings as a JSON file in a data directory: Save writes it, and Load reads it
 * back, repairs bad sizes and falls back to defaults when the text can't be parsed.
 */
using Manor.Desktop;

namespace Manor.Tests.Desktop;

public class DesktopSettingsTests
{
    [Fact]
    public void Settings_RoundTrip_AndFixOutOfRangeSizes()
    {
        var dir = Directory.CreateTempSubdirectory("manor-settings").FullName;
        new DesktopSettings { Width = 1600, Height = 900, Fullscreen = true }.Save(dir);
        var s = DesktopSettings.Load(dir);
        Assert.Equal((1600, 900, true), (s.Width, s.Height, s.Fullscreen));

        // One size is too small and the other too large; both return to their defaults rather than
        // to the nearest limit.
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{\"Width\": 5, \"Height\": 100000}");
        s = DesktopSettings.Load(dir);
        Assert.Equal((DesktopSettings.DefaultWidth, DesktopSettings.DefaultHeight), (s.Width, s.Height));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void CorruptSettings_AreKeptAside_AndDefaultsUsed()
    {
        var dir = Directory.CreateTempSubdirectory("manor-settings").FullName;
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{ not json");
        var warnings = new List<string>();
        // Load must not throw here: it warns once and leaves a ".corrupt" file beside the
        // settings, so the user's text isn't lost.
        var s = DesktopSettings.Load(dir, warnings.Add);
        Assert.Equal(DesktopSettings.DefaultWidth, s.Width);
        Assert.Single(warnings);
        Assert.True(File.Exists(Path.Combine(dir, DesktopSettings.FileName + ".corrupt")));
    }
}
