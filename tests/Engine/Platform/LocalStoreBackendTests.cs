/*
 * Exercises the local store backend against real SQLite storage: leaderboard ordering, windows and
 * ties, achievement progress, persistence across reopening, and what happens when the database
 * file can't be used. Tests of pure behaviour open the backend with a null path, while those about
 * files put a database in a temporary folder. The persistence tests share a shape: fill a store,
 * dispose it so the file is released, then open the same path again and read. Requests answer with
 * a message that carries either data or an error, so the tests check the error flag as well as the
 * data.
 */
using Manor.Engine;
using Manor.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Manor.Tests.Engine.Platform;

public class LocalStoreBackendTests
{
    /// <summary>
    /// The last argument becomes the local user's name, which is why rows written without an
    /// explicit user id come back under "Me". A null path gives a store with no file behind it. The
    /// caller owns the result and must dispose it before opening the same file again.
    /// </summary>
    static LocalStoreBackend Open(string? path, Log log) => new(path, log, "Me");

    /// <summary>A board with the local user ("Me") and six other players.</summary>
    static LocalStoreBackend SeededBoard(Log log, long myScore)
    {
        // The caller disposes this store; the helper hands it over still open.
        var s = Open(null, log);
        s.DefineLeaderboard("Gtest", LeaderboardSortOrder.LowerIsBetter);
        // Player n gets id n, name "Pn" and the nth score, so the first value belongs to P1. The
        // scores are out of order and distinct, so neither the order of writing nor the id can
        // pass for the rank, and no rank depends on a tie.
        long[] others = { 70000, 60000, 90000, 50000, 80000, 100000 };
        for (int i = 0; i < others.Length; i++)
        {
            s.AddUser((ulong)(i + 1), "P" + (i + 1));
            // A user's first entry on a board must count as an update, so a seeding failure shows
            // up here rather than as a puzzling rank later on.
            Assert.True(s.WriteLeaderboardEntryAs((ulong)(i + 1), "Gtest", others[i], false).Data.DidUpdate);
        }
        s.WriteLeaderboardEntry("Gtest", myScore, false);
        return s;
    }

    /// <summary>
    /// Checks the error flag before touching the data and uses the error text as the failure
    /// message, so a refused read fails with its reason instead of looking like a wrong list.
    /// </summary>
    static IReadOnlyList<LeaderboardEntry> Entries(StoreMessage<IReadOnlyList<LeaderboardEntry>> m)
    {
        Assert.False(m.IsError, m.Error);
        return m.Data;
    }

    /// <summary>
    /// An unforced write replaces the score only when it is strictly better: with LowerIsBetter,
    /// 4000 replaces 5000, but 6000 and an equal 5000 do not. Force stores the new score even when
    /// it is worse. The last row spans the whole range of long, where comparing by subtraction
    /// would fail: MaxValue minus MinValue wraps round to -1, making the better score look worse.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardSortOrder.LowerIsBetter, 5000, 6000, false, 5000, false)]
    [InlineData(LeaderboardSortOrder.LowerIsBetter, 5000, 4000, false, 4000, true)]
    [InlineData(LeaderboardSortOrder.LowerIsBetter, 5000, 5000, false, 5000, false)]
    [InlineData(LeaderboardSortOrder.LowerIsBetter, 5000, 6000, true, 6000, true)]
    [InlineData(LeaderboardSortOrder.HigherIsBetter, 5000, 6000, false, 6000, true)]
    [InlineData(LeaderboardSortOrder.HigherIsBetter, 5000, 4000, false, 5000, false)]
    [InlineData(LeaderboardSortOrder.HigherIsBetter, 5000, 4000, true, 4000, true)]
    [InlineData(LeaderboardSortOrder.HigherIsBetter, long.MinValue, long.MaxValue, false, long.MaxValue, true)]
    public void Write_KeepsTheBetterScore_UnlessForced(LeaderboardSortOrder order, long first, long second, bool force, long stored, bool updated)
    {
        using var s = Open(null, new Log());
        s.DefineLeaderboard("board", order);
        Assert.True(s.WriteLeaderboardEntry("board", first, false).Data.DidUpdate);
        var r = s.WriteLeaderboardEntry("board", second, force);
        // The result carries the score the board holds after the write, not the one submitted: a
        // refused 6000 over 5000 answers (false, 5000).
        Assert.Equal(new LeaderboardWriteResult(updated, stored), r.Data);
        // Asking for up to ten entries and getting one shows that a second write replaces the
        // user's row instead of adding another.
        var e = Assert.Single(Entries(s.GetLeaderboardEntriesAfterRank("board", 10, 0)));
        Assert.Equal(stored, e.Score);
        Assert.Equal(s.LocalUser, e.User);
    }

    [Fact]
    public void Write_ToAnUndefinedBoard_CreatesItWithTheDefaultOrder()
    {
        using var s = Open(null, new Log());
        // Must be set before the write below, because that write is what creates the board and
        // fixes its order.
        s.DefaultSortOrder = LeaderboardSortOrder.LowerIsBetter;
        s.WriteLeaderboardEntry("new", 10, false);
        Assert.Equal(LeaderboardSortOrder.LowerIsBetter, s.GetLeaderboardSortOrder("new"));
        // Under lower-is-better 11 is worse than 10, so the refusal shows that the default order
        // is used for comparing scores and not just reported.
        Assert.False(s.WriteLeaderboardEntry("new", 11, false).Data.DidUpdate);
    }

    /// <summary>
    /// The second argument is the number of ranks to skip. Skipping 5 of the 7 entries leaves ranks
    /// 6 and 7 although three were asked for, and skipping all 7 gives an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { 1, 2, 3 }, new[] { "P4", "P2", "P1" })]
    [InlineData(3, 5, new[] { 6, 7 }, new[] { "P3", "P6" })]
    [InlineData(2, 7, new int[0], new string[0])]
    public void EntriesAfterRank_ReturnBestFirst_WithRankNameIdAndScore(int count, int after, int[] ranks, string[] names)
    {
        // Board by run time: P4 50 s, P2 60 s, P1 70 s, Me 75 s, P5 80 s, P3 90 s, P6 100 s.
        using var s = SeededBoard(new Log(), 75000);
        var list = Entries(s.GetLeaderboardEntriesAfterRank("Gtest", count, after));
        Assert.Equal(ranks, list.Select(e => e.Rank));
        Assert.Equal(names, list.Select(e => e.User.Name));
        // This can hold for each returned row because "Me" sits at rank 4, which none of the cases
        // reaches.
        Assert.All(list, e => Assert.Equal("P" + e.User.Id, e.User.Name)); // each name with its own id
        Assert.True(list.Zip(list.Skip(1)).All(p => p.First.Score < p.Second.Score));
    }

    /// <summary>
    /// The window is centred on the player's rank and then moved to fit the board. With 75000 the
    /// player is 4th, so three entries run from 3 to 5. With 55000 the player is 2nd and five
    /// entries would start at rank 0, so they start at 1. With 150000 the player is 7th and last,
    /// so four entries end at 7. A count above the board's size gives the whole board.
    /// </summary>
    [Theory]
    [InlineData(75000, 1, new[] { 4 })]             // the player's own row only
    [InlineData(75000, 3, new[] { 3, 4, 5 })]
    [InlineData(55000, 5, new[] { 1, 2, 3, 4, 5 })] // rank 2: the window shifts down to stay on the board
    [InlineData(150000, 4, new[] { 4, 5, 6, 7 })]   // last: the window shifts up
    [InlineData(150000, 50, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    public void EntriesCentredOnPlayer_HoldThePlayerInAWindowOnTheBoard(long myScore, int count, int[] ranks)
    {
        using var s = SeededBoard(new Log(), myScore);
        var list = Entries(s.GetLeaderboardEntries("Gtest", count, LeaderboardFilter.None, LeaderboardStartAt.CenteredOnViewer));
        Assert.Equal(ranks, list.Select(e => e.Rank));
        Assert.Contains(list, e => e.User.Id == s.LocalUser.Id && e.Score == myScore);
    }

    [Fact]
    public void EntriesCentredOnPlayer_WithoutAnEntry_AreEmptyOrFromTheTop()
    {
        using var s = Open(null, new Log());
        s.DefineLeaderboard("b", LeaderboardSortOrder.HigherIsBetter);
        s.AddUser(9, "other");
        s.WriteLeaderboardEntryAs(9, "b", 3, false);
        // A player with no entry is not an error: the strict centred read succeeds with an empty
        // list, while the variant on the next line falls back to the top of the board.
        Assert.Empty(Entries(s.GetLeaderboardEntries("b", 1, LeaderboardFilter.None, LeaderboardStartAt.CenteredOnViewer)));
        Assert.Equal("other", Assert.Single(Entries(s.GetLeaderboardEntries("b", 1, LeaderboardFilter.None, LeaderboardStartAt.CenteredOnViewerOrTop))).User.Name);
    }

    [Fact]
    public void EqualScores_RankWhoReachedThemFirst_Higher()
    {
        using var s = Open(null, new Log());
        s.DefineLeaderboard("b", LeaderboardSortOrder.LowerIsBetter);
        // Users are added in the opposite order to their writes below, so ranking ties by when a
        // user was added would put "late" first and fail.
        s.AddUser(900, "late");
        s.AddUser(5, "early");
        s.WriteLeaderboardEntryAs(5, "b", 100, false);
        s.WriteLeaderboardEntryAs(900, "b", 100, false);
        s.WriteLeaderboardEntry("b", 100, false);
        Assert.Equal(new[] { "early", "late", "Me" }, Entries(s.GetLeaderboardEntriesAfterRank("b", 3, 0)).Select(e => e.User.Name));
    }

    /// <summary>
    /// An unknown board, a count of zero, a negative skip and an empty board name must come back as
    /// error messages; an exception would fail the test too.
    /// </summary>
    [Theory]
    [InlineData("missing", 3, 0)]
    [InlineData("Gtest", 0, 0)]
    [InlineData("Gtest", 3, -1)]
    [InlineData("", 3, 0)]
    public void BadLeaderboardReads_AnswerWithAnError(string board, int count, int after)
    {
        // Seeding defines "Gtest", so the rows that name it can fail only because of their count
        // or skip value.
        using var s = SeededBoard(new Log(), 1);
        Assert.True(s.GetLeaderboardEntriesAfterRank(board, count, after).IsError);
    }

    [Fact]
    public void Achievements_UnlockAndProgress_ByType()
    {
        using var s = Open(null, new Log());
        s.DefineAchievement(new AchievementDefinition("000", AchievementType.Simple));
        s.DefineAchievement(new AchievementDefinition("visits", AchievementType.Count, 5));
        // The third argument is how many bits must be set and the fourth is the length of the
        // field: three of four unlock it.
        s.DefineAchievement(new AchievementDefinition("rooms", AchievementType.Bitfield, 3, 4));

        Assert.True(s.UnlockAchievement("000").Data.JustUnlocked);
        Assert.False(s.UnlockAchievement("000").Data.JustUnlocked); // asking again is harmless
        Assert.False(s.AddAchievementCount("visits", 3).Data.JustUnlocked);
        // Counts add up across calls: 3 + 2 reaches the target of 5, and only the call that
        // crosses the target reports the unlock.
        Assert.True(s.AddAchievementCount("visits", 2).Data.JustUnlocked);
        // Fields are merged into the stored bits from the left, and a string shorter than the
        // field is accepted. "101" sets the first and third bits, "1" adds nothing, and "0001"
        // sets the fourth, giving "1011" with three bits set.
        Assert.False(s.AddAchievementFields("rooms", "101").Data.JustUnlocked);
        Assert.False(s.AddAchievementFields("rooms", "1").Data.JustUnlocked); // already set: still two of three
        Assert.True(s.AddAchievementFields("rooms", "0001").Data.JustUnlocked);

        // Progress comes back in the order the names were asked for, with an unknown name left out
        // and a repeated one reported once.
        var progress = s.GetAchievementProgress(new[] { "rooms", "000", "unknown", "visits", "000" }).Data;
        Assert.Equal(new[] { "rooms", "000", "visits" }, progress.Select(p => p.Name));
        Assert.All(progress, p => Assert.True(p.IsUnlocked));
        // Unlock times are Unix seconds. The range leaves a minute for a slow run and one second
        // for the clock ticking over between calls.
        Assert.All(progress, p => Assert.InRange(p.UnlockTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1));
        Assert.Equal("1011", progress[0].Bitfield);
        Assert.Equal(5, progress[2].Count);
    }

    [Theory]
    [InlineData("nope", "unlock")]
    [InlineData("000", "count")]    // a simple achievement has no count
    [InlineData("visits", "fields")]
    [InlineData("rooms", "badfields")]
    [InlineData("rooms", "toolong")]
    [InlineData("visits", "negative")]
    public void BadAchievementRequests_AnswerWithAnError_AndChangeNothing(string name, string op)
    {
        using var s = Open(null, new Log());
        s.DefineAchievement(new AchievementDefinition("000", AchievementType.Simple));
        s.DefineAchievement(new AchievementDefinition("visits", AchievementType.Count, 5));
        s.DefineAchievement(new AchievementDefinition("rooms", AchievementType.Bitfield, 3, 4));
        // Each word picks one way to misuse a request: a wrong type, a character other than 0 or
        // 1, or five bits for a field of four. "negative" has no arm of its own and lands in the
        // default, which adds -1.
        var r = op switch
        {
            "unlock" => s.UnlockAchievement(name),
            "count" => s.AddAchievementCount(name, 1),
            "fields" => s.AddAchievementFields(name, "1"),
            "badfields" => s.AddAchievementFields(name, "1x"),
            "toolong" => s.AddAchievementFields(name, "11111"),
            _ => s.AddAchievementCount(name, -1),
        };
        Assert.True(r.IsError);
        // A refused request must leave no trace, neither an unlock nor, on the next line, a partly
        // applied count.
        Assert.All(s.GetAchievementProgress(Array.Empty<string>()).Data, p => Assert.False(p.IsUnlocked));
        Assert.All(s.GetAchievementProgress(Array.Empty<string>()).Data, p => Assert.Equal(0, p.Count));
    }

    [Fact]
    public void Data_SurvivesReopening_WithSchemaVersionAndWal()
    {
        using var dir = new TempDataFolder();
        string db = dir.File(LocalStoreBackend.FileName);
        ulong id;
        // The block disposes the store before the file is opened by other means, so what is read
        // later comes from disk and not from this instance.
        using (var s = Open(db, new Log()))
        {
            s.DefineLeaderboard("Gtest", LeaderboardSortOrder.LowerIsBetter);
            s.DefineAchievement(new AchievementDefinition("004", AchievementType.Simple));
            s.AddUser(42, "Rival");
            s.WriteLeaderboardEntryAs(42, "Gtest", 150000, false);
            s.WriteLeaderboardEntry("Gtest", 160000, false);
            s.UnlockAchievement("004");
            s.SetRichPresence(new RichPresenceOptions { DestinationApiName = "TheGauntlet" });
            id = s.LocalUser.Id;
            Assert.False(s.IsInMemory);
        }
        // Reads the file without the backend, so the check doesn't rely on the code under test.
        // Pooling is off because a pooled connection would keep the file open after this block.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version";
            // SQLite integers arrive as boxed long, and a boxed int of the same value would not
            // compare equal, hence the cast.
            Assert.Equal((long)LocalStoreBackend.SchemaVersion, cmd.ExecuteScalar());
            // WAL mode is recorded in the database file itself, so a fresh connection that never
            // asked for it still reports it.
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        var log = new Log();
        using var again = Open(db, log);
        Assert.Equal(id, again.LocalUser.Id);
        Assert.Equal(LeaderboardSortOrder.LowerIsBetter, again.GetLeaderboardSortOrder("Gtest"));
        Assert.Equal(new[] { ("Rival", 150000L, 1), ("Me", 160000L, 2) },
            Entries(again.GetLeaderboardEntriesAfterRank("Gtest", 5, 0)).Select(e => (e.User.Name!, e.Score, e.Rank)));
        Assert.True(Assert.Single(again.GetAchievementProgress(new[] { "004" }).Data).IsUnlocked);
        Assert.Equal("TheGauntlet", again.GetRichPresence().Data!.DestinationApiName);
        // Opening a healthy file must be silent, because the tests on damaged files take a warning
        // as the sign of trouble.
        Assert.Equal(0, log.WarningCount);
    }

    /// <summary>
    /// Names holding quotes and SQL must be treated as plain data on both writing and reading. The
    /// harmless neighbours "Gtest" and "x" are there to show whether such a name reached beyond its
    /// own row.
    /// </summary>
    [Fact]
    public void SqlLookingNames_AreStoredVerbatim()
    {
        using var dir = new TempDataFolder();
        string db = dir.File(LocalStoreBackend.FileName);
        const string board = "Gtest'; DROP TABLE leaderboards;--";
        const string user = "Robert'); DELETE FROM users; --";
        const string ach = "x' OR '1'='1";
        using (var s = Open(db, new Log()))
        {
            s.DefineLeaderboard("Gtest", LeaderboardSortOrder.LowerIsBetter);
            s.DefineLeaderboard(board, LeaderboardSortOrder.HigherIsBetter);
            s.DefineAchievement(new AchievementDefinition(ach, AchievementType.Simple));
            s.DefineAchievement(new AchievementDefinition("x", AchievementType.Simple));
            s.AddUser(7, user);
            s.WriteLeaderboardEntryAs(7, board, 5, false);
            s.UnlockAchievement(ach);
            s.SetRichPresence(new RichPresenceOptions { DestinationApiName = "'); DROP TABLE rich_presence;--" });
        }
        using var again = Open(db, new Log());
        Assert.Equal(LeaderboardSortOrder.LowerIsBetter, again.GetLeaderboardSortOrder("Gtest"));
        var e = Assert.Single(Entries(again.GetLeaderboardEntriesAfterRank(board, 5, 0)));
        Assert.Equal(user, e.User.Name);
        // Spliced into a WHERE clause, the first name would match all rows and "x" would read as
        // unlocked too. The expected pair shows that each name touched only its own achievement.
        Assert.Equal(new[] { true, false }, again.GetAchievementProgress(new[] { ach, "x" }).Data.Select(p => p.IsUnlocked));
        Assert.Equal("'); DROP TABLE rich_presence;--", again.GetRichPresence().Data!.DestinationApiName);
    }

    /// <summary>
    /// The first text has no SQLite header at all. The second starts with the genuine 16-byte
    /// signature and breaks after it, so a check of the signature alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, just text that happens to be long enough to look like a file")]
    [InlineData("SQLite format 3\0 followed by a garbled header and no pages at all ..........................................")]
    public void CorruptDatabase_IsKeptAsideWithWarning_AndRecreated(string content)
    {
        using var dir = new TempDataFolder();
        string db = dir.File(LocalStoreBackend.FileName);
        File.WriteAllText(db, content);
        var log = new Log();
        using (var s = Open(db, log))
        {
            s.DefineLeaderboard("Gtest", LeaderboardSortOrder.LowerIsBetter);
            Assert.True(s.WriteLeaderboardEntry("Gtest", 1000, false).Data.DidUpdate);
            // Damage to the old file must not push the store into memory: a new database takes its
            // place on disk, so progress made from here on is kept.
            Assert.False(s.IsInMemory);
        }
        Assert.True(log.WarningCount >= 1);
        var aside = Assert.Single(dir.FilesMatching("store.db.corrupt-*"));
        // The unreadable file is set aside with its content unchanged, so nothing the player had
        // is destroyed.
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        // Opening once more shows that the entry went into the recreated file and that this file
        // is itself readable.
        using var again = Open(db, new Log());
        Assert.Single(Entries(again.GetLeaderboardEntriesAfterRank("Gtest", 3, 0)));
    }

    [Fact]
    public void UnopenableDatabase_RunsInMemory_AndTheGameGoesOn()
    {
        using var dir = new TempDataFolder();
        string db = dir.File(LocalStoreBackend.FileName);
        Directory.CreateDirectory(db); // a folder where the file should be
        var log = new Log();
        using var s = Open(db, log);
        Assert.True(s.IsInMemory);
        Assert.True(log.WarningCount >= 1);
        // The fallback store still creates an undefined board on its first write, so callers need
        // no special path when the disk fails.
        Assert.False(s.WriteLeaderboardEntry("b", 1, false).IsError);
        Assert.Single(Entries(s.GetLeaderboardEntriesAfterRank("b", 1, 0)));
    }

    [Fact]
    public void DatabaseFromANewerGame_IsLeftUntouched_AndTheStoreRunsInMemory()
    {
        using var dir = new TempDataFolder();
        string db = dir.File(LocalStoreBackend.FileName);
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The version must stay above LocalStoreBackend.SchemaVersion for this case to mean
            // "newer"; raise it if the schema ever gets that far.
            cmd.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        // Taken after the raw connection is closed, so the bytes are the finished file.
        byte[] before = File.ReadAllBytes(db);
        var log = new Log();
        using (var s = Open(db, log))
        {
            Assert.True(s.IsInMemory);
            s.WriteLeaderboardEntry("b", 1, false);
        }
        // One warning covers the whole session: the write made in memory adds no second one.
        Assert.Equal(1, log.WarningCount);
        // Compared after the store is disposed, so changes made on opening, writing or closing
        // would show. A newer file is not damaged, which is why it is neither altered nor set
        // aside.
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.Empty(dir.FilesMatching("store.db.corrupt-*"));
    }
}
