/*
 * Holds the SQL behind registration, request checks, leaderboards, achievements and presence, and
 * turns rows into the objects the endpoints send back. RegisterAsync and UpdateAchievementAsync
 * change several rows as one, so they use a transaction; the other writes rely on single
 * statements. Concurrency is left to the database, through conflict clauses, a row lock and its
 * own now() for timestamps. A board or achievement needs its row, as SeedAsync adds, before a
 * player can write to it. Null results stand for something unknown or refused, and the caller
 * picks the HTTP status.
 */
using System.Security.Cryptography;
using Manor.Engine.Platform;
using Manor.Engine.Platform.Online;
using Npgsql;
using NpgsqlTypes;

namespace Manor.Server;

/// <summary>
/// Every read and write of the service, as parameterised SQL on one shared database. Nothing is kept in the
/// process between requests, so any number of instances can serve the same players.
/// </summary>
public sealed class BoardStore
{
    readonly NpgsqlDataSource db;
    /// <summary>
    /// The HMAC key behind SecretFor. Instances that serve the same players need the same key, and
    /// a changed key changes the derived secrets, so signatures made with the old ones stop
    /// matching.
    /// </summary>
    readonly byte[] serverKey;

    public BoardStore(NpgsqlDataSource db, byte[] serverKey)
    {
        this.db = db;
        this.serverKey = serverKey;
    }

    /// <summary>
    /// A player's secret is derived from the server key and the player's own random salt, so the database alone
    /// never holds anything that signs a request.
    /// </summary>
    public string SecretFor(long id, byte[] salt)
    {
        // The id is decimal and the salt hex, so the newlines keep two different pairs from giving
        // the same input. Any change to this text changes the secrets of players already
        // registered.
        var input = System.Text.Encoding.UTF8.GetBytes($"vey-player\n{id}\n{Convert.ToHexString(salt)}");
        // The 32-byte hash makes 44 base64 characters, the last one '=' padding. Cutting it and
        // swapping '+' and '/' leaves 43 characters that need no escaping in a URL.
        return Convert.ToBase64String(HMACSHA256.HashData(serverKey, input)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    // ------------------------------------------------------------------ definitions

    /// <summary>Adds the boards and achievements the game defines; existing ones keep their rows.</summary>
    public async Task SeedAsync(StoreDefinitions defs, CancellationToken ct = default)
    {
        // There is no transaction around the loops: a run that stops halfway keeps the rows it
        // added, and the next run skips those and adds the rest.
        await using var conn = await db.OpenConnectionAsync(ct);
        foreach (var (name, order) in defs.Leaderboards)
        {
            // An existing board also keeps its sort direction, so changing the order in the
            // definitions does not reach a board that is already stored.
            await using var c = new NpgsqlCommand(
                "INSERT INTO boards (name, lower_is_better) VALUES (@n, @l) ON CONFLICT (name) DO NOTHING", conn);
            c.Parameters.AddWithValue("n", name);
            c.Parameters.AddWithValue("l", order == LeaderboardSortOrder.LowerIsBetter);
            await c.ExecuteNonQueryAsync(ct);
        }
        foreach (var a in defs.Achievements)
        {
            await using var c = new NpgsqlCommand(
                "INSERT INTO achievements (name, type, target, bitfield_length) VALUES (@n, @t, @g, @b) ON CONFLICT (name) DO NOTHING", conn);
            c.Parameters.AddWithValue("n", a.Name);
            // UpdateAchievementAsync compares this column with "count" and "bitfield", so the
            // lower-case spelling has to stay in step with those checks.
            c.Parameters.AddWithValue("t", a.Type.ToString().ToLowerInvariant());
            // A simple achievement is stored with a target of 1, whatever its definition says; the
            // other types keep their own.
            c.Parameters.AddWithValue("g", a.Type == AchievementType.Simple ? 1L : a.Target);
            c.Parameters.AddWithValue("b", a.BitfieldLength);
            await c.ExecuteNonQueryAsync(ct);
        }
    }

    // ------------------------------------------------------------------ players

    public async Task<RegisterResponse?> RegisterAsync(string name, string address, int perAddressPerHour, CancellationToken ct = default)
    {
        // Gives null when the address has used up its allowance for the last hour. The hour
        // slides: with a limit of 5, a sixth attempt passes once the oldest of the five rows is
        // more than an hour old.
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using (var c = new NpgsqlCommand(
            "SELECT count(*) FROM registrations WHERE address = @a AND at > now() - interval '1 hour'", conn, tx))
        {
            c.Parameters.AddWithValue("a", address);
            // Nothing has been written at this point, so a refused attempt does not count against
            // the address or prolong the wait.
            if ((long)(await c.ExecuteScalarAsync(ct))! >= perAddressPerHour) return null;
        }
        // This row and the player commit together, so if the player insert fails the address does
        // not lose part of its allowance.
        await using (var c = new NpgsqlCommand("INSERT INTO registrations (address, at) VALUES (@a, now())", conn, tx))
        {
            c.Parameters.AddWithValue("a", address);
            await c.ExecuteNonQueryAsync(ct);
        }
        // The salt is stored with the player; with the id that the insert returns, it lets
        // SecretFor work out the same secret again on a later request.
        var salt = RandomNumberGenerator.GetBytes(16);
        long id;
        await using (var c = new NpgsqlCommand("INSERT INTO players (name, salt) VALUES (@n, @s) RETURNING id", conn, tx))
        {
            c.Parameters.AddWithValue("n", name);
            c.Parameters.AddWithValue("s", salt);
            id = (long)(await c.ExecuteScalarAsync(ct))!;
        }
        await tx.CommitAsync(ct);
        // The secret goes to the client in this answer and is not written to the database. It is
        // built after the commit, so a client is not handed credentials for a player that was
        // rolled back.
        return new RegisterResponse(id, name, SecretFor(id, salt));
    }

    /// <summary>
    /// Fetches what the signature check needs to rebuild a player's secret; null when the id has no
    /// row.
    /// </summary>
    public async Task<(string Name, byte[] Salt)?> FindPlayerAsync(long id, CancellationToken ct = default)
    {
        await using var c = db.CreateCommand("SELECT name, salt FROM players WHERE id = @id");
        c.Parameters.AddWithValue("id", id);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return (r.GetString(0), (byte[])r[1]);
    }

    /// <summary>
    /// Records a request's nonce; false when the player already used it (a replay). Also returns how many signed
    /// requests the player made in the last minute, for the rate limit.
    /// </summary>
    public async Task<(bool Fresh, long LastMinute)> UseNonceAsync(long player, string nonce, int windowSeconds, CancellationToken ct = default)
    {
        // Without a transaction the insert commits by itself, so the nonce stays used even if a
        // later step here fails.
        await using var conn = await db.OpenConnectionAsync(ct);
        bool fresh;
        // Checking and recording are one statement, resting on a unique key that covers the nonce.
        // When two copies of a request arrive together, one insert affects 1 row and the other 0,
        // so just one of them is fresh.
        await using (var c = new NpgsqlCommand(
            "INSERT INTO request_nonces (player_id, nonce, seen_at) VALUES (@p, @n, now()) ON CONFLICT DO NOTHING", conn))
        {
            c.Parameters.AddWithValue("p", player);
            c.Parameters.AddWithValue("n", nonce);
            fresh = await c.ExecuteNonQueryAsync(ct) == 1;
        }
        long recent;
        // The request recorded above is part of this count, while a replay adds no row and so does
        // not raise it.
        await using (var c = new NpgsqlCommand(
            "SELECT count(*) FROM request_nonces WHERE player_id = @p AND seen_at > now() - interval '60 seconds'", conn))
        {
            c.Parameters.AddWithValue("p", player);
            recent = (long)(await c.ExecuteScalarAsync(ct))!;
        }
        // Nonces older than twice the replay window can no longer be replayed (their timestamps are refused).
        if (Random.Shared.Next(64) == 0)
        {
            // About one call in 64 clears old rows, for all players, which spreads the cost
            // without a background job. Twice the window is needed because a timestamp may lie
            // ahead of the server: with a window of 300 seconds, a request stamped 300 seconds
            // early is still accepted 600 seconds after it was first seen. A window under 30
            // seconds would also remove rows that the count above needs.
            await using var c = new NpgsqlCommand("DELETE FROM request_nonces WHERE seen_at < now() - make_interval(secs => @w)", conn);
            c.Parameters.AddWithValue("w", (double)windowSeconds * 2);
            await c.ExecuteNonQueryAsync(ct);
        }
        return (fresh, recent);
    }

    // ------------------------------------------------------------------ boards

    public async Task<bool?> BoardLowerIsBetterAsync(NpgsqlConnection conn, string board, CancellationToken ct)
    {
        // Runs on the caller's open connection, which must not have a reader still open on it.
        await using var c = new NpgsqlCommand("SELECT lower_is_better FROM boards WHERE name = @b", conn);
        c.Parameters.AddWithValue("b", board);
        var v = await c.ExecuteScalarAsync(ct);
        // Without a matching row the scalar is null, fails the pattern and comes back as null,
        // which callers read as an unknown board rather than as false.
        return v is bool b ? b : null;
    }

    /// <summary>Keeps the better of the stored and the new score (any new score when forced); null for an unknown board.</summary>
    public async Task<WriteEntryResponse?> WriteEntryAsync(string board, long player, long score, bool force, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        var lower = await BoardLowerIsBetterAsync(conn, board, ct);
        if (lower == null) return null;
        // The comparison is strict, so an equal score leaves the row alone and keeps its earlier
        // updated_at, which decides ties. The text spliced into the SQL is one of these two
        // constants; the values from the request go in as parameters.
        string better = lower.Value ? "EXCLUDED.score < entries.score" : "EXCLUDED.score > entries.score";
        // A first score is inserted without any comparison. RETURNING gives a row just when
        // something was written: on a lower-is-better board holding 9000, a new 9500 without force
        // updates nothing, returns no row and falls through to the query below, which answers
        // false with 9000.
        await using (var c = new NpgsqlCommand(
            "INSERT INTO entries (board, player_id, score, updated_at) VALUES (@b, @p, @s, now()) " +
            $"ON CONFLICT (board, player_id) DO UPDATE SET score = EXCLUDED.score, updated_at = EXCLUDED.updated_at WHERE @f OR {better} " +
            "RETURNING score", conn))
        {
            c.Parameters.AddWithValue("b", board);
            c.Parameters.AddWithValue("p", player);
            c.Parameters.AddWithValue("s", score);
            c.Parameters.AddWithValue("f", force);
            if (await c.ExecuteScalarAsync(ct) is long stored) return new WriteEntryResponse(true, stored);
        }
        // The insert got here by conflicting with an existing entry, so a row is expected and the
        // result is cast without a null check.
        await using (var c = new NpgsqlCommand("SELECT score FROM entries WHERE board = @b AND player_id = @p", conn))
        {
            c.Parameters.AddWithValue("b", board);
            c.Parameters.AddWithValue("p", player);
            return new WriteEntryResponse(false, (long)(await c.ExecuteScalarAsync(ct))!);
        }
    }

    /// <summary>
    /// Up to count entries best first: after a rank, from the top, or centred on the viewer (empty without an entry,
    /// or from the top for viewer_or_top). Ties go to the earlier score. Null for an unknown board.
    /// </summary>
    public async Task<List<EntryDto>?> ReadEntriesAsync(string board, int count, int afterRank, LeaderboardStartAt startAt, long viewer, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        var lower = await BoardLowerIsBetterAsync(conn, board, ct);
        if (lower == null) return null;
        string dir = lower.Value ? "ASC" : "DESC";
        // The player id settles what score and time leave equal, so the order is total and pages
        // do not shuffle. The rank query and the page query must share this text, or the window
        // would be centred on the wrong place.
        string order = $"e.score {dir}, e.updated_at ASC, e.player_id ASC";
        // A rank to start after is also the number of rows to skip: 10 starts the page at rank 11.
        // Negative values become 0. The viewer modes below replace this value.
        int skip = Math.Max(0, afterRank);
        if (startAt != LeaderboardStartAt.Top)
        {
            long? rank;
            // row_number counts from 1 and gives equal scores different ranks, so a rank converts
            // directly to an offset.
            await using (var c = new NpgsqlCommand(
                $"SELECT rank FROM (SELECT player_id, row_number() OVER (ORDER BY {order}) AS rank FROM entries e WHERE e.board = @b) t WHERE player_id = @p", conn))
            {
                c.Parameters.AddWithValue("b", board);
                c.Parameters.AddWithValue("p", viewer);
                rank = await c.ExecuteScalarAsync(ct) is long r ? r : null;
            }
            if (rank == null)
            {
                // An empty list, not null, because null would tell the caller that the board does
                // not exist.
                if (startAt == LeaderboardStartAt.CenteredOnViewer) return new List<EntryDto>();
                skip = 0;
            }
            else
            {
                long total;
                await using (var c = new NpgsqlCommand("SELECT count(*) FROM entries WHERE board = @b", conn))
                {
                    c.Parameters.AddWithValue("b", board);
                    total = (long)(await c.ExecuteScalarAsync(ct))!;
                }
                // A window of count entries around the viewer, shifted to stay within the board.
                long first = rank.Value - (count - 1) / 2;
                // With count 10 and the viewer at rank 50, first is 46 and the window runs to 55.
                // On a board of 52 entries it moves back to 43, which keeps the page full.
                if (first + count - 1 > total) first = total - count + 1;
                // This must come after the shift above, which goes below 1 on a board smaller than
                // count: 3 entries with count 10 give -6.
                if (first < 1) first = 1;
                skip = (int)(first - 1);
            }
        }
        var list = new List<EntryDto>(count);
        await using (var c = new NpgsqlCommand(
            $"SELECT e.score, e.player_id, p.name, e.updated_at FROM entries e JOIN players p ON p.id = e.player_id " +
            $"WHERE e.board = @b ORDER BY {order} OFFSET @o LIMIT @n", conn))
        {
            c.Parameters.AddWithValue("b", board);
            c.Parameters.AddWithValue("o", skip);
            c.Parameters.AddWithValue("n", count);
            await using var r = await c.ExecuteReaderAsync(ct);
            // Ranks are counted here rather than queried: the first row after skip rows has rank
            // skip + 1, hence the increment before use. The stored time is taken as UTC and sent
            // in Unix milliseconds.
            int rank = skip;
            while (await r.ReadAsync(ct))
                list.Add(new EntryDto(++rank, r.GetInt64(0), r.GetInt64(1), r.GetString(2), new DateTimeOffset(r.GetDateTime(3), TimeSpan.Zero).ToUnixTimeMilliseconds()));
        }
        return list;
    }

    // ------------------------------------------------------------------ achievements

    public enum AchievementOp { Unlock, Count, Fields }

    /// <summary>Unlocks, counts or sets fields; null for an unknown achievement, an error text for a misuse.</summary>
    public async Task<(AchievementUpdateDto? Update, string? Error)> UpdateAchievementAsync(long player, string name, AchievementOp op, long count, string fields, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        string type; long target; int length;
        await using (var c = new NpgsqlCommand("SELECT type, target, bitfield_length FROM achievements WHERE name = @n", conn, tx))
        {
            c.Parameters.AddWithValue("n", name);
            await using var r = await c.ExecuteReaderAsync(ct);
            // Both parts null means an unknown name, which the endpoint tells apart from a misuse
            // with its error text. This and the early returns below leave the transaction
            // uncommitted, so they change nothing.
            if (!await r.ReadAsync(ct)) return (null, null);
            type = r.GetString(0); target = r.GetInt64(1); length = r.GetInt32(2);
        }
        // Unlock has no type check, so it also completes a count or bitfield achievement outright.
        if (op == AchievementOp.Count && type != "count") return (null, $"achievement '{name}' is not a count achievement");
        if (op == AchievementOp.Fields && type != "bitfield") return (null, $"achievement '{name}' is not a bitfield achievement");
        // A string shorter than the bitfield is allowed; it addresses the first fields and leaves
        // the rest as they were.
        if (op == AchievementOp.Fields && (fields.Length == 0 || fields.Length > length || fields.Any(ch => ch is not ('0' or '1'))))
            return (null, $"fields must be 1 to {length} characters of '0' and '1'");
        if (op == AchievementOp.Count && count < 0) return (null, "a count cannot be negative");

        // Makes sure there is a row for the next query to lock; a player's existing progress is
        // left untouched.
        await using (var c = new NpgsqlCommand(
            "INSERT INTO player_achievements (player_id, name, bitfield) VALUES (@p, @n, '') ON CONFLICT DO NOTHING", conn, tx))
        {
            c.Parameters.AddWithValue("p", player);
            c.Parameters.AddWithValue("n", name);
            await c.ExecuteNonQueryAsync(ct);
        }
        long have; string bits; bool was;
        // The lock lasts until the commit, so simultaneous updates of the same progress run one
        // after the other. Two calls that each add 1 to a count of 4 end at 6; without the lock
        // both could read 4 and write 5.
        await using (var c = new NpgsqlCommand(
            "SELECT count, bitfield, unlocked_at IS NOT NULL FROM player_achievements WHERE player_id = @p AND name = @n FOR UPDATE", conn, tx))
        {
            c.Parameters.AddWithValue("p", player);
            c.Parameters.AddWithValue("n", name);
            await using var r = await c.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            have = r.GetInt64(0); bits = r.GetString(1); was = r.GetBoolean(2);
        }
        bool now;
        switch (op)
        {
            // The count is added to the stored one, not put in its place: 7 stored and 5 sent give
            // 12, which passes a target of 10.
            case AchievementOp.Count:
                have = Math.Min(long.MaxValue - 1, have + count);
                now = have >= target;
                break;
            case AchievementOp.Fields:
                // Fields can be set but not cleared, since a '0' in the request is skipped. With
                // length 5, stored "01000" and sent "101" give "11100", three fields set, which
                // meets a target of 3.
                var merged = bits.PadRight(length, '0').ToCharArray();
                for (int i = 0; i < fields.Length; i++) if (fields[i] == '1') merged[i] = '1';
                bits = new string(merged);
                now = bits.Count(ch => ch == '1') >= target;
                break;
            default:
                // An unlock does not look at the target, and the stored count and fields are
                // written back as they were.
                now = true;
                break;
        }
        // The CASE keeps the first unlock time, so further progress on a completed achievement
        // does not move it.
        await using (var c = new NpgsqlCommand(
            "UPDATE player_achievements SET count = @c, bitfield = @b, unlocked_at = CASE WHEN unlocked_at IS NULL AND @u THEN now() ELSE unlocked_at END " +
            "WHERE player_id = @p AND name = @n", conn, tx))
        {
            c.Parameters.AddWithValue("c", have);
            c.Parameters.AddWithValue("b", bits);
            c.Parameters.AddWithValue("u", now);
            c.Parameters.AddWithValue("p", player);
            c.Parameters.AddWithValue("n", name);
            await c.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        // True just for the call that completes the achievement. Because the earlier state was
        // read under the lock, two simultaneous calls cannot both report it.
        return (new AchievementUpdateDto(name, now && !was), null);
    }

    /// <summary>Progress on each named achievement, in the order asked; unknown names are left out.</summary>
    public async Task<List<ProgressDto>> ProgressAsync(long player, IReadOnlyList<string> names, CancellationToken ct = default)
    {
        // The query returns rows in no promised order, so they are collected by name and the loop
        // at the end restores the order asked.
        var found = new Dictionary<string, ProgressDto>();
        // The left join keeps an achievement the player has not started; its progress columns are
        // null and become zeros below. The player test belongs in the ON clause, as in WHERE it
        // would drop those rows.
        await using (var c = db.CreateCommand(
            "SELECT a.name, a.bitfield_length, pa.count, pa.bitfield, pa.unlocked_at FROM achievements a " +
            "LEFT JOIN player_achievements pa ON pa.name = a.name AND pa.player_id = @p WHERE a.name = ANY(@names)"))
        {
            c.Parameters.AddWithValue("p", player);
            c.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names.ToArray() });
            await using var r = await c.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                string name = r.GetString(0);
                int length = r.GetInt32(1);
                long count = r.IsDBNull(2) ? 0 : r.GetInt64(2);
                string bits = r.IsDBNull(3) ? "" : r.GetString(3);
                // Unix seconds here, unlike the milliseconds used for entries and presence; 0
                // stands for not unlocked.
                long at = r.IsDBNull(4) ? 0 : new DateTimeOffset(r.GetDateTime(4), TimeSpan.Zero).ToUnixTimeSeconds();
                found[name] = new ProgressDto(name, !r.IsDBNull(4), at, count, length > 0 ? bits.PadRight(length, '0') : bits);
            }
        }
        var list = new List<ProgressDto>(names.Count);
        foreach (var n in names) if (found.TryGetValue(n, out var p)) list.Add(p);
        return list;
    }

    /// <summary>
    /// Looks up and reorders like ProgressAsync, leaving out unknown names, but reads no player
    /// data, so the answer does not depend on who asks.
    /// </summary>
    public async Task<List<DefinitionDto>> DefinitionsAsync(IReadOnlyList<string> names, CancellationToken ct = default)
    {
        var found = new Dictionary<string, DefinitionDto>();
        await using (var c = db.CreateCommand("SELECT name, type, target, bitfield_length FROM achievements WHERE name = ANY(@names)"))
        {
            c.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = names.ToArray() });
            await using var r = await c.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) found[r.GetString(0)] = new DefinitionDto(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3));
        }
        var list = new List<DefinitionDto>(names.Count);
        foreach (var n in names) if (found.TryGetValue(n, out var d)) list.Add(d);
        return list;
    }

    // ------------------------------------------------------------------ presence

    public async Task SetPresenceAsync(long player, string? destination, CancellationToken ct = default)
    {
        // A player has one presence row; setting it again replaces the destination and restarts
        // set_at.
        await using var c = db.CreateCommand(
            "INSERT INTO presence (player_id, destination, set_at) VALUES (@p, @d, now()) " +
            "ON CONFLICT (player_id) DO UPDATE SET destination = EXCLUDED.destination, set_at = EXCLUDED.set_at");
        c.Parameters.AddWithValue("p", player);
        // A null destination is stored as SQL NULL, which Npgsql expects as DBNull. The row still
        // exists, so this differs from having no presence.
        c.Parameters.AddWithValue("d", (object?)destination ?? DBNull.Value);
        await c.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Clearing a presence that is not set deletes no rows and is not an error, so the call can be
    /// repeated.
    /// </summary>
    public async Task ClearPresenceAsync(long player, CancellationToken ct = default)
    {
        await using var c = db.CreateCommand("DELETE FROM presence WHERE player_id = @p");
        c.Parameters.AddWithValue("p", player);
        await c.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null means no presence row; a result with a null destination means the presence was set
    /// without one.
    /// </summary>
    public async Task<PresenceDto?> GetPresenceAsync(long player, CancellationToken ct = default)
    {
        await using var c = db.CreateCommand("SELECT destination, set_at FROM presence WHERE player_id = @p");
        c.Parameters.AddWithValue("p", player);
        await using var r = await c.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PresenceDto(r.IsDBNull(0) ? null : r.GetString(0), new DateTimeOffset(r.GetDateTime(1), TimeSpan.Zero).ToUnixTimeMilliseconds());
    }
}
