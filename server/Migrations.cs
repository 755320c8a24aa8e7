/*
 * Brings a database up to the schema this build expects. ApplyAsync takes the lock, reads which
 * versions schema_migrations records, runs the missing entries of Steps in array order and records
 * each one. All pending steps share a single transaction, so a failure in any of them leaves the
 * database as it was. A database newer than Latest is refused before any step runs.
 */
using Npgsql;

namespace Manor.Server;

/// <summary>
/// The database schema as numbered steps, applied at start inside one transaction each, under an advisory lock so
/// that instances starting together apply every step once. Steps only ever add: a table or column once shipped is
/// never dropped or rewritten here.
/// </summary>
public static class Migrations
{
    /// <summary>Any fixed number shared by every instance: the advisory lock taken while migrating.</summary>
    const long LockKey = 0x5665794D616E6F72; // "VeyManor"

    /// <summary>
    /// Keep the entries in ascending order with unique versions: Latest reads the last one, and the
    /// version is a primary key in schema_migrations. A change to the schema needs a new entry at
    /// the end, since editing a step does nothing to databases that already recorded it. Within a
    /// step, a table must come after those it references, as entries does after boards and players.
    /// </summary>
    public static readonly (int Version, string Sql)[] Steps =
    {
        (1, """
            CREATE TABLE players (
                id BIGSERIAL PRIMARY KEY,
                name TEXT NOT NULL,
                salt BYTEA NOT NULL,
                created_at TIMESTAMPTZ NOT NULL DEFAULT now());
            CREATE TABLE boards (
                name TEXT PRIMARY KEY,
                lower_is_better BOOLEAN NOT NULL);
            CREATE TABLE entries (
                board TEXT NOT NULL REFERENCES boards(name),
                player_id BIGINT NOT NULL REFERENCES players(id),
                score BIGINT NOT NULL,
                updated_at TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX entries_by_score ON entries (board, score, updated_at, player_id);
            CREATE TABLE achievements (
                name TEXT PRIMARY KEY,
                type TEXT NOT NULL,
                target BIGINT NOT NULL,
                bitfield_length INT NOT NULL);
            CREATE TABLE player_achievements (
                player_id BIGINT NOT NULL REFERENCES players(id),
                name TEXT NOT NULL REFERENCES achievements(name),
                count BIGINT NOT NULL DEFAULT 0,
                bitfield TEXT NOT NULL DEFAULT '',
                unlocked_at TIMESTAMPTZ,
                PRIMARY KEY (player_id, name));
            CREATE TABLE presence (
                player_id BIGINT PRIMARY KEY REFERENCES players(id),
                destination TEXT,
                set_at TIMESTAMPTZ NOT NULL);
            CREATE TABLE request_nonces (
                player_id BIGINT NOT NULL,
                nonce TEXT NOT NULL,
                seen_at TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (player_id, nonce));
            CREATE INDEX request_nonces_by_time ON request_nonces (seen_at);
            CREATE TABLE registrations (
                address TEXT NOT NULL,
                at TIMESTAMPTZ NOT NULL);
            CREATE INDEX registrations_by_address ON registrations (address, at);
            """),
    };

    public static int Latest => Steps[^1].Version;

    /// <summary>Applies every step the database lacks; returns how many were applied.</summary>
    public static async Task<int> ApplyAsync(NpgsqlDataSource db, CancellationToken ct = default)
    {
        await using var conn = await db.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        // The lock lasts until the transaction ends, so there is no unlock call. A second instance
        // waits here and, once the first commits, reads its recorded versions below and finds
        // nothing left to do. It must come before the CREATE TABLE, which two instances could
        // otherwise run at the same moment.
        await using (var l = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", conn, tx))
        {
            l.Parameters.AddWithValue("k", LockKey);
            await l.ExecuteNonQueryAsync(ct);
        }
        await using (var c = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INT PRIMARY KEY, applied_at TIMESTAMPTZ NOT NULL DEFAULT now())", conn, tx))
            await c.ExecuteNonQueryAsync(ct);
        var applied = new HashSet<int>();
        // The reader has to be closed before the connection can run another command, hence its
        // scope ends with the loop.
        await using (var c = new NpgsqlCommand("SELECT version FROM schema_migrations", conn, tx))
        await using (var r = await c.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) applied.Add(r.GetInt32(0));
        // The count is tested first because Max throws on an empty set, which is what a new
        // database gives. With versions 1 and 2 recorded and Latest at 1, this throws and the
        // transaction rolls back.
        if (applied.Count > 0 && applied.Max() > Latest)
            throw new InvalidOperationException($"the database is at schema version {applied.Max()}, newer than this server's {Latest}: update the server");
        int n = 0;
        foreach (var (version, sql) in Steps)
        {
            // Steps are matched by number, not by the highest version applied. On a new database
            // step 1 runs and the method returns 1; at the next start it is skipped and the result
            // is 0.
            if (applied.Contains(version)) continue;
            await using (var c = new NpgsqlCommand(sql, conn, tx)) await c.ExecuteNonQueryAsync(ct);
            // Recorded in the same transaction as the step itself, so neither can be stored
            // without the other.
            await using (var c = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES (@v)", conn, tx))
            {
                c.Parameters.AddWithValue("v", version);
                await c.ExecuteNonQueryAsync(ct);
            }
            n++;
        }
        await tx.CommitAsync(ct);
        return n;
    }
}
