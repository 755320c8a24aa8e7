/*
 * Covers the preference store: typed reads with a caller's default, exact round trips through its
 * JSON file, the moments when changes reach the disk, and recovery from damaged or unwritable
 * files. Values change in memory first and are written by an explicit save, an interval of
 * unscaled time, a scene change or unload, or the disposal of the world. Persistence is checked by
 * opening a second world on the same temporary folder. A world without such a folder keeps its
 * values in memory only.
 */
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Tests.Engine.Platform;

public class PreferencesTests
{
    [Fact]
    public void Get_ReturnsCallersDefault_WhenKeyMissingOrStoredAsAnotherType()
    {
        using var w = new World();
        var p = w.GetModule<Preferences>();
        Assert.Equal(5940f, p.GetFloat("Playtime", 5940f));
        Assert.Equal(7, p.GetInt("qualityId", 7));
        Assert.Equal("none", p.GetString("name", "none"));
        // Asking with a default must not store that default, or a later change of the default
        // would have no effect.
        Assert.False(p.HasKey("Playtime"));

        p.SetInt("snapRotation", 3);
        p.SetFloat("SkinColor", 0.75f);
        p.SetString("label", "x");
        Assert.Equal(3f, p.GetFloat("snapRotation", -1f)); // an int widens to a float
        Assert.Equal(-1, p.GetInt("SkinColor", -1));       // a float never narrows to an int
        Assert.Equal(-1, p.GetInt("label", -1));
        // Numbers are not turned into text either: the stored 3 counts as missing for a string
        // read, so the default is returned.
        Assert.Equal("d", p.GetString("snapRotation", "d"));

        p.SetFloat("snapRotation", 1.5f); // setting replaces the type
        Assert.Equal(-1, p.GetInt("snapRotation", -1));
        p.DeleteKey("snapRotation");
        Assert.False(p.HasKey("snapRotation"));
        Assert.Equal(0, p.GetInt("snapRotation"));
    }

    [Fact]
    public void Save_RoundTripsEveryValueAndKeyVerbatim_AcrossWorlds()
    {
        using var dir = new TempDataFolder();
        using (var w = dir.NewWorld())
        {
            var p = w.GetModule<Preferences>();
            p.SetInt("qualityId", int.MinValue);
            p.SetFloat("PPLapA", 83.4567f);
            // JSON has no number form for NaN or infinity, so these two values check that the file
            // format carries them some other way.
            p.SetFloat("nan", float.NaN);
            p.SetFloat("inf", float.NegativeInfinity);
            p.SetString("Robert'); DROP TABLE prefs;--", "\"quoted\"\n\u00e9\u6f22");
            p.SetString("", "empty key");
            p.SetInt("playtime", 1); // keys are case-sensitive
            Assert.True(p.Save());
        }
        // A finished save leaves no temporary file behind.
        Assert.Empty(dir.FilesMatching("*.tmp"));
        using var w2 = dir.NewWorld();
        var q = w2.GetModule<Preferences>();
        Assert.Equal(int.MinValue, q.GetInt("qualityId"));
        Assert.Equal(83.4567f, q.GetFloat("PPLapA"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        Assert.Equal("\"quoted\"\n\u00e9\u6f22", q.GetString("Robert'); DROP TABLE prefs;--"));
        Assert.Equal("empty key", q.GetString(""));
        Assert.False(q.HasKey("Playtime"));
        // Seven keys were set, counting the empty one; a key lost, merged or invented on the way
        // through the file would change the number.
        Assert.Equal(7, q.Keys.Count);
    }

    [Fact]
    public void Changes_StayInMemory_UntilAutoSaveIntervalOfUnscaledTimePasses()
    {
        using var dir = new TempDataFolder();
        using var w = dir.NewWorld();
        var p = w.GetModule<Preferences>();
        p.AutoSaveInterval = 2f;
        w.Time.TimeScale = 0f; // paused: the interval counts real time
        // One second passes before the change, so the save at two seconds shows that the interval
        // doesn't start at the change. The two steps after it reach only 1.5 s, when no file may
        // exist yet.
        w.Step(4, 0.25f);
        p.SetFloat("Playtime", 61.5f);
        w.Step(0.25f);
        w.Step(0.25f);
        Assert.False(File.Exists(dir.File(Preferences.FileName)));
        Assert.True(p.HasUnsavedChanges);
        w.Step(0.25f); // 2 s of unscaled time since the world started
        w.Step(0.25f);
        Assert.True(File.Exists(dir.File(Preferences.FileName)));
        Assert.False(p.HasUnsavedChanges);

        // The next change waits for a full interval after that save.
        p.SetFloat("Playtime", 10f);
        // Four steps make one second, half the interval, so the change must still be pending; the
        // next four complete it.
        w.Step(4, 0.25f);
        Assert.True(p.HasUnsavedChanges);
        w.Step(4, 0.25f);
        Assert.False(p.HasUnsavedChanges);
    }

    public enum FlushPoint { SceneChange, SceneUnload, WorldDisposed }

    [Theory]
    [InlineData(FlushPoint.SceneChange)]
    [InlineData(FlushPoint.SceneUnload)]
    [InlineData(FlushPoint.WorldDisposed)]
    public void Changes_AreWritten_AtSafePoints(FlushPoint point)
    {
        using var dir = new TempDataFolder();
        // Not declared with using, because one case disposes the world itself before the file is
        // read.
        var w = dir.NewWorld();
        var p = w.GetModule<Preferences>();
        p.SetInt("rotationDegrees", 1);
        var scene = w.CreateScene("level");
        switch (point)
        {
            case FlushPoint.SceneChange: p.FlushForSceneChange(); break;
            case FlushPoint.SceneUnload: w.UnloadScene(scene); break;
            default: w.Dispose(); break;
        }
        // Looks at the raw file while the world may still be alive, so in the scene cases the
        // write can't be credited to disposal.
        Assert.Contains("\"rotationDegrees\"", File.ReadAllText(dir.File(Preferences.FileName)));
        // In the WorldDisposed case this is the second call, so disposing a world twice must be
        // harmless.
        w.Dispose();
    }

    /// <summary>
    /// Besides broken JSON, a file counts as corrupt when its root is not an object, a value
    /// doesn't fit its declared type, or the version is missing. 99999999999 is a valid JSON number
    /// but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\":1,\"values\":{\"Playtime\":{\"int\":\"fast\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"Playtime\":{\"int\":99999999999}}}")]
    [InlineData("{\"values\":{}}")]
    public void CorruptFile_IsKeptAsideWithWarning_AndReplacedByDefaults(string content)
    {
        using var dir = new TempDataFolder();
        File.WriteAllText(dir.File(Preferences.FileName), content);
        using var w = dir.NewWorld();
        var p = w.GetModule<Preferences>();
        Assert.Equal(5940f, p.GetFloat("Playtime", 5940f));
        Assert.Equal(1, w.Log.WarningCount);
        var aside = Assert.Single(dir.FilesMatching("prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        // The damaged file is moved and not copied, and no new one appears until there is
        // something to save.
        Assert.False(File.Exists(dir.File(Preferences.FileName)));

        p.SetFloat("Playtime", 12f);
        Assert.True(p.Save());
        using var w2 = dir.NewWorld();
        Assert.Equal(12f, w2.GetModule<Preferences>().GetFloat("Playtime"));
        // The second world loads without a warning, so the replacement file is well formed and the
        // recovery happens only once.
        Assert.Equal(0, w2.Log.WarningCount);
    }

    [Fact]
    public void SaveFailure_IsWarnedOnce_KeepsValues_AndRetriesLater()
    {
        using var dir = new TempDataFolder();
        Directory.CreateDirectory(dir.File(Preferences.FileName)); // a folder where the file should be
        using var w = dir.NewWorld();
        var p = w.GetModule<Preferences>();
        p.SetInt("qualityId", 2);
        Assert.False(p.Save());
        p.SetInt("qualityId", 3);
        Assert.False(p.Save());
        // Two failed saves give one warning, so automatic retries on a full or locked disk can't
        // flood the log.
        Assert.Equal(1, w.Log.WarningCount);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(3, p.GetInt("qualityId"));

        // With the obstacle gone the same world can save again: a failure keeps the changes marked
        // as unsaved and doesn't switch saving off.
        Directory.Delete(dir.File(Preferences.FileName));
        Assert.True(p.Save());
        Assert.False(p.HasUnsavedChanges);
    }

    [Fact]
    public void WithoutDataFolder_ValuesLiveInMemoryAndNoFileIsWritten()
    {
        using var w = new World();
        var p = w.GetModule<Preferences>();
        p.SetInt("qualityId", 2);
        // With no file to write, saving still counts as success, so callers need no separate path
        // for a world without a folder.
        Assert.True(p.Save());
        Assert.Null(p.FilePath);
        Assert.Equal(2, p.GetInt("qualityId"));
        // The folder is fixed once a service used it.
        using var dir = new TempDataFolder();
        // Preferences has already settled on having no folder; moving it now would split values
        // between memory and disk. The call is refused with false and one logged error.
        Assert.False(w.GetModule<PlatformServices>().Configure(dir.Path));
        Assert.Equal(1, w.Log.ErrorCount);
    }
}
