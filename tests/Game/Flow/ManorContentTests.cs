/*
 * Checks the story's spawn points, its streaming volumes and the content checker against the
 * shipped manor. Some tests play the story scene in a ScenePlay, moving the player's rig and
 * reading the loaded scenes and the log. Others call the desktop program in-process and compare
 * its exit code and output. Faulty content is made in a temporary ContentCopy, so the shipped
 * files stay as they are. SpawnNames feeds both the jump tests and the expected error text, so it
 * has to match the story scene.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Flow;
using Manor.Tests.Harness;
using Manor.Tests.Engine.Platform;

namespace Manor.Tests.Game.Flow;

/// <summary>The manor's named spawn points, and what the game does with bad content around its streaming.</summary>
public class ManorContentTests
{
    /// <summary>
    /// Runs the program inside the test process with its own writers, which is how both outputs can
    /// be read back. The tests here expect code 0 for success, 1 for a failed run or check and 2
    /// for a wrong command line.
    /// </summary>
    static (int code, string stdout, string stderr) Program(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Manor.Desktop.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The sorted list is written out again in the SpawnOption test, because attribute arguments
    /// must be constants; a new spawn point has to be added in both places.
    /// </summary>
    static readonly string[] SpawnNames = { "gate", "porch", "hall", "corridor", "library", "upper", "seance", "dolls", "cellar", "wayout", "raven", "bats", "insects" };

    public static TheoryData<string> Spawns() => new(SpawnNames);

    [Theory]
    [MemberData(nameof(Spawns))]
    public void JumpTo_LoadsTheParts_AndStandsThePlayerOnAFloorThatIsTagged(string name)
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(2);
        Assert.True(Vey_Spawn_Point.JumpTo(run.World, name, out var error), error);
        // Single also fails when two points share the name.
        var spawn = Vey_Spawn_Point.All(run.World).Single(p => p.spawnName == name);
        foreach (var index in spawn.scenes) Assert.NotNull(run.Scenes.GetSceneByBuildIndex(index));
        var rig = run.Object("OVRPlayerController").Transform;
        // These frames give the player time to sink or be pushed away before the distance is
        // measured.
        run.Step(30);
        Assert.True(Vector3.Distance(spawn.Transform.Position, rig.Position) < 0.5f, $"'{name}': the player went from {spawn.Transform.Position} to {rig.Position}");
        // Below the player's feet there is a floor with a footstep surface.
        var physics = run.World.GetModule<PhysicsWorld>();
        // The ray starts 0.5 m above the rig's position and is 1.5 m long, so it finds a floor
        // down to 1 m below it. Triggers are ignored so that a streaming volume can't pass for
        // ground.
        Assert.True(physics.Raycast(rig.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 1.5f, triggers: QueryTriggers.Ignore), $"'{name}': nothing to stand on");
        Assert.Contains(hit.Collider.GameObject.Tag, new[] { "Grass", "Gravel", "Wood", "Concrete", "Water" });
        Assert.Equal(0, run.World.Log.ErrorCount);
    }

    /// <summary>
    /// The same failure shows three ways: a false result, the message in error and one entry in the
    /// log.
    /// </summary>
    [Fact]
    public void JumpTo_AnUnknownName_LogsOneLineListingTheNames_AndLeavesThePlayer()
    {
        using var run = new ScenePlay(scene: 3);
        var rig = run.Object("OVRPlayerController").Transform;
        var before = rig.Position;
        Assert.False(Vey_Spawn_Point.JumpTo(run.World, "attic", out var error));
        Assert.Equal("no spawn point 'attic' (spawn points: " + string.Join(", ", SpawnNames.Order(StringComparer.Ordinal)) + ")", error);
        Assert.Equal(1, run.World.Log.ErrorCount);
        Assert.Equal(before, rig.Position);
    }

    [Theory]
    [InlineData("library", 0, "")]
    [InlineData("attic", 1, "error: no spawn point 'attic' (spawn points: bats, cellar, corridor, dolls, gate, hall, insects, library, porch, raven, seance, upper, wayout)")]
    public void SpawnOption_StartsTheStoryThere_OrSaysWhichNamesThereAre(string name, int code, string message)
    {
        using var data = new TempDataFolder();
        var (exit, stdout, stderr) = Program("--headless", "--scene", "3", "--spawn", name, "--frames", "5", "--data-dir", data.Path);
        Assert.Equal(code, exit);
        Assert.Equal(message, stderr.Trim());
        if (code == 0) Assert.StartsWith("headless: scene 'Story' (build index 3), 5 frames", stdout);
    }

    /// <summary>
    /// The name itself is valid; it is the scene that doesn't fit. That is why the code is 2 here,
    /// against 1 for an unknown name in the story.
    /// </summary>
    [Fact]
    public void SpawnOption_OutsideTheStory_IsACommandLineError()
    {
        var (exit, _, stderr) = Program("--headless", "--scene", "1", "--spawn", "hall");
        Assert.Equal(2, exit);
        Assert.Equal("error: --spawn names a place in the story: give --scene 3 with it", stderr.Trim());
    }

    [Fact]
    public void StreamingVolumes_FireOnceForThePlayerOnly_AndOnlyAPartWithASpawnPointMovesThem()
    {
        using var run = new ScenePlay(scene: 3);
        var rig = run.Object("OVRPlayerController").Transform;
        var volume = run.Object("Stream_Hall_In");
        run.Step(2);

        // A collider that is not the player's does nothing.
        var stranger = new GameObject(run.World, "Stranger") { Tag = "Untagged" };
        // Collider and kinematic body make the stranger something the physics can notice, so that
        // what it lacks is being the player.
        stranger.AddComponent<Manor.Engine.Physics.SphereCollider>();
        stranger.AddComponent<Manor.Engine.Physics.Rigidbody>().IsKinematic = true;
        stranger.Transform.Position = volume.Transform.Position;
        run.Step(5);
        Assert.DoesNotContain(8, run.Loaded);

        // The hall has no spawn point: it streams in and the player stays where they walked.
        var at = volume.Transform.Position - Vector3.UnitY;
        rig.Position = at;
        // Loading takes a number of frames, so the test waits for the scene, up to 300 frames,
        // instead of expecting it at once.
        Assert.True(run.StepUntil(() => run.Scenes.GetSceneByBuildIndex(8) != null, 300));
        run.Step(2);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.3f, $"the player moved to {rig.Position}");

        // Out and in again: a used volume stays used.
        rig.Position = at - new Vector3(0, 0, 3);
        // The frames spent 3 m back let the volume see the player leave; without them the return
        // might not count as a new entry.
        run.Step(5);
        rig.Position = at;
        run.Step(5);
        // Counts only the entries equal to 8, so other scenes may be in the list.
        Assert.Single(run.Loaded, 8);
    }

    [Fact]
    public void AStreamingVolumeNamingAMissingScene_LogsOneLine_AndThePlayerStaysWhereTheyAre()
    {
        using var run = new ScenePlay(scene: 3);
        var volume = run.Object("Stream_Hall_In");
        volume.GetComponent<Vey_Load_Unload_Async>()!.loadScene = 42;
        var rig = run.Object("OVRPlayerController").Transform;
        run.Step(2);
        // Counted after the start has settled and before the entry, so that the comparison below
        // covers the failed load alone.
        int scenes = run.Scenes.SceneCount;
        rig.Position = volume.Transform.Position - Vector3.UnitY;
        run.Step(30);
        Assert.Equal(1, run.World.Log.ErrorCount);
        Assert.Contains(run.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("build index 42"));
        Assert.Equal(scenes, run.Scenes.SceneCount);
        Assert.Equal(3, run.ActiveIndex);
        Assert.True(Vector3.Distance(volume.Transform.Position - Vector3.UnitY, rig.Position) < 0.3f);
    }

    /// <summary>A copy of the shipped content, to break.</summary>
    sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// A fresh GUID gives each copy its own folder, so that parallel runs and leftovers don't
        /// collide.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "manor-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy()
        {
            var source = RepoContent.Root;
            // The folders come first because File.Copy doesn't create missing ones.
            foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(dir.Replace(source, Root));
            Directory.CreateDirectory(Root);
            // Fonts are left out, and the content check must pass without them, as the test below
            // asserts before it breaks anything.
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                if (!file.EndsWith(".ttf", StringComparison.Ordinal)) File.Copy(file, file.Replace(source, Root));
        }

        /// <summary>Replaces the first occurrence of a text in a content file; returns its line.</summary>
        public int Replace(string file, string text, string with)
        {
            var path = Path.Combine(Root, file);
            var all = File.ReadAllText(path);
            int at = all.IndexOf(text, StringComparison.Ordinal);
            // Stops the test when the shipped text has changed, instead of letting it go on with
            // content that was never broken.
            Assert.True(at >= 0, $"'{text}' is not in {file}");
            File.WriteAllText(path, all[..at] + with + all[(at + text.Length)..]);
            return all[..at].Count(c => c == '\n') + 1;
        }

        public void Dispose()
        {
            // A file still in use leaves the folder behind without failing the test; exceptions
            // other than IOException still get out.
            try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The untouched copy must pass first, so that the reports afterwards come from the four edits.
    /// One run has to report them all, not stop at the first.
    /// </summary>
    [Fact]
    public void ContentCheck_ReportsBadStreamingIndices_SpawnFaults_BrokenReferences_AndFilesThatLeftTheirPlan()
    {
        using var content = new ContentCopy();
        var (code, stdout, _) = Program("--check-content", "--content-dir", content.Root);
        Assert.True(code == 0, stdout);

        content.Replace("scenes/story.json", "\"loadScene\": 8", "\"loadScene\": 42");
        content.Replace("scenes/story.json", "\"spawnName\": \"porch\"", "\"spawnName\": \"gate\"");
        // The search text spans three lines, so it depends on the file's indentation and its bare
        // newline endings. Beginning with the cellar's name makes it hit that spawn point's list
        // and no other.
        content.Replace("scenes/story.json", "\"spawnName\": \"cellar\",\n      \"scenes\": [\n       9", "\"spawnName\": \"cellar\",\n      \"scenes\": [\n       99");
        content.Replace("scenes/manor_hall.json", "\"target\": \"Hall_WestDoor/Leaf\"", "\"target\": \"Hall_WestDoorway/Leaf\"");
        (code, stdout, _) = Program("--check-content", "--content-dir", content.Root);
        Assert.Equal(1, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Line numbers are matched as any digits, so that the story file can grow without breaking
        // the test.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^scenes/story\.json:\d+: object 'Stream_Hall_In', field 'Vey_Load_Unload_Async\.loadScene': build index 42 is not in the build list"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^scenes/story\.json:\d+: object 'Spawn_porch', field 'Vey_Spawn_Point\.spawnName': the spawn name 'gate' is already used at scenes/story\.json:\d+ \('Spawn_gate'\)"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^scenes/story\.json:\d+: object 'Spawn_cellar', field 'Vey_Spawn_Point\.scenes': build index 99 is not in the build list"));
        Assert.Contains(lines, l => l.StartsWith("scenes/manor_hall.json:") && l.Contains("Hall_WestDoor_Slam") && l.Contains("Hall_WestDoorway"));
        // This report comes from the edits as such: both changed files now differ from the plan,
        // besides the fault each edit causes.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^scenes/manor_hall\.json:\d+: the file no longer matches the manor plan"));
        Assert.Contains(lines, l => l.StartsWith("scenes/story.json:") && l.Contains("no longer matches the manor plan"));
    }
}
