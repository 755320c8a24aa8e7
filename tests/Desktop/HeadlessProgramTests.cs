/*
 * Runs the desktop program inside the test process, with string writers in place of the two output
 * streams, and checks exit codes and messages. Code 0 is a clean run, 1 means content that did not
 * load or has errors, and 2 means arguments that were refused. Broken content is built in a
 * TempContent folder, while other tests read the shipped content. The second class covers the
 * option that overwrites a leaderboard entry: its effect on the store, its scene's isolation and
 * its refusal of other options.
 */
using Manor.Desktop;
using Manor.Tests.Engine.Scenes;
using Manor.Engine.Scenes;

namespace Manor.Tests.Desktop;

public class HeadlessProgramTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Manor.Desktop.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Headless_RunsTheSceneAndPrintsOneSummaryLine()
    {
        // A fresh GUID names a folder no earlier run has used, so saved state cannot change the
        // warning and error counts.
        var data = Path.Combine(Path.GetTempPath(), "manor-data-" + Guid.NewGuid().ToString("N"));
        var (code, stdout, stderr) = Run("--headless", "--scene", "1", "--frames", "30", "--seed", "7", "--data-dir", data);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Splitting on \n leaves a \r behind where the newline is \r\n, hence the optional one.
        // The object count is left open so that editing the menu scene does not break the test.
        Assert.Matches(@"^headless: scene 'MainMenu' \(build index 1\), 30 frames, \d+ objects, 0 warnings, 0 errors\r?$", line);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "ten" }, "error: option '--frames' expects a whole number, got 'ten'")]
    [InlineData(new[] { "--headless", "--frames", "-1" }, "error: option '--frames' must be 0 or more, got -1")]
    [InlineData(new[] { "--headless", "--scene" }, "error: option '--scene' needs a value: --scene N")]
    [InlineData(new[] { "--headless", "--scene", "--frames", "2" }, "error: option '--scene' needs a value: --scene N")]
    [InlineData(new[] { "--headless", "--fly" }, "error: unknown option '--fly' (see --help)")]
    [InlineData(new[] { "--headless", "stray" }, "error: unexpected argument 'stray' (see --help)")]
    [InlineData(new[] { "--headless", "--seed=1", "--seed=2" }, "error: option '--seed' is given more than once")]
    [InlineData(new[] { "--headless=yes" }, "error: option '--headless' takes no value")]
    [InlineData(new[] { "--headless", "--check-content" }, "error: --headless and --check-content cannot be combined")]
    public void BadArguments_PrintOneLineAndExitTwo(string[] args, string message)
    {
        // The cases fix the parser's finer rules: -1 is taken as a value and fails on its range,
        // but --frames after --scene is not, so --scene is reported as lacking one. The = form
        // counts towards duplicates too.
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal(message, stderr.TrimEnd());
    }

    [Fact]
    public void Help_ListsTheOptionsAndExitsZero()
    {
        var (code, stdout, _) = Run("-h");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--scene N", "--frames F", "--seed S", "--data-dir D", "--check-content" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Headless_BrokenOrMissingScene_ExitsOneWithAClearMessage()
    {
        using var content = new TempContent()
            .Scene(1, "Menu", """{ "objects": [ { "name": "Floor" } ] }""")
            .Scene(2, "Broken", """
                { "objects": [
                  { "name": "X", "components": [ { "type": "Ghost" } ] } ] }
                """);

        // A data folder of the test's own: nothing it runs touches the real one, or waits on another test's.
        var data = Path.Combine(Path.GetTempPath(), "manor-data-" + Guid.NewGuid().ToString("N"));
        var broken = Run("--headless", "--scene", "2", "--content-dir", content.Root, "--data-dir", data);
        Assert.Equal(1, broken.code);
        // The 2 counts lines in the JSON: the raw string drops its indentation but keeps its line
        // breaks, and object X stands on the second.
        Assert.Contains("scenes/Broken.json:2: object 'X': unknown component 'Ghost'", broken.stderr);
        Assert.Contains("error: scene 2 ('Broken') did not load", broken.stderr);
        // Three spaces and "at" start each frame of a .NET stack trace, so this proves the failure
        // was reported as messages, not as a dumped exception.
        Assert.DoesNotContain("   at ", broken.stderr);
        Assert.Equal("", broken.stdout);

        var missing = Run("--headless", "--scene", "9", "--content-dir", content.Root, "--data-dir", data);
        Assert.Equal(1, missing.code);
        Assert.Contains("no scene has build index 9", missing.stderr);

        var noContent = Run("--headless", "--content-dir", Path.Combine(content.Root, "nowhere"), "--data-dir", data);
        Assert.Equal(1, noContent.code);
        Assert.StartsWith("error: ", noContent.stderr);
    }

    [Fact]
    public void CheckContent_ShippedContentIsClean()
    {
        var (code, stdout, _) = Run("--check-content");
        Assert.Equal(0, code);
        Assert.Matches(@"content check: \d+ scenes, \d+ prefabs, 0 errors", stdout);
    }

    [Fact]
    public void CheckContent_ReportsEveryErrorOfEveryFile()
    {
        using var content = new TempContent()
            .Scene(1, "Menu", """
                { "objects": [
                  { "name": "A", "components": [ { "type": "Ghost" } ] },
                  { "prefab": "lamp" } ] }
                """)
            .Scene(2, "Hall", """{ "objects": [ { "name": "B", "layer": 99 } ] }""")
            .Write("prefabs/lamp.json", """
                { "root": { "name": "Lamp",
                  "tag": 5 } }
                """);
        // Adds a third build entry whose file is never written. The edit relies on the text "] }"
        // closing the list in the build.json that TempContent writes; if that changed, nothing
        // would be replaced and the count of 3 scenes below would fail.
        content.Write("build.json", File.ReadAllText(Path.Combine(content.Root, "build.json"))
            .Replace("] }", ", { \"index\": 3, \"name\": \"Gone\", \"path\": \"scenes/gone.json\" } ] }"));

        var (code, stdout, _) = Run("--check-content", "--content-dir", content.Root);

        Assert.Equal(1, code);
        Assert.Contains("scenes/Menu.json:2: object 'A': unknown component 'Ghost'", stdout);
        Assert.Contains("scenes/Menu.json:3: object 'lamp', field 'prefab': the prefab 'lamp' cannot be used", stdout);
        Assert.Contains("prefabs/lamp.json:2: object 'Lamp', field 'tag': expected a string", stdout);
        Assert.Contains("scenes/Hall.json:1: object 'B', field 'layer'", stdout);
        Assert.Contains("scenes/gone.json: the scene file does not exist", stdout);
        Assert.Single(stdout.Split('\n'), l => l.Contains("prefabs/lamp.json:2")); // reported once, not per use
        // The five errors are the Ghost component, the unusable lamp prefab, the lamp's numeric
        // tag, layer 99 and the missing gone.json. The three scenes include the one with no file.
        Assert.Contains("content check: 3 scenes, 1 prefabs, 5 errors", stdout);
    }
}

public class BoardMaintenanceTests
{
    [Fact]
    public void OverwriteOption_ReplacesThePlayersOwnEntry_FromAScene_NothingInTheGameLoads()
    {
        using var folder = new Manor.Tests.Engine.Platform.TempDataFolder();
        // This world is disposed before the program runs, and a new one is opened afterwards, so
        // the score is read back from the data folder and not from memory.
        using (var w = folder.NewWorld())
        {
            var local = Manor.Engine.Platform.StoreService.Of(w).LocalBackend!;
            local.WriteLeaderboardEntry("Gtest", 150000, false); // a real run, better than the maintenance value
        }
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Manor.Desktop.Program.Run(new[] { "--overwrite-my-board-entry", "--data-dir", folder.Path }, o, e);
        Assert.True(code == 0, e.ToString());
        Assert.Equal("", e.ToString());
        // 400000 ms is 400 s, or 6 min 40 s, hence 06:40:00. The earlier 150000 ms is 2 min 30 s,
        // so a write that kept the better time would still leave 150000 here.
        Assert.Matches("^board maintenance: your entry on \"Gtest\" is now 06:40:00 \\(400000 ms\\), rank 1\r?\n$", o.ToString());
        using (var w = folder.NewWorld())
            Assert.Equal(400000L, Manor.Engine.Platform.StoreService.Of(w).LocalBackend!.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data.Single().Score);
    }

    [Fact]
    public void MaintenanceScene_IsOutsideTheBuildList_AndNoSceneNamesIt()
    {
        var content = SceneKit.ShippedContent;
        var list = BuildList.Load(content);
        Assert.Null(list.Find("tools/overwrite_board_entry.json"));
        Assert.DoesNotContain(list.Entries, entry => entry.Index == 1000);
        foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
        {
            // The scene's own file is skipped because it may hold both names; every other JSON
            // file under the content root is searched as plain text, so a mention in any field
            // counts.
            if (file.EndsWith("overwrite_board_entry.json", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            Assert.DoesNotContain("Overwrite_leaderboard_entrie", text);
            Assert.DoesNotContain("overwrite_board_entry", text);
        }
    }

    [Theory]
    [InlineData("--scene", "6")]
    [InlineData("--headless")]
    [InlineData("--deeplink", "TheGauntlet:Normal")]
    public void OverwriteOption_RunsAlone(params string[] extra)
    {
        var e = new StringWriter();
        int code = Manor.Desktop.Program.Run(new[] { "--overwrite-my-board-entry" }.Concat(extra).ToArray(), new StringWriter(), e);
        Assert.Equal(2, code);
        Assert.Contains("--overwrite-my-board-entry runs alone", e.ToString());
    }
}
