/*
 * Answers store requests from a SQLite database that holds users, rich presence, leaderboards and
 * achievement progress. The interface's requests run inside Run, which calls EnsureOpen, works on
 * the shared connection conn and turns a SqliteException into a failed answer. EnsureOpen chooses
 * between the file and memory, lets TryOpen check and migrate the database, then loads or makes
 * the local user, so an open conn comes with a localUser. AddUser and the Define methods call
 * EnsureOpen themselves and throw instead of answering. Leaderboard reads meet in ReadPage, score
 * writes in Write and achievement changes in Update.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Manor.Engine.Platform;

/// <summary>
/// The store kept on this machine, in a SQLite database ("store.db" in the data folder): the local user, rich
/// presence, leaderboards and achievements, with room for simulated other users (tests and seed data). Every
/// statement is parameterised; names are stored verbatim. The schema's version is the database's user_version
/// and is brought up to date step by step when opened. The journal is written ahead (WAL). A database that cannot
/// be opened, fails its integrity check or lacks a table or column of this game's schema is kept aside ("store.db.corrupt-&lt;time&gt;") and recreated, with a
/// warning; if even that fails, or the database comes from a newer game, the store runs in memory for the session
/// and leaves the file alone. Main thread only.
/// </summary>
public sealed class LocalStoreBackend : IStoreBackend
{
    public const string FileName = "store.db";
    /// <summary>
    /// Must equal the number of entries in Migrations, since Migrate runs the entries from the
    /// stored version up to this one. A change to the tables therefore needs a new entry at the end
    /// together with a higher number here; editing an old entry would make existing files fail
    /// SchemaProblem, as they are not migrated again.
    /// </summary>
    public const int SchemaVersion = 1;
    /// <summary>Most entries one leaderboard read returns.</summary>
    public const int MaxEntriesPerRequest = 100;
    public const int MaxBitfieldLength = 256;

    // Migrations[v] brings a database from version v to v + 1.
    static readonly string[][] Migrations =
    {
        new[]
        {
            "CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT, is_local INTEGER NOT NULL DEFAULT 0)",
            "CREATE TABLE leaderboards (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL UNIQUE, lower_is_better INTEGER NOT NULL)",
            "CREATE TABLE leaderboard_entries (board_id INTEGER NOT NULL REFERENCES leaderboards(id) ON DELETE CASCADE, " +
            "user_id INTEGER NOT NULL REFERENCES users(id), score INTEGER NOT NULL, updated_at INTEGER NOT NULL, " +
            "seq INTEGER NOT NULL, PRIMARY KEY (board_id, user_id))",
            "CREATE INDEX leaderboard_entries_by_score ON leaderboard_entries (board_id, score, seq)",
            "CREATE TABLE achievements (name TEXT PRIMARY KEY, type INTEGER NOT NULL, target INTEGER NOT NULL, bitfield_length INTEGER NOT NULL)",
            "CREATE TABLE achievement_progress (user_id INTEGER NOT NULL REFERENCES users(id), " +
            "name TEXT NOT NULL REFERENCES achievements(name) ON DELETE CASCADE, count INTEGER NOT NULL DEFAULT 0, " +
            "bitfield TEXT NOT NULL DEFAULT '', unlocked INTEGER NOT NULL DEFAULT 0, unlock_time INTEGER NOT NULL DEFAULT 0, " +
            "PRIMARY KEY (user_id, name))",
            "CREATE TABLE rich_presence (user_id INTEGER PRIMARY KEY REFERENCES users(id), destination TEXT, set_at INTEGER NOT NULL)",
        },
    };

    // Ranking: best score first; among equal scores, who reached it first. The sort direction is one of two fixed
    // texts chosen by the board's definition, never built from input.
    const string RankedLower = "SELECT user_id, score, updated_at, ROW_NUMBER() OVER (ORDER BY score ASC, seq ASC) AS rank " +
                               "FROM leaderboard_entries WHERE board_id = $board";
    /// <summary>
    /// ROW_NUMBER gives each entry a rank of its own, so equal scores do not share one. With scores
    /// 100 (seq 1), 100 (seq 2) and 90 (seq 3) the ranks are 1, 2 and 3. RankedLower must keep the
    /// same columns and the same seq tie-break, because the texts below wrap either one.
    /// </summary>
    const string RankedHigher = "SELECT user_id, score, updated_at, ROW_NUMBER() OVER (ORDER BY score DESC, seq ASC) AS rank " +
                                "FROM leaderboard_entries WHERE board_id = $board";
    /// <summary>
    /// Closes the bracket that PageLower and PageHigher open. Ranks are computed over the whole
    /// board in the inner query and only then filtered, so an entry keeps its true rank on a later
    /// page: $after 10 with $count 5 gives ranks 11 to 15.
    /// </summary>
    const string PageTail = ") AS r JOIN users AS u ON u.id = r.user_id WHERE r.rank > $after ORDER BY r.rank LIMIT $count";
    /// <summary>
    /// ReadPage reads these columns by position (rank, user id, name, score, time), so their order
    /// here, in PageHigher and in ReadPage must change together.
    /// </summary>
    const string PageLower = "SELECT r.rank, r.user_id, u.name, r.score, r.updated_at FROM (" + RankedLower + PageTail;
    const string PageHigher = "SELECT r.rank, r.user_id, u.name, r.score, r.updated_at FROM (" + RankedHigher + PageTail;
    const string RankOfLower = "SELECT rank FROM (" + RankedLower + ") WHERE user_id = $user";
    const string RankOfHigher = "SELECT rank FROM (" + RankedHigher + ") WHERE user_id = $user";

    /// <summary>
    /// Null means a store in memory from the start; otherwise the file that EnsureOpen tries first.
    /// </summary>
    readonly string? path;
    readonly Log log;
    readonly string osUserName;
    /// <summary>
    /// Null while the database is not open. EnsureOpen sets it, and Dispose, or a failure to get
    /// the local user, clears it, which makes the next EnsureOpen start over.
    /// </summary>
    SqliteConnection? conn;
    StoreUser? localUser;
    /// <summary>
    /// Set once the store falls back to memory and not reset after that. It also keeps Run from
    /// moving the file aside when the database that failed is the one in memory.
    /// </summary>
    bool inMemory;

    /// <param name="databasePath">The database file, or null for a store in memory.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="localUserName">The local user's name; the OS user name when null.</param>
    public LocalStoreBackend(string? databasePath, Log log, string? localUserName = null)
    {
        // Nothing is opened here: the file is first touched by the first request or by a property
        // or method that calls EnsureOpen.
        path = databasePath;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        // A blank name counts as not given, so the order is the argument, then the OS user name,
        // then "Player", and the result is never blank.
        osUserName = !string.IsNullOrWhiteSpace(localUserName) ? localUserName
            : !string.IsNullOrWhiteSpace(Environment.UserName) ? Environment.UserName : "Player";
    }

    /// <summary>Sort order given to a board that is written before it was defined.</summary>
    public LeaderboardSortOrder DefaultSortOrder { get; set; } = LeaderboardSortOrder.HigherIsBetter;

    /// <summary>True when the store runs in memory (no file given, or the file could not be used).</summary>
    public bool IsInMemory { get { EnsureOpen(); return inMemory; } }

    public StoreUser LocalUser { get { EnsureOpen(); return localUser!; } }

    // ------------------------------------------------------------------ opening

    enum OpenOutcome { Ok, Broken, Newer }

    /// <summary>
    /// Opens the database unless it is open already. The cases are: no path, a file out of reach or
    /// a newer schema go straight to memory; a broken file is moved aside and tried once more as a
    /// new file, and goes to memory only if that fails too.
    /// </summary>
    void EnsureOpen()
    {
        if (conn != null) return;
        if (path != null && Unusable(path) is { } unusable)
        {
            // Not corrupt, only out of reach (permissions, a pipe or a folder in its place): what it holds may be the
            // player's scores, so it stays where it is.
            log.Warning($"Store database '{path}' {unusable}; it is left where it is and the store runs in memory this session");
        }
        else if (path != null)
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the open below reports it */ }
            // TryOpen leaves conn null unless the outcome is Ok, and the test for null further
            // down relies on this to catch every case that must run in memory.
            var outcome = TryOpen(path, out conn, out string problem);
            if (outcome == OpenOutcome.Broken)
            {
                string? aside = SaveFiles.KeepAside(path, log.Warning);
                // SQLite finds the write-ahead log and its shared-memory file by the database's
                // name. Left in place, they would be taken as belonging to the new file made under
                // the same path.
                SaveFiles.KeepAside(path + "-wal", log.Warning);
                SaveFiles.KeepAside(path + "-shm", log.Warning);
                log.Warning($"Store database '{path}' could not be opened ({problem}); " +
                            (aside != null ? $"kept aside as '{Path.GetFileName(aside)}' and " : "") + "recreated");
                outcome = TryOpen(path, out conn, out problem);
                if (outcome != OpenOutcome.Ok)
                    log.Warning($"Store database '{path}' could not be recreated ({problem}); the store runs in memory this session");
            }
            else if (outcome == OpenOutcome.Newer)
            {
                log.Warning($"Store database '{path}' {problem}; it is left untouched and the store runs in memory this session");
            }
        }
        if (conn == null)
        {
            inMemory = true;
            if (TryOpen(":memory:", out conn, out string problem) != OpenOutcome.Ok)
                throw new InvalidOperationException("the in-memory store database could not be created: " + problem);
        }
        try { localUser = EnsureLocalUser(); }
        catch
        {
            // Half open is not open: the next request tries again, and this one answers with an error.
            conn?.Dispose();
            conn = null;
            throw;
        }
    }

    /// <summary>Null when the database file is missing or a regular file this user may read and write, else why not.</summary>
    static string? Unusable(string file)
    {
        // A missing file is fine because TryOpen opens with ReadWriteCreate and makes it. A reason
        // returned here keeps the file where it is, whereas a Broken outcome from TryOpen has it
        // moved aside.
        switch (SafeFile.KindOf(file))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            default: return "is not a regular file";
        }
        try
        {
            // Opens and closes the file without reading it, only to learn whether read and write
            // access is granted. The wide sharing flags mean this short open does not itself shut
            // out another user of the file.
            using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read and written ({e.Message})";
        }
    }

    /// <summary>Each table of this game's schema with its columns (name, type, not null, key), as the migrations make them.</summary>
    static readonly Lazy<Dictionary<string, string>> ExpectedSchema = new(() =>
    {
        // The expected tables come from running the same Migrations on an empty database in
        // memory, so there is no second description of the schema to keep in step. Lazy does this
        // once, when a database file is first checked.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        c.Open();
        Migrate(c, 0);
        return ReadSchema(c);
    });

    /// <summary>
    /// Describes each table as one text, so that two schemas can be compared with a string
    /// comparison. For rich_presence the text is "user_id INTEGER 0 1;destination TEXT 0 0;set_at
    /// INTEGER 1 0;". Defaults, foreign keys and indexes are not part of it.
    /// </summary>
    static Dictionary<string, string> ReadSchema(SqliteConnection c)
    {
        var tables = new Dictionary<string, string>(StringComparer.Ordinal);
        var names = new List<string>();
        using (var q = c.CreateCommand())
        {
            // The NOT LIKE leaves out SQLite's own tables, such as sqlite_sequence, which exists
            // because leaderboards uses AUTOINCREMENT.
            q.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var r = q.ExecuteReader();
            while (r.Read()) names.Add(r.GetString(0));
        }
        foreach (var name in names)
        {
            using var q = c.CreateCommand();
            // table_info takes no parameters; the name comes from sqlite_master and is passed as a string literal.
            q.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info($t) ORDER BY cid";
            q.Parameters.AddWithValue("$t", name);
            using var r = q.ExecuteReader();
            var cols = new System.Text.StringBuilder();
            while (r.Read()) cols.Append(r.GetString(0)).Append(' ').Append(r.GetString(1).ToUpperInvariant()).Append(' ').Append(r.GetInt64(2)).Append(' ').Append(r.GetInt64(3)).Append(';');
            tables[name] = cols.ToString();
        }
        return tables;
    }

    /// <summary>Null when every table of this game's schema is there with its columns, else what is not.</summary>
    static string? SchemaProblem(SqliteConnection c)
    {
        var found = ReadSchema(c);
        // Goes through the expected tables only, so an additional table in the file is accepted.
        // Within an expected table, an extra, missing, reordered or differently typed column makes
        // the texts differ and is reported.
        foreach (var (table, columns) in ExpectedSchema.Value)
        {
            if (!found.TryGetValue(table, out var have)) return $"the table '{table}' is missing";
            if (have != columns) return $"the table '{table}' does not have this game's columns";
        }
        return null;
    }

    /// <summary>
    /// Opens and prepares one database. On Ok the caller owns the connection in opened; on the
    /// other outcomes opened stays null, the connection is disposed here and problem says why. Only
    /// Broken lets EnsureOpen move the file aside.
    /// </summary>
    OpenOutcome TryOpen(string dataSource, out SqliteConnection? opened, out string problem)
    {
        opened = null;
        problem = "";
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // the file must be released when the store closes (it may be kept aside or deleted)
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            // The full check, not the quick one: the quick one leaves out whether the indexes match their tables, and
            // a database that passed it was still found broken after a run. The store is small; this costs little.
            string check = Convert.ToString(Scalar(c, "PRAGMA integrity_check(1)")) ?? "";
            // The argument 1 ends the check at the first problem found, so the single value read
            // is either "ok" or that problem's text.
            if (check != "ok") { problem = "integrity check failed: " + check; c.Dispose(); return OpenOutcome.Broken; }
            // A new database reports version 0, which makes Migrate run from the first entry. The
            // version is compared before the journal mode is set and Migrate runs, because those
            // steps change the file and one from a newer game has to keep its state.
            long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"));
            if (version > SchemaVersion)
            {
                problem = $"has schema version {version}, newer than this game's {SchemaVersion}";
                c.Dispose();
                return OpenOutcome.Newer;
            }
            Scalar(c, "PRAGMA journal_mode = WAL");
            // This setting belongs to the connection, not the file, so each open repeats it;
            // without it the REFERENCES and ON DELETE CASCADE clauses would not be enforced.
            // SQLite ignores it inside a transaction, so it has to come before Migrate begins one.
            Exec(c, "PRAGMA foreign_keys = ON");
            // With a write-ahead log, NORMAL syncs at checkpoints and not at each commit. A power
            // cut may lose the latest commits but does not damage the database.
            Exec(c, "PRAGMA synchronous = NORMAL");
            Exec(c, "PRAGMA busy_timeout = 2000");
            Migrate(c, (int)version);
            // Runs after Migrate, so an older file is judged by its upgraded tables. A database in
            // memory was just built by the same migrations, and comparing it would tell nothing.
            if (dataSource != ":memory:" && SchemaProblem(c) is { } schema)
            {
                problem = "schema check failed: " + schema;
                c.Dispose();
                return OpenOutcome.Broken;
            }
            opened = c;
            return OpenOutcome.Ok;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            c.Dispose();
            return OpenOutcome.Broken;
        }
    }

    /// <summary>
    /// Brings the schema from version from up to SchemaVersion, and does nothing when it is there
    /// already. The tables and user_version change in one transaction, so a failure part way leaves
    /// the old version with its old tables and the next open can start again.
    /// </summary>
    static void Migrate(SqliteConnection c, int from)
    {
        if (from >= SchemaVersion) return;
        using var tx = c.BeginTransaction();
        // With SchemaVersion 1, a new database (from 0) runs Migrations[0] and is then marked 1.
        // Each command is given tx because Microsoft.Data.Sqlite refuses a command without it
        // while the connection has a transaction pending.
        for (int v = from; v < SchemaVersion; v++)
            foreach (var sql in Migrations[v]) Exec(c, sql, tx);
        // PRAGMA takes no parameters; the value is this build's constant.
        Exec(c, "PRAGMA user_version = " + SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), tx);
        tx.Commit();
    }

    /// <summary>
    /// Finds the row marked is_local or inserts one, so the same id comes back at each start for as
    /// long as the database file lives. A store in memory gets a new id each time it is opened.
    /// </summary>
    StoreUser EnsureLocalUser()
    {
        using (var q = Cmd("SELECT id, name FROM users WHERE is_local = 1 LIMIT 1"))
        using (var r = q.ExecuteReader())
        {
            if (r.Read())
            {
                var id = unchecked((ulong)r.GetInt64(0));
                string? name = r.IsDBNull(1) ? null : r.GetString(1);
                // The stored name follows the current one while the id stays, so scores and
                // progress remain the player's after a rename. Nothing is written when the name is
                // unchanged.
                if (name != osUserName)
                {
                    // Ends the SELECT before the same connection writes to the table it was
                    // reading; id and name have been copied out by then.
                    r.Close();
                    using var u = Cmd("UPDATE users SET name = $name WHERE id = $id", ("$name", osUserName), ("$id", (long)id));
                    u.ExecuteNonQuery();
                }
                return new StoreUser(id, osUserName);
            }
        }
        // Clearing the top bit keeps the id within a positive signed 64-bit INTEGER. The loop
        // draws again for 0, which AddUser treats as no user, and for an id that a simulated user
        // already holds.
        ulong newId;
        do
        {
            // Positive and non-zero: a stable id for this machine's player, kept in the database.
            newId = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) & 0x7FFF_FFFF_FFFF_FFFFUL;
        } while (newId == 0 || UserExists(newId));
        using (var ins = Cmd("INSERT INTO users (id, name, is_local) VALUES ($id, $name, 1)", ("$id", (long)newId), ("$name", osUserName)))
            ins.ExecuteNonQuery();
        return new StoreUser(newId, osUserName);
    }

    /// <summary>
    /// Ids are unsigned in the game but signed in SQLite, so the unchecked cast keeps the bits: the
    /// largest ulong is stored as -1 and turns back into the same id when ReadPage casts it.
    /// </summary>
    bool UserExists(ulong id)
    {
        using var q = Cmd("SELECT 1 FROM users WHERE id = $id", ("$id", unchecked((long)id)));
        return q.ExecuteScalar() != null;
    }

    /// <summary>
    /// Closes the connection but does not end the object's use: a later request finds conn null and
    /// opens again. A store in memory loses its content here.
    /// </summary>
    public void Dispose()
    {
        conn?.Dispose();
        conn = null;
    }

    // ------------------------------------------------------------------ running requests

    /// <summary>Runs one request; a database failure becomes an error answer. A database found corrupt while
    /// running is kept aside and recreated, so the next request works again.</summary>
    StoreMessage<T> Run<T>(Func<StoreMessage<T>> request)
    {
        // EnsureOpen is inside the try so that a database error while opening also becomes an
        // answer. Only SqliteException is turned into one; other exceptions go on to the caller.
        try
        {
            EnsureOpen();
            return request();
        }
        catch (SqliteException e)
        {
            if (e.SqliteErrorCode is 11 or 26 && !inMemory && path != null) // SQLITE_CORRUPT, SQLITE_NOTADB
            {
                // The connection has to be closed before its files are moved, and pooling is off
                // so that closing releases them. This also sets conn to null, which makes the next
                // request's EnsureOpen create the new database.
                Dispose();
                SaveFiles.KeepAside(path, log.Warning);
                SaveFiles.KeepAside(path + "-wal", log.Warning);
                SaveFiles.KeepAside(path + "-shm", log.Warning);
                log.Warning($"Store database '{path}' was found corrupt ({e.Message}); kept aside and recreated");
            }
            // The failed request is not tried again, even after the file was moved aside; its
            // caller gets the error.
            return StoreMessage<T>.Fail("store database error: " + e.Message);
        }
    }

    /// <summary>
    /// Milliseconds since the Unix epoch, used for set_at and updated_at. Achievement unlock times
    /// are in seconds instead, so the two must not be mixed.
    /// </summary>
    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The request itself has nothing to do: Run has opened the database before the lambda is
    /// called, and a database error in opening gives the failed answer.
    /// </summary>
    public StoreMessage<bool> Initialize() => Run(() => StoreMessage<bool>.Ok(true));

    public StoreMessage<StoreUser> GetLoggedInUser() => Run(() =>
        localUser != null ? StoreMessage<StoreUser>.Ok(localUser) : StoreMessage<StoreUser>.Fail("the store has no local user"));

    // ------------------------------------------------------------------ users (simulated players)

    /// <summary>Adds or renames a simulated user (another player on the boards, for tests and seed data).</summary>
    public StoreUser AddUser(ulong id, string name)
    {
        // Comes before the checks because the local user's id is known only once the database is
        // open.
        EnsureOpen();
        if (id == 0) throw new ArgumentOutOfRangeException(nameof(id), "user id 0 means no user");
        if (id == localUser!.Id) throw new ArgumentException("that id is the local user's", nameof(id));
        // On a known id only the name changes, so the user's scores and progress stay attached.
        using var c = Cmd("INSERT INTO users (id, name, is_local) VALUES ($id, $name, 0) ON CONFLICT(id) DO UPDATE SET name = excluded.name",
            ("$id", unchecked((long)id)), ("$name", name));
        c.ExecuteNonQuery();
        return new StoreUser(id, name);
    }

    // ------------------------------------------------------------------ rich presence

    public StoreMessage<bool> SetRichPresence(RichPresenceOptions options) => Run(() =>
    {
        if (options == null) return StoreMessage<bool>.Fail("rich presence options are required");
        // user_id is the table's key, so a user has at most one presence and setting it again
        // overwrites the row. A null destination is stored as NULL, which is still a presence and
        // differs from the missing row that ClearRichPresence leaves.
        using var c = Cmd("INSERT INTO rich_presence (user_id, destination, set_at) VALUES ($user, $dest, $at) " +
                          "ON CONFLICT(user_id) DO UPDATE SET destination = excluded.destination, set_at = excluded.set_at",
            ("$user", (long)localUser!.Id), ("$dest", options.DestinationApiName), ("$at", Now()));
        c.ExecuteNonQuery();
        return StoreMessage<bool>.Ok(true);
    });

    public StoreMessage<bool> ClearRichPresence() => Run(() =>
    {
        using var c = Cmd("DELETE FROM rich_presence WHERE user_id = $user", ("$user", (long)localUser!.Id));
        c.ExecuteNonQuery();
        return StoreMessage<bool>.Ok(true);
    });

    public StoreMessage<RichPresence?> GetRichPresence() => Run(() =>
    {
        using var c = Cmd("SELECT destination, set_at FROM rich_presence WHERE user_id = $user", ("$user", (long)localUser!.Id));
        using var r = c.ExecuteReader();
        if (!r.Read()) return StoreMessage<RichPresence?>.Ok(null);
        return StoreMessage<RichPresence?>.Ok(new RichPresence(r.IsDBNull(0) ? null : r.GetString(0),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))));
    });

    // ------------------------------------------------------------------ leaderboards

    /// <summary>Defines a board (or changes its sort order); existing entries are kept.</summary>
    public void DefineLeaderboard(string name, LeaderboardSortOrder order)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a leaderboard needs a name", nameof(name));
        EnsureOpen();
        // Ranks are computed when a board is read, so a changed sort order reorders the existing
        // entries at the next read without rewriting them.
        using var c = Cmd("INSERT INTO leaderboards (name, lower_is_better) VALUES ($name, $lower) " +
                          "ON CONFLICT(name) DO UPDATE SET lower_is_better = excluded.lower_is_better",
            ("$name", name), ("$lower", order == LeaderboardSortOrder.LowerIsBetter ? 1 : 0));
        c.ExecuteNonQuery();
    }

    /// <summary>The board's sort order, or null when no such board exists.</summary>
    public LeaderboardSortOrder? GetLeaderboardSortOrder(string name)
    {
        EnsureOpen();
        var b = FindBoard(name);
        return b == null ? null : b.Value.lower ? LeaderboardSortOrder.LowerIsBetter : LeaderboardSortOrder.HigherIsBetter;
    }

    (long id, bool lower)? FindBoard(string name)
    {
        // Names are matched exactly. A null name is bound as NULL, which equals nothing in SQL, so
        // it gives null like an unknown board.
        using var c = Cmd("SELECT id, lower_is_better FROM leaderboards WHERE name = $name", ("$name", name));
        using var r = c.ExecuteReader();
        if (!r.Read()) return null;
        return (r.GetInt64(0), r.GetInt64(1) != 0);
    }

    public StoreMessage<LeaderboardWriteResult> WriteLeaderboardEntry(string leaderboardName, long score, bool forceUpdate) =>
        Run(() => Write(localUser!.Id, leaderboardName, score, forceUpdate));

    /// <summary>Writes a score for a simulated user added by <see cref="AddUser"/> (tests and seed data).</summary>
    public StoreMessage<LeaderboardWriteResult> WriteLeaderboardEntryAs(ulong userId, string leaderboardName, long score, bool forceUpdate) =>
        Run(() => UserExists(userId) ? Write(userId, leaderboardName, score, forceUpdate)
            : StoreMessage<LeaderboardWriteResult>.Fail($"no user with id {userId}"));

    /// <summary>
    /// Stores the score if it beats the user's present one or force is set, and otherwise answers
    /// false with the score that stands. It needs an open connection, so both callers reach it
    /// through Run.
    /// </summary>
    StoreMessage<LeaderboardWriteResult> Write(ulong userId, string boardName, long score, bool force)
    {
        if (string.IsNullOrEmpty(boardName)) return StoreMessage<LeaderboardWriteResult>.Fail("a leaderboard name is required");
        var board = FindBoard(boardName);
        if (board == null)
        {
            // Has to happen before the transaction below begins, because DefineLeaderboard runs
            // its command without one. The board is looked up again to get the id the database
            // gave it.
            DefineLeaderboard(boardName, DefaultSortOrder);
            log.Info($"Leaderboard '{boardName}' created on its first write ({(DefaultSortOrder == LeaderboardSortOrder.LowerIsBetter ? "lower" : "higher")} is better)");
            board = FindBoard(boardName)!;
        }
        var (boardId, lower) = board.Value;
        long user = unchecked((long)userId);
        using var tx = conn!.BeginTransaction();
        long? existing;
        using (var q = Cmd("SELECT score FROM leaderboard_entries WHERE board_id = $board AND user_id = $user", tx,
                   ("$board", boardId), ("$user", user)))
            existing = q.ExecuteScalar() is long s ? s : null;
        // Only a strictly better score counts. On a lower-is-better board with 90 stored, 85
        // replaces it, while 90 and 95 leave it and answer (false, 90). Keeping an equal score
        // also keeps its older seq and with it the place among ties.
        bool better = existing == null || (lower ? score < existing.Value : score > existing.Value);
        if (!force && !better)
            return StoreMessage<LeaderboardWriteResult>.Ok(new LeaderboardWriteResult(false, existing!.Value));
        // The new seq is one above the board's highest, also when a row is overwritten, so a
        // changed score goes behind the entries that already have that score. A forced write of
        // the same score therefore gives up its earlier place in a tie.
        using (var up = Cmd("INSERT INTO leaderboard_entries (board_id, user_id, score, updated_at, seq) VALUES ($board, $user, $score, $at, " +
                            "(SELECT COALESCE(MAX(seq), 0) + 1 FROM leaderboard_entries WHERE board_id = $board)) " +
                            "ON CONFLICT(board_id, user_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at, seq = excluded.seq",
                   tx, ("$board", boardId), ("$user", user), ("$score", score), ("$at", Now())))
            up.ExecuteNonQuery();
        tx.Commit();
        return StoreMessage<LeaderboardWriteResult>.Ok(new LeaderboardWriteResult(true, score));
    }

    public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntriesAfterRank(string leaderboardName, int count, int afterRank) =>
        Run(() =>
        {
            // Checked here because ReadPage takes a negative start to mean an empty page, which
            // would hide the mistake behind a successful answer.
            if (afterRank < 0) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail($"the rank to start after must not be negative (got {afterRank})");
            return ReadPage(leaderboardName, count, board => afterRank);
        });

    /// <summary>
    /// The lambda turns the viewer's rank into the rank to start after; ReadPage calls it once the
    /// count is known to be positive and the board to exist.
    /// </summary>
    public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntries(string leaderboardName, int count, LeaderboardFilter filter, LeaderboardStartAt startAt) =>
        Run(() => ReadPage(leaderboardName, count, board =>
        {
            if (startAt == LeaderboardStartAt.Top) return 0;
            long? rank;
            using (var q = Cmd(board.lower ? RankOfLower : RankOfHigher, ("$board", board.id), ("$user", (long)localUser!.Id)))
                rank = q.ExecuteScalar() is long r ? r : null;
            // The viewer has no entry on this board. Depending on startAt the page begins at the
            // top (0) or is empty (-1), and neither is an error.
            if (rank == null) return startAt == LeaderboardStartAt.CenteredOnViewerOrTop ? 0 : -1;
            long total;
            using (var q = Cmd("SELECT COUNT(*) FROM leaderboard_entries WHERE board_id = $board", ("$board", board.id)))
                total = (long)q.ExecuteScalar()!;
            // Must be the same limit that ReadPage puts on the query, or the window would be
            // centred for a page of another size.
            int n = Math.Min(count, MaxEntriesPerRequest);
            // A window of n entries around the viewer, shifted to stay within the board.
            long first = rank.Value - (n - 1) / 2;
            // On a board of 20 with n = 5, rank 10 gives first 8 and the page 8 to 12. Rank 20
            // gives 18, which would run past the end, so it moves back to 16. Rank 1 gives -1 and
            // is raised to 1, which is also what happens when the board has fewer than n entries.
            if (first + n - 1 > total) first = total - n + 1;
            if (first < 1) first = 1;
            // The query takes ranks greater than this value, so a window that begins at rank 8
            // returns 7.
            return (int)(first - 1);
        }));

    /// <summary>Reads up to count entries after the rank chosen by startAfter (-1: none at all).</summary>
    StoreMessage<IReadOnlyList<LeaderboardEntry>> ReadPage(string boardName, int count, Func<(long id, bool lower), int> startAfter)
    {
        if (string.IsNullOrEmpty(boardName)) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail("a leaderboard name is required");
        if (count <= 0) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail($"the number of entries must be positive (got {count})");
        var board = FindBoard(boardName);
        if (board == null) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail($"leaderboard '{boardName}' does not exist");
        // Called only after the checks above, so the function may rely on a positive count and an
        // existing board.
        int after = startAfter(board.Value);
        var list = new List<LeaderboardEntry>();
        if (after < 0) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Ok(list);
        using var c = Cmd(board.Value.lower ? PageLower : PageHigher,
            ("$board", board.Value.id), ("$after", (long)after), ("$count", (long)Math.Min(count, MaxEntriesPerRequest)));
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var user = new StoreUser(unchecked((ulong)r.GetInt64(1)), r.IsDBNull(2) ? null : r.GetString(2));
            list.Add(new LeaderboardEntry((int)r.GetInt64(0), r.GetInt64(3), user, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }
        return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Ok(list);
    }

    // ------------------------------------------------------------------ achievements

    /// <summary>Defines an achievement (or changes its definition); progress already made is kept.</summary>
    public void DefineAchievement(AchievementDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (string.IsNullOrEmpty(definition.Name)) throw new ArgumentException("an achievement needs an API name", nameof(definition));
        // Target and length are normalised before they are stored: a simple achievement always
        // gets target 1, and the length stays 0 for types other than bitfield. The checks come
        // before EnsureOpen, so a bad definition throws without touching the database.
        long target = definition.Target;
        int length = 0;
        switch (definition.Type)
        {
            case AchievementType.Simple: target = 1; break;
            case AchievementType.Count:
                if (target < 1) throw new ArgumentException($"count achievement '{definition.Name}' needs a target of at least 1", nameof(definition));
                break;
            case AchievementType.Bitfield:
                length = definition.BitfieldLength;
                if (length < 1 || length > MaxBitfieldLength)
                    throw new ArgumentException($"bitfield achievement '{definition.Name}' needs 1 to {MaxBitfieldLength} fields", nameof(definition));
                if (target < 1 || target > length)
                    throw new ArgumentException($"bitfield achievement '{definition.Name}' needs a target from 1 to its {length} fields", nameof(definition));
                break;
            default: throw new ArgumentException($"unknown achievement type {definition.Type}", nameof(definition));
        }
        EnsureOpen();
        // Only the definition is replaced. Stored progress is compared with a new target at the
        // next Update: if the target drops from 10 to 5 while the count is 7, the achievement
        // unlocks at the next change, even one that adds 0.
        using var c = Cmd("INSERT INTO achievements (name, type, target, bitfield_length) VALUES ($name, $type, $target, $len) " +
                          "ON CONFLICT(name) DO UPDATE SET type = excluded.type, target = excluded.target, bitfield_length = excluded.bitfield_length",
            ("$name", definition.Name), ("$type", (long)definition.Type), ("$target", target), ("$len", (long)length));
        c.ExecuteNonQuery();
    }

    AchievementDefinition? FindAchievement(string name)
    {
        using var c = Cmd("SELECT name, type, target, bitfield_length FROM achievements WHERE name = $name", ("$name", name));
        using var r = c.ExecuteReader();
        return r.Read() ? ReadDefinition(r) : null;
    }

    /// <summary>
    /// Reads by position, so the queries in FindAchievement and Definitions must select name, type,
    /// target and bitfield_length in this order.
    /// </summary>
    static AchievementDefinition ReadDefinition(SqliteDataReader r) =>
        new(r.GetString(0), (AchievementType)r.GetInt64(1), r.GetInt64(2), (int)r.GetInt64(3));

    AchievementProgress ReadProgress(AchievementDefinition def, ulong userId)
    {
        using var c = Cmd("SELECT count, bitfield, unlocked, unlock_time FROM achievement_progress WHERE user_id = $user AND name = $name",
            ("$user", unchecked((long)userId)), ("$name", def.Name));
        using var r = c.ExecuteReader();
        // No row means no progress yet, and the answer is made up without storing one. A bitfield
        // starts as one '0' per field, so length 4 gives "0000".
        if (!r.Read()) return new AchievementProgress(def.Name, false, 0, 0, def.Type == AchievementType.Bitfield ? new string('0', def.BitfieldLength) : "");
        return new AchievementProgress(def.Name, r.GetInt64(2) != 0, r.GetInt64(3), r.GetInt64(0), r.GetString(1));
    }

    void WriteProgress(ulong userId, AchievementProgress p)
    {
        using var c = Cmd("INSERT INTO achievement_progress (user_id, name, count, bitfield, unlocked, unlock_time) " +
                          "VALUES ($user, $name, $count, $bits, $unlocked, $time) ON CONFLICT(user_id, name) DO UPDATE SET " +
                          "count = excluded.count, bitfield = excluded.bitfield, unlocked = excluded.unlocked, unlock_time = excluded.unlock_time",
            ("$user", unchecked((long)userId)), ("$name", p.Name), ("$count", p.Count), ("$bits", p.Bitfield),
            ("$unlocked", p.IsUnlocked ? 1L : 0L), ("$time", p.UnlockTime));
        c.ExecuteNonQuery();
    }

    /// <summary>Applies a change to the local user's progress and unlocks when the new progress reaches the
    /// target; the answer says whether this request did the unlocking.</summary>
    StoreMessage<AchievementUpdate> Update(string apiName, AchievementType? requiredType, Func<AchievementDefinition, AchievementProgress, (AchievementProgress next, string? error)> change) =>
        Run(() =>
        {
            if (string.IsNullOrEmpty(apiName)) return StoreMessage<AchievementUpdate>.Fail("an achievement API name is required");
            var def = FindAchievement(apiName);
            if (def == null) return StoreMessage<AchievementUpdate>.Fail($"achievement '{apiName}' does not exist");
            if (requiredType != null && def.Type != requiredType)
                return StoreMessage<AchievementUpdate>.Fail($"achievement '{apiName}' is a {def.Type.ToString().ToLowerInvariant()} achievement, not a {requiredType.Value.ToString().ToLowerInvariant()} one");
            var before = ReadProgress(def, localUser!.Id);
            // The change function only computes the new progress and does not write. On an error
            // it hands back the old progress, which is not used.
            var (next, error) = change(def, before);
            if (error != null) return StoreMessage<AchievementUpdate>.Fail(error);
            // Judges the new progress by type. With target 10 and count 7, adding 5 gives 12 and
            // reaches it; a bitfield is judged by how many fields are '1', not by which ones.
            bool reached = def.Type switch
            {
                AchievementType.Count => next.Count >= def.Target,
                AchievementType.Bitfield => next.Bitfield.Count(ch => ch == '1') >= def.Target,
                _ => next.IsUnlocked,
            };
            bool justUnlocked = reached && !before.IsUnlocked;
            // An unlocked achievement stays unlocked with its first unlock time, even if a new
            // definition raised the target above the progress made. Only the request that crosses
            // the target sets the time, and only that one answers justUnlocked.
            if (before.IsUnlocked || reached)
                next = next with { IsUnlocked = true, UnlockTime = before.IsUnlocked ? before.UnlockTime : DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
            // Nothing is written when the values are the same, for example when a simple
            // achievement is unlocked a second time.
            if (next != before) WriteProgress(localUser!.Id, next);
            return StoreMessage<AchievementUpdate>.Ok(new AchievementUpdate(def.Name, justUnlocked));
        });

    /// <summary>
    /// A null type lets this work on any kind of achievement. Count and bitfield progress is also
    /// filled up so that it agrees with the unlocked state: count 3 of 10 becomes 10, while 12 of
    /// 10 stays 12.
    /// </summary>
    public StoreMessage<AchievementUpdate> UnlockAchievement(string apiName) =>
        Update(apiName, null, (def, p) => (def.Type switch
        {
            AchievementType.Count => p with { IsUnlocked = true, Count = Math.Max(p.Count, def.Target) },
            AchievementType.Bitfield => p with { IsUnlocked = true, Bitfield = new string('1', def.BitfieldLength) },
            _ => p with { IsUnlocked = true },
        }, null));

    /// <summary>
    /// The sum stops at long.MaxValue instead of wrapping to a negative number. The test subtracts
    /// from the maximum, which cannot overflow because negative counts were refused first. Counting
    /// goes on after the unlock.
    /// </summary>
    public StoreMessage<AchievementUpdate> AddAchievementCount(string apiName, long count) =>
        Update(apiName, AchievementType.Count, (def, p) =>
            count < 0 ? (p, $"a count to add must not be negative (got {count})")
                      : (p with { Count = p.Count > long.MaxValue - count ? long.MaxValue : p.Count + count }, null));

    /// <summary>
    /// Fields are only ever switched on: a '0' leaves a stored '1' alone, and a text shorter than
    /// the definition touches the leading fields only.
    /// </summary>
    public StoreMessage<AchievementUpdate> AddAchievementFields(string apiName, string fields) =>
        Update(apiName, AchievementType.Bitfield, (def, p) =>
        {
            if (fields == null || fields.Length > def.BitfieldLength || fields.Any(ch => ch != '0' && ch != '1'))
                return (p, $"fields for '{def.Name}' must be a string of up to {def.BitfieldLength} characters '0' and '1'");
            // Padding is needed when the definition grew after the progress was stored. A stored
            // "101" with length 5 becomes "10100", and adding "01" then gives "11100".
            var bits = p.Bitfield.PadRight(def.BitfieldLength, '0').ToCharArray();
            for (int i = 0; i < fields.Length; i++) if (fields[i] == '1') bits[i] = '1';
            return (p with { Bitfield = new string(bits) }, null);
        });

    /// <summary>
    /// Goes by Definitions, so unknown names are left out, repeated ones appear once and an empty
    /// list means all achievements. The answer can be shorter than the request, so callers should
    /// match by name and not by position.
    /// </summary>
    public StoreMessage<IReadOnlyList<AchievementProgress>> GetAchievementProgress(IReadOnlyList<string> apiNames) =>
        Run(() =>
        {
            if (apiNames == null) return StoreMessage<IReadOnlyList<AchievementProgress>>.Fail("a list of achievement names is required");
            var list = new List<AchievementProgress>();
            foreach (var def in Definitions(apiNames)) list.Add(ReadProgress(def, localUser!.Id));
            return StoreMessage<IReadOnlyList<AchievementProgress>>.Ok(list);
        });

    public StoreMessage<IReadOnlyList<AchievementDefinition>> GetAchievementDefinitions(IReadOnlyList<string> apiNames) =>
        Run(() => apiNames == null
            ? StoreMessage<IReadOnlyList<AchievementDefinition>>.Fail("a list of achievement names is required")
            : StoreMessage<IReadOnlyList<AchievementDefinition>>.Ok(Definitions(apiNames)));

    /// <summary>The definitions of the named achievements that exist, in the order asked (each once); every
    /// definition when the list is empty.</summary>
    List<AchievementDefinition> Definitions(IReadOnlyList<string> names)
    {
        var list = new List<AchievementDefinition>();
        if (names.Count == 0)
        {
            using var c = Cmd("SELECT name, type, target, bitfield_length FROM achievements ORDER BY name");
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add(ReadDefinition(r));
            return list;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            // Skips nulls and repeats. The first occurrence decides the place in the result.
            if (n == null || !seen.Add(n)) continue;
            var d = FindAchievement(n);
            if (d != null) list.Add(d);
        }
        return list;
    }

    // ------------------------------------------------------------------ SQL helpers

    SqliteCommand Cmd(string sql, params (string name, object? value)[] args) => Cmd(sql, null, args);

    /// <summary>
    /// Builds a command on the open connection, so EnsureOpen must have succeeded before. The
    /// caller disposes the command, and must pass the transaction whenever one is pending on conn.
    /// </summary>
    SqliteCommand Cmd(string sql, SqliteTransaction? tx, params (string name, object? value)[] args)
    {
        var c = conn!.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        // A parameter needs DBNull to mean SQL NULL, so a null value, such as a missing
        // destination or user name, is converted here for all callers.
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    /// <summary>
    /// Takes the connection as an argument, as Exec does, because TryOpen and Migrate work on one
    /// that is not yet in conn, or on the separate one that builds ExpectedSchema.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
