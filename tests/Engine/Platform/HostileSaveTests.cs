/*
 * Puts damaged or unusual things where the game expects its saves and checks that it starts
 * anyway. Each test prepares a temporary folder, opens a world or a LocalStoreBackend on it, then
 * checks the values returned, the log and what is left on disk. Regular files that can't be used
 * are kept aside under a "corrupt" name and replaced by defaults or a new store. Pipes and devices
 * are left in place, and the session runs in memory.
 */
using System.Diagnostics;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Tests.Desktop;
using Microsoft.Data.Sqlite;

namespace Manor.Tests.Engine.Platform;

/// <summary>Saves that are not what they seem: pipes, devices, huge files, foreign databases, leftovers of a kill.</summary>
public class HostileSaveTests
{
    /// <summary>
    /// Runs the mkfifo command, as .NET has no call for it, and fails the test there if the pipe
    /// was not made.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [LinuxFact]
    public void SafeFile_TellsRegularFilesFromPipesDevicesAndFolders()
    {
        using var dir = new TempDataFolder();
        File.WriteAllText(dir.File("plain"), "x");
        MakeFifo(dir.File("pipe"));
        File.CreateSymbolicLink(dir.File("zero"), "/dev/zero");
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(dir.File("plain")));
        Assert.Equal(FileKind.Other, SafeFile.KindOf(dir.File("pipe")));
        // The path is a symbolic link, so the kind reported is that of its target, not of the
        // link.
        Assert.Equal(FileKind.Other, SafeFile.KindOf(dir.File("zero")));
        Assert.Equal(FileKind.Directory, SafeFile.KindOf(dir.Path));
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(dir.File("none")));
        // /dev/zero never ends, so a read that waited for the end of the file would not return.
        // The limit here is 1 MiB.
        Assert.Throws<IOException>(() => SafeFile.ReadAllBytes(dir.File("zero"), 1 << 20));
    }

    [LinuxTheory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void PreferencesThatAreNotAFile_GiveDefaults_WithOneWarning_AndAreLeftAlone(string what)
    {
        using var dir = new TempDataFolder();
        var prefs = dir.File(Preferences.FileName);
        // A pipe with no writer blocks whoever opens it for reading in the ordinary way, and the
        // device has no end, so a plain read would hang in either case.
        if (what == "pipe") MakeFifo(prefs);
        else File.CreateSymbolicLink(prefs, "/dev/zero");
        using (var w = dir.NewWorld())
        {
            var p = w.GetModule<Preferences>();
            Assert.Equal(7, p.GetInt("qualityId", 7));
            p.SetInt("qualityId", 2);
            // Save reports success although nothing reaches the disk, and Single below shows that
            // it adds no warning to the one already logged.
            Assert.True(p.Save());
            Assert.Contains("is not a regular file; using defaults, kept in memory this session", Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning).Text);
        }
        Assert.Equal(FileKind.Other, SafeFile.KindOf(prefs)); // not replaced
    }

    [Fact]
    public void PreferencesLargerThanTheCap_AreKeptAside_AndDefaultsUsed()
    {
        using var dir = new TempDataFolder();
        // SetLength makes the file one byte longer than the cap without writing any content.
        using (var fs = File.Create(dir.File(Preferences.FileName))) fs.SetLength(Preferences.MaxFileBytes + 1);
        using var w = dir.NewWorld();
        var p = w.GetModule<Preferences>();
        Assert.Equal(0, p.GetInt("qualityId"));
        Assert.Contains("more than 16777216", Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning).Text);
        Assert.Single(dir.FilesMatching("prefs.json.corrupt-*"));
    }

    [Fact]
    public void StaleTemporaryFilesOfKilledRuns_AreRemovedAtStart_OthersKept()
    {
        using var dir = new TempDataFolder();
        // The number in the name is a process id. It decides whether the file is a leftover or one
        // still being written.
        File.WriteAllText(dir.File(".prefs.json.2147483646.tmp"), "{"); // no such process
        // The same rule holds for a name without the leading dot.
        File.WriteAllText(dir.File("online.json.2147483645.tmp"), "[");
        File.WriteAllText(dir.File($".prefs.json.{Environment.ProcessId}.tmp"), "{"); // ours: being written
        File.WriteAllText(dir.File(".notes.tmp"), "the player's"); // not a name the game makes
        // Making the world does the cleaning, so the files must be in place before this.
        using var w = dir.NewWorld();
        Assert.False(File.Exists(dir.File(".prefs.json.2147483646.tmp")));
        Assert.False(File.Exists(dir.File("online.json.2147483645.tmp")));
        Assert.True(File.Exists(dir.File($".prefs.json.{Environment.ProcessId}.tmp")));
        Assert.True(File.Exists(dir.File(".notes.tmp")));
    }

    [LinuxFact, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AnExistingDataFolder_KeepsItsMode_AFolderTheGameMakesIsTheOwners()
    {
        using var dir = new TempDataFolder();
        // Open to everyone, with the sticky bit, as on a shared temporary folder (mode 1777).
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite |
                   UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute | UnixFileMode.StickyBit;
        File.SetUnixFileMode(dir.Path, open);
        using (dir.NewWorld()) { }
        // Null means the folder can be used. The call must not tighten the mode of a folder that
        // was there before.
        Assert.Null(DataFolder.Problem(dir.Path));
        Assert.Equal(open, File.GetUnixFileMode(dir.Path));

        var made = dir.File("made/deeper");
        // Neither level exists yet, so this call makes them, and the new folder is open to its
        // owner alone (mode 700).
        Assert.Null(DataFolder.Problem(made));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
    }

    static void Sql(string db, string sql)
    {
        // Without pooling the connection lets go of the file when it is disposed, so the store can
        // then open, move or replace it.
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each row holds the SQL that does the damage and a piece of the log message it must lead to.
    /// The first row fills an empty database; the others spoil one the game has made.
    /// </summary>
    public static TheoryData<string, string> ForeignDatabases => new()
    {
        { "CREATE TABLE x(a); PRAGMA user_version = 1;", "the table 'users' is missing" },
        { "DROP TABLE rich_presence;", "the table 'rich_presence' is missing" },
        { "DROP TABLE users; CREATE TABLE users (id TEXT, name BLOB, is_local TEXT);", "the table 'users' does not have this game's columns" },
    };

    [Theory]
    [MemberData(nameof(ForeignDatabases))]
    public void ADatabaseWithAForeignSchema_IsKeptAside_AndRecreated(string damage, string problem)
    {
        using var dir = new TempDataFolder();
        var db = dir.File(LocalStoreBackend.FileName);
        // Makes a real store first, so the damage is done to the game's own schema, and shows that
        // it worked before.
        using (var good = new LocalStoreBackend(db, new Log())) Assert.False(good.GetLoggedInUser().IsError);
        if (damage.StartsWith("CREATE TABLE x", StringComparison.Ordinal)) File.Delete(db);
        // With foreign keys on, SQLite can refuse to drop a table that other rows refer to, so
        // they are switched off for this connection.
        Sql(db, "PRAGMA foreign_keys = OFF; " + damage);
        // A fresh log, so Single below counts only what opening the damaged file reports.
        var log = new Log();
        using var store = new LocalStoreBackend(db, log);
        var user = store.GetLoggedInUser();
        Assert.False(user.IsError, user.Error);
        // The file was replaced by a new one on disk; falling back to memory would also give a
        // user, but would lose it at the end of the session.
        Assert.False(store.IsInMemory);
        Assert.Contains(problem, Assert.Single(log.Entries).Text);
        Assert.Single(dir.FilesMatching("store.db.corrupt-*"));
    }

    [LinuxFact]
    public void ADatabaseThatCannotBeRead_IsLeftInPlace_AndTheStoreRunsInMemory()
    {
        using var dir = new TempDataFolder();
        var db = dir.File(LocalStoreBackend.FileName);
        MakeFifo(db); // as unreadable as a file without permissions, and testable as root
        var log = new Log();
        using var store = new LocalStoreBackend(db, log);
        Assert.False(store.GetLoggedInUser().IsError);
        Assert.True(store.IsInMemory);
        Assert.Contains("is left where it is and the store runs in memory this session", Assert.Single(log.Entries).Text);
        // Still the pipe: it was neither replaced by a new database nor, as the next check shows,
        // moved aside.
        Assert.Equal(FileKind.Other, SafeFile.KindOf(db));
        Assert.Empty(dir.FilesMatching("store.db.corrupt-*"));
    }

    [Fact]
    public void AStoreThatFailsToAnswer_GivesErrorResults_NeverANullUser()
    {
        using var dir = new TempDataFolder();
        var db = dir.File(LocalStoreBackend.FileName);
        using (var good = new LocalStoreBackend(db, new Log())) good.GetLoggedInUser();
        // The tables keep their columns, so this is not a foreign schema. But no user is left and
        // the trigger aborts each insert, so the store can't make one either.
        Sql(db, "DELETE FROM rich_presence; DELETE FROM users; CREATE TRIGGER no_users BEFORE INSERT ON users BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        using var store = new LocalStoreBackend(db, new Log());
        // Asks twice, because the first failure must not leave something behind that makes the
        // second call return a result without an error.
        for (int i = 0; i < 2; i++)
        {
            var user = store.GetLoggedInUser();
            Assert.True(user.IsError);
            Assert.Contains("refused", user.Error);
        }
    }
}
