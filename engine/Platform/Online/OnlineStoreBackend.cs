/*
 * Turns store calls into signed HTTP requests, with a local store and a SQLite queue covering the
 * times without a server. A write is stored locally, then QueueAndSend inserts a row and Flush
 * sends the rows oldest first; a read goes through Read and falls back to the local store when the
 * server gave no answer. Both need an account, which EnsureAccount registers when none is loaded.
 * Send sorts replies into three outcomes, from which WentOffline and CameOnline set the back-off
 * that CanTry checks. The account, queue connection and back-off state are shared with the retry
 * timer under one lock, and Initialize has to run first.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Manor.Engine.Platform.Online;

/// <summary>
/// The store backend that shares boards, achievements and presence through the board server. It never stands
/// between the player and the game: every write is kept first in the local store (the local board stays whole)
/// and in a durable queue of unsent writes ("outbox.db" in the data folder), then sent in order; reads come from
/// the server, or from the local store while the server cannot be reached. Requests wait on the network, so the
/// store service runs them on its worker thread (<see cref="RunsOffMainThread"/>); a retry timer sends what is
/// queued once the server answers again, with a back-off from 1 s up to a minute.
/// <para>The player's account on the server (an id and the secret that signs every request) is kept in
/// "online.json" in the data folder, readable only by the player; the secret is never logged.</para>
/// </summary>
public sealed class OnlineStoreBackend : IStoreBackend
{
    public const string OutboxFile = "outbox.db";
    public const string AccountFile = "online.json";
    const int MaxBackoffSeconds = 60;

    readonly Uri server;
    readonly string? dataFolder;
    /// <summary>
    /// Disposed together with this backend, so the caller must not go on using the local store
    /// after Dispose.
    /// </summary>
    readonly LocalStoreBackend local;
    readonly Log log;
    readonly HttpClient http;
    /// <summary>
    /// Guards the account, the queue and the back-off fields. It is held across whole network
    /// requests, so a caller that needs it can wait as long as the request time-out; private
    /// methods that touch these fields expect the lock to be held already.
    /// </summary>
    readonly object gate = new();
    readonly Func<DateTimeOffset> clock;
    SqliteConnection? outbox;
    Timer? retry;
    Account? account;
    /// <summary>
    /// Earliest moment at which the server may be tried again. The minimum value means at once,
    /// which is the state at the start and after each answer from the server.
    /// </summary>
    DateTimeOffset nextAttempt = DateTimeOffset.MinValue;
    int backoffSeconds;
    bool offline, disposed;

    /// <summary>
    /// One entry of the account file, which holds a list so that a player can have an account on
    /// several servers; Server is the key.
    /// </summary>
    sealed record Account(string Server, long Id, string Name, string Secret);
    sealed record OutboxItem(long Seq, string Kind, string Target, string Payload, string Nonce);

    /// <param name="server">The service's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="dataFolder">Where the queue and the account live; null keeps both in memory (tests).</param>
    /// <param name="local">The local store every write is also kept in, and the fallback for reads.</param>
    /// <param name="log">A log used only from the store's worker and the retry timer (the caller forwards it).</param>
    public OnlineStoreBackend(Uri server, string? dataFolder, LocalStoreBackend local, Log log, TimeSpan? requestTimeout = null, Func<DateTimeOffset>? clock = null)
    {
        this.server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        this.dataFolder = dataFolder;
        this.local = local;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(3), PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = this.server,
            Timeout = requestTimeout ?? TimeSpan.FromSeconds(5),
        };
    }

    public bool RunsOffMainThread => true;

    /// <summary>True while the last attempt to reach the server failed.</summary>
    public bool IsOffline { get { lock (gate) return offline; } }

    /// <summary>Writes waiting to be sent.</summary>
    public int QueuedWrites { get { lock (gate) { EnsureOutbox(); return (int)(long)Scalar("SELECT count(*) FROM outbox WHERE server = $s", ("$s", server.AbsoluteUri))!; } } }

    /// <summary>The id the server gave this player, or null before registering.</summary>
    public long? PlayerId { get { lock (gate) return account?.Id; } }

    // ------------------------------------------------------------------ set-up

    public StoreMessage<bool> Initialize()
    {
        lock (gate)
        {
            // The local store comes first because it is the fallback for everything else; if it
            // fails, its error is returned and neither queue nor timer is set up. No request is
            // sent here: registration waits for the first timer tick or the first call that needs
            // the server.
            var r = local.Initialize();
            if (r.IsError) return r;
            EnsureOutbox();
            account = LoadAccount();
            // The null check keeps a second Initialize from starting a second timer.
            retry ??= new Timer(_ => RetryTick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            return StoreMessage<bool>.Ok(true);
        }
    }

    void RetryTick()
    {
        // A request in progress holds the gate (and sends the queue itself): skip this tick rather than pile up.
        if (!Monitor.TryEnter(gate)) return;
        try
        {
            // A tick can still arrive after Dispose, since stopping a timer does not recall a
            // callback already under way; the flag has to be tested before the closed queue is
            // touched.
            if (disposed || clock() < nextAttempt) return;
            // An empty queue ends the tick only when an account exists. Without one the tick goes
            // on to Flush, which registers the player even if nothing is waiting.
            if (account != null && CountQueued() == 0) return;
            Flush();
        }
        catch (Exception e) when (e is SqliteException or JsonException or InvalidOperationException)
        {
            log.Warning($"Sending the online queue failed: {e.Message}");
        }
        finally { Monitor.Exit(gate); }
    }

    /// <summary>Sends what is queued now, if the back-off allows (tests; the timer does this once a second).</summary>
    public void FlushNow()
    {
        // Clearing nextAttempt lets this send go out during a back-off. The length of the back-off
        // is kept, so another failure after a 4 s wait leads to one of 8 s rather than starting
        // again at 1 s.
        lock (gate) { nextAttempt = DateTimeOffset.MinValue; Flush(); }
    }

    void EnsureOutbox()
    {
        if (outbox != null) return;
        // The source becomes a file path only after the folder was created, so a folder that
        // cannot be made leaves the queue in memory, where unsent writes last no longer than the
        // connection.
        string source = ":memory:";
        if (dataFolder != null)
        {
            try { Directory.CreateDirectory(dataFolder); source = Path.Combine(dataFolder, OutboxFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"Online queue kept in memory: {e.Message}"); }
        }
        outbox = Open(source);
        if (outbox == null && source != ":memory:")
        {
            // A queue file that fails to open or fails its check is moved out of the way so that
            // the second Open can create an empty one at the same path; memory is the last resort.
            // Writes left in the old file are not carried over.
            SaveFiles.KeepAside(source, log.Warning);
            log.Warning($"Online queue '{source}' could not be opened; kept aside and started anew");
            outbox = Open(source) ?? Open(":memory:");
        }
        if (outbox == null) throw new InvalidOperationException("the online queue could not be created");
    }

    static SqliteConnection? Open(string source)
    {
        // Without pooling, Dispose really closes the file. A pooled connection would keep its
        // handle open and could stop EnsureOutbox from moving a damaged queue file.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        try
        {
            c.Open();
            // A file can open normally and still be damaged inside, so SQLite's own check must
            // answer "ok" before the queue is used; null tells EnsureOutbox to replace the file.
            using (var q = c.CreateCommand()) { q.CommandText = "PRAGMA quick_check"; if (Convert.ToString(q.ExecuteScalar()) != "ok") { c.Dispose(); return null; } }
            using var cmd = c.CreateCommand();
            // With synchronous=FULL in WAL mode a commit is synced to disk before the insert
            // returns, so a queued write survives a power cut. AUTOINCREMENT never hands out a
            // used seq again, even after its row was deleted, so seq gives both the sending order
            // and an unambiguous key for Flush's answers.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " +
                              "CREATE TABLE IF NOT EXISTS outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, server TEXT NOT NULL, kind TEXT NOT NULL, " +
                              "target TEXT NOT NULL, payload TEXT NOT NULL, nonce TEXT NOT NULL, created INTEGER NOT NULL)";
            cmd.ExecuteNonQuery();
            return c;
        }
        catch (SqliteException)
        {
            c.Dispose();
            return null;
        }
    }

    object? Scalar(string sql, params (string, object)[] args)
    {
        using var c = outbox!.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
        return c.ExecuteScalar();
    }

    /// <summary>
    /// Counts rows of the current server only. Rows queued for another server address stay in the
    /// file until the game runs with that address again.
    /// </summary>
    long CountQueued() => (long)Scalar("SELECT count(*) FROM outbox WHERE server = $s", ("$s", server.AbsoluteUri))!;

    Account? LoadAccount()
    {
        // Without a folder the account lives only in the field, so returning it keeps the player
        // registered when Initialize runs twice.
        if (dataFolder == null) return account;
        var file = Path.Combine(dataFolder, AccountFile);
        try
        {
            if (!File.Exists(file)) return null;
            var info = new FileInfo(file);
            if (info.Length > 64 * 1024) { log.Warning($"Online account file '{file}' is too large; ignored"); return null; }
            // The list is null when the file holds the JSON literal null, which then counts as
            // having no accounts. A null result from this method makes EnsureAccount register a
            // new player with a new id.
            var all = JsonSerializer.Deserialize<List<Account>>(SafeFile.ReadAllBytes(file, 64 * 1024), OnlineProtocol.Json) ?? new();
            return all.FirstOrDefault(a => a.Server == server.AbsoluteUri);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"Online account file '{file}' could not be read ({e.Message}); a new account will be made");
            return null;
        }
    }

    void SaveAccount(Account a)
    {
        if (dataFolder == null) return;
        var file = Path.Combine(dataFolder, AccountFile);
        var all = new List<Account>();
        try
        {
            if (File.Exists(file)) all = JsonSerializer.Deserialize<List<Account>>(SafeFile.ReadAllBytes(file, 64 * 1024), OnlineProtocol.Json) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        // Replaces the entry for this server and keeps those for others, so switching between
        // servers does not cost the player an account.
        all.RemoveAll(x => x.Server == a.Server);
        all.Add(a);
        // The new list is written beside the old file and then moved over it, so a crash midway
        // leaves the previous accounts intact. The process id keeps two running games from writing
        // to the same temporary file.
        var tmp = file + $".{Environment.ProcessId}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Access is narrowed while the file is still empty, before the secret is written.
                // Doing it after Serialize would leave a moment in which other users could read
                // the secret.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(fs, all, OnlineProtocol.Json);
                // Forces the bytes to disk before the move; otherwise a power cut could leave the
                // new name pointing at incomplete content.
                fs.Flush(true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Online account could not be saved ({e.Message}); it lasts for this session only");
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    // ------------------------------------------------------------------ talking to the server

    enum Outcome { Ok, Refused, Unreachable }

    /// <summary>One request; Unreachable for a network failure, a time-out or a server error (worth retrying).</summary>
    (Outcome outcome, HttpStatusCode status, string body) Send(HttpMethod method, string pathAndQuery, object? payload, string? nonce = null, bool sign = true)
    {
        // The same byte array is sent and signed. Serializing a second time for the signature
        // would risk a mismatch, because the signature covers the hash of the exact body; a
        // request without payload signs the hash of zero bytes.
        byte[] body = payload == null ? Array.Empty<byte>() : JsonSerializer.SerializeToUtf8Bytes(payload, payload.GetType(), OnlineProtocol.Json);
        using var req = new HttpRequestMessage(method, pathAndQuery.TrimStart('/'));
        if (payload != null)
        {
            req.Content = new ByteArrayContent(body);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (sign && account != null)
        {
            long now = clock().ToUnixTimeSeconds();
            // Queued writes pass the nonce stored in their row, so that a resend is recognisable
            // as the same write; other requests get a fresh one. The timestamp is taken anew on
            // each send, so a write that waited for hours still falls inside the server's time
            // window.
            nonce ??= OnlineProtocol.NewNonce();
            // The signature uses the path with a leading slash, while the request address above is
            // relative without one, because a leading slash would discard any path in the base
            // address.
            string path = "/" + pathAndQuery.TrimStart('/');
            req.Headers.Add(OnlineProtocol.PlayerHeader, account.Id.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.TimeHeader, now.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.NonceHeader, nonce);
            req.Headers.Add(OnlineProtocol.SignatureHeader, OnlineProtocol.Sign(Encoding.UTF8.GetBytes(account.Secret), method.Method, path, now, nonce, body));
        }
        try
        {
            using var resp = http.Send(req);
            string text = new StreamReader(resp.Content.ReadAsStream()).ReadToEnd();
            int code = (int)resp.StatusCode;
            // Decides what callers may do next: 503 is Unreachable and worth repeating, 204 is Ok,
            // and 404 is Refused, meaning that the server did answer.
            if (code >= 500) return (Outcome.Unreachable, resp.StatusCode, text);
            return (code < 300 ? Outcome.Ok : Outcome.Refused, resp.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return (Outcome.Unreachable, 0, e.Message);
        }
    }

    void WentOffline(string why)
    {
        // Consecutive failures wait 1, 2, 4, 8, 16, 32 and then 60 s, since doubling 32 to 64 runs
        // into the cap. The warning below is logged only on the change to offline, so a long
        // outage gives one line instead of one per attempt.
        backoffSeconds = backoffSeconds == 0 ? 1 : Math.Min(MaxBackoffSeconds, backoffSeconds * 2);
        nextAttempt = clock().AddSeconds(backoffSeconds);
        if (!offline) log.Warning($"The board server {server.Host} cannot be reached ({Short(why)}); playing on the local boards, scores are sent once it answers");
        offline = true;
    }

    void CameOnline()
    {
        if (offline) log.Info($"The board server {server.Host} answers again");
        offline = false;
        backoffSeconds = 0;
        nextAttempt = DateTimeOffset.MinValue;
    }

    static string Short(string s) => s.Length > 120 ? s[..120] : s;

    bool CanTry() => clock() >= nextAttempt;

    /// <summary>Makes sure the player has an account on the server; false while it cannot be reached.</summary>
    bool EnsureAccount()
    {
        // Callers that have an account pass here even during a back-off, so those that must
        // respect it check CanTry themselves.
        if (account != null) return true;
        if (!CanTry()) return false;
        // Sent unsigned, as there is no secret to sign with yet. The local name is cleaned first,
        // and "Player" stands in when nothing printable is left of it.
        var (outcome, status, text) = Send(HttpMethod.Post, "v1/players", new RegisterRequest(OnlineProtocol.CleanName(local.LocalUser.Name) ?? "Player"), sign: false);
        if (outcome == Outcome.Unreachable) { WentOffline(text); return false; }
        if (outcome == Outcome.Refused)
        {
            // A refused registration (rate limit) is retried later like an outage.
            WentOffline($"registration refused: {(int)status}");
            return false;
        }
        var reg = JsonSerializer.Deserialize<RegisterResponse>(text, OnlineProtocol.Json);
        if (reg == null) { WentOffline("registration gave no account"); return false; }
        account = new Account(server.AbsoluteUri, reg.Id, reg.Name, reg.Secret);
        SaveAccount(account);
        CameOnline();
        log.Info($"Registered on the board server {server.Host} as '{reg.Name}'");
        return true;
    }

    void Enqueue(string kind, string target, object payload)
    {
        EnsureOutbox();
        using var c = outbox!.CreateCommand();
        c.CommandText = "INSERT INTO outbox (server, kind, target, payload, nonce, created) VALUES ($s, $k, $t, $p, $n, $c)";
        c.Parameters.AddWithValue("$s", server.AbsoluteUri);
        c.Parameters.AddWithValue("$k", kind);
        c.Parameters.AddWithValue("$t", target);
        c.Parameters.AddWithValue("$p", JsonSerializer.Serialize(payload, payload.GetType(), OnlineProtocol.Json));
        // The nonce is fixed when the write is queued and stored with it, so it stays the same
        // across failed attempts and restarts of the game.
        c.Parameters.AddWithValue("$n", OnlineProtocol.NewNonce());
        c.Parameters.AddWithValue("$c", clock().ToUnixTimeSeconds());
        c.ExecuteNonQuery();
    }

    List<OutboxItem> Queued(int max)
    {
        var list = new List<OutboxItem>();
        using var c = outbox!.CreateCommand();
        c.CommandText = "SELECT seq, kind, target, payload, nonce FROM outbox WHERE server = $s ORDER BY seq LIMIT $n";
        c.Parameters.AddWithValue("$s", server.AbsoluteUri);
        c.Parameters.AddWithValue("$n", max);
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new OutboxItem(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    void Remove(long seq)
    {
        using var c = outbox!.CreateCommand();
        c.CommandText = "DELETE FROM outbox WHERE seq = $q";
        c.Parameters.AddWithValue("$q", seq);
        c.ExecuteNonQuery();
    }

    /// <summary>Sends queued writes in order until the queue is empty or the server stops answering. Returns the
    /// server's answers by queue number, for the request that queued them.</summary>
    Dictionary<long, string> Flush()
    {
        // Answers are keyed by seq because one call may also send older rows; the caller picks out
        // the answer to its own write. Leaving early still returns what was answered so far.
        var answers = new Dictionary<long, string>();
        if (disposed || !EnsureAccount()) return answers;
        while (true)
        {
            // Each row handled below is removed before the next query, so every round reads the
            // following rows: 70 queued writes go out as 32, 32 and 6, and a fourth query finds
            // none.
            var batch = Queued(32);
            if (batch.Count == 0) break;
            foreach (var item in batch)
            {
                var (method, path, payload) = Describe(item);
                var (outcome, status, text) = Send(method, path, payload, item.Nonce);
                // The row stays in the table and the loop stops, because sending later rows past
                // it would break the order. The next Flush begins with this same row.
                if (outcome == Outcome.Unreachable) { WentOffline(text); return answers; }
                if (outcome == Outcome.Refused && status == HttpStatusCode.Unauthorized && text.Contains("unknown player", StringComparison.Ordinal))
                {
                    // The server no longer knows this account (its database was replaced): register again and resend.
                    log.Warning($"The board server {server.Host} no longer knows this player; registering again");
                    // EnsureAccount returns at once while an account is set, so it must be cleared
                    // for a new registration. The resend below is then signed with the new id and
                    // secret; if registration fails, the row stays queued.
                    account = null;
                    if (!EnsureAccount()) return answers;
                    (outcome, status, text) = Send(method, path, payload, item.Nonce);
                    if (outcome == Outcome.Unreachable) { WentOffline(text); return answers; }
                }
                // A rate limit is temporary, so unlike other refusals it keeps the row and starts
                // a back-off.
                if (outcome == Outcome.Refused && status == HttpStatusCode.TooManyRequests) { WentOffline("rate limited"); return answers; }
                CameOnline();
                // "already received" means that an earlier attempt arrived but its answer was
                // lost: the write is done, so the row goes without a warning and without an
                // answer. Other refusals are logged and also removed, since a write the server
                // will not take would otherwise block all those behind it.
                if (outcome == Outcome.Refused && !text.Contains("already received", StringComparison.Ordinal))
                    log.Warning($"The board server refused a queued {item.Kind} for '{item.Target}' ({(int)status}: {Short(ErrorText(text))}); dropped");
                else if (outcome == Outcome.Ok) answers[item.Seq] = text;
                Remove(item.Seq);
            }
        }
        return answers;
    }

    static string ErrorText(string body)
    {
        try { return JsonSerializer.Deserialize<ErrorDto>(body, OnlineProtocol.Json)?.Error ?? body; }
        catch (JsonException) { return body; }
    }

    /// <summary>
    /// Kinds are stored in the queue file and read back in later runs, so renaming one here or in
    /// its caller affects rows already waiting: an unmatched kind is sent as an unlock. Targets are
    /// escaped because they form a single path segment; a "/" in a name becomes "%2F".
    /// </summary>
    static (HttpMethod, string, object?) Describe(OutboxItem item) => item.Kind switch
    {
        "entry" => (HttpMethod.Put, $"v1/boards/{Uri.EscapeDataString(item.Target)}/entries/me", JsonSerializer.Deserialize<WriteEntryRequest>(item.Payload, OnlineProtocol.Json)),
        "count" => (HttpMethod.Post, $"v1/achievements/{Uri.EscapeDataString(item.Target)}/count", JsonSerializer.Deserialize<CountRequest>(item.Payload, OnlineProtocol.Json)),
        "fields" => (HttpMethod.Post, $"v1/achievements/{Uri.EscapeDataString(item.Target)}/fields", JsonSerializer.Deserialize<FieldsRequest>(item.Payload, OnlineProtocol.Json)),
        _ => (HttpMethod.Post, $"v1/achievements/{Uri.EscapeDataString(item.Target)}/unlock", null),
    };

    /// <summary>Queues a write, sends the queue, and gives the server's answer to it when it was sent now.</summary>
    T? QueueAndSend<T>(string kind, string target, object payload) where T : class
    {
        Enqueue(kind, target, payload);
        // The lock is still held, so the highest seq is the row just inserted. It has to be read
        // before Flush, which deletes the rows it has sent.
        long seq = (long)Scalar("SELECT max(seq) FROM outbox")!;
        if (!CanTry()) return null;
        var answers = Flush();
        // No answer is found when the queue stopped before this row or when the server refused it;
        // the caller then returns the result of the local store.
        return answers.TryGetValue(seq, out var text) ? JsonSerializer.Deserialize<T>(text, OnlineProtocol.Json) : null;
    }

    /// <summary>A read from the server; null while it cannot be reached (the caller then answers from the local store).</summary>
    T? Read<T>(string pathAndQuery, out string? refused) where T : class
    {
        // Callers tell three results apart: a value is the server's data, null with a refused text
        // becomes an error, and null without one means that no answer came and the local store is
        // asked instead.
        refused = null;
        if (!CanTry() || !EnsureAccount()) return null;
        var (outcome, status, text) = Send(HttpMethod.Get, pathAndQuery, null);
        if (outcome == Outcome.Unreachable) { WentOffline(text); return null; }
        // A refusal counts as online too, because any answer shows that the server can be reached.
        CameOnline();
        if (outcome == Outcome.Refused) { refused = $"{(int)status}: {ErrorText(text)}"; return null; }
        return JsonSerializer.Deserialize<T>(text, OnlineProtocol.Json);
    }

    // ------------------------------------------------------------------ the store backend

    public StoreMessage<StoreUser> GetLoggedInUser()
    {
        lock (gate)
        {
            // May register the player on the spot. Until that succeeds the local user is returned,
            // so the id can change once the server has given one.
            if (account != null || EnsureAccount()) return StoreMessage<StoreUser>.Ok(new StoreUser(unchecked((ulong)account!.Id), account.Name));
            return local.GetLoggedInUser();
        }
    }

    public StoreMessage<bool> SetRichPresence(RichPresenceOptions options)
    {
        lock (gate)
        {
            var r = local.SetRichPresence(options);
            // Presence is not queued: during an outage the change is kept only in the local store
            // and is not sent later. The result is the local one whatever the server answers.
            if (CanTry() && EnsureAccount())
            {
                var (outcome, _, text) = Send(HttpMethod.Put, "v1/presence", new PresenceRequest(options.DestinationApiName));
                if (outcome == Outcome.Unreachable) WentOffline(text); else CameOnline();
            }
            return r;
        }
    }

    public StoreMessage<bool> ClearRichPresence()
    {
        lock (gate)
        {
            var r = local.ClearRichPresence();
            if (CanTry() && EnsureAccount())
            {
                var (outcome, _, text) = Send(HttpMethod.Delete, "v1/presence", null);
                if (outcome == Outcome.Unreachable) WentOffline(text); else CameOnline();
            }
            return r;
        }
    }

    public StoreMessage<RichPresence?> GetRichPresence() { lock (gate) return local.GetRichPresence(); }

    public StoreMessage<LeaderboardWriteResult> WriteLeaderboardEntry(string leaderboardName, long score, bool forceUpdate)
    {
        lock (gate)
        {
            var mine = local.WriteLeaderboardEntry(leaderboardName, score, forceUpdate);
            if (mine.IsError) return mine;
            // Such a score stays on the local board. Queuing it would only earn a refusal:
            // 5,939,999 ms is sent, while 0 and 5,940,000 are not.
            if (score <= 0 || score >= OnlineProtocol.MaxScoreExclusive) return mine; // the server takes no such score
            var sent = QueueAndSend<WriteEntryResponse>("entry", leaderboardName, new WriteEntryRequest(score, forceUpdate));
            // The server's answer wins when the write was sent now, as its stored score may differ
            // from the local one; a write still queued reports the local result.
            return sent == null ? mine : StoreMessage<LeaderboardWriteResult>.Ok(new LeaderboardWriteResult(sent.DidUpdate, sent.StoredScore));
        }
    }

    public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntriesAfterRank(string leaderboardName, int count, int afterRank)
    {
        lock (gate)
        {
            // The server is asked for 1 to 100 rows, so 0 becomes 1 and 500 becomes 100. The local
            // fallback receives the caller's own count.
            int n = Math.Clamp(count, 1, OnlineProtocol.MaxEntriesPerRequest);
            var rows = Read<List<EntryDto>>($"v1/boards/{Uri.EscapeDataString(leaderboardName)}/entries?count={n}&after={Math.Max(0, afterRank)}", out var refused);
            if (rows != null) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Ok(ToEntries(rows));
            return refused != null ? StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail(refused) : local.GetLeaderboardEntriesAfterRank(leaderboardName, count, afterRank);
        }
    }

    public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntries(string leaderboardName, int count, LeaderboardFilter filter, LeaderboardStartAt startAt)
    {
        lock (gate)
        {
            int n = Math.Clamp(count, 1, OnlineProtocol.MaxEntriesPerRequest);
            var rows = Read<List<EntryDto>>($"v1/boards/{Uri.EscapeDataString(leaderboardName)}/entries?count={n}&start={OnlineProtocol.StartAtText(startAt)}", out var refused);
            if (rows != null) return StoreMessage<IReadOnlyList<LeaderboardEntry>>.Ok(ToEntries(rows));
            return refused != null ? StoreMessage<IReadOnlyList<LeaderboardEntry>>.Fail(refused) : local.GetLeaderboardEntries(leaderboardName, count, filter, startAt);
        }
    }

    static IReadOnlyList<LeaderboardEntry> ToEntries(List<EntryDto> rows) =>
        rows.Select(r => new LeaderboardEntry(r.Rank, r.Score, new StoreUser(unchecked((ulong)r.PlayerId), r.Name), DateTimeOffset.FromUnixTimeMilliseconds(r.Timestamp))).ToList();

    /// <summary>
    /// The empty object only fills the payload column, which may not be null; Describe sends an
    /// unlock without a body.
    /// </summary>
    public StoreMessage<AchievementUpdate> UnlockAchievement(string apiName) =>
        AchievementWrite(local.UnlockAchievement(apiName), "unlock", apiName, new { });

    public StoreMessage<AchievementUpdate> AddAchievementCount(string apiName, long count) =>
        AchievementWrite(local.AddAchievementCount(apiName, count), "count", apiName, new CountRequest(count));

    public StoreMessage<AchievementUpdate> AddAchievementFields(string apiName, string fields) =>
        AchievementWrite(local.AddAchievementFields(apiName, fields), "fields", apiName, new FieldsRequest(fields));

    StoreMessage<AchievementUpdate> AchievementWrite(StoreMessage<AchievementUpdate> mine, string kind, string apiName, object payload)
    {
        lock (gate)
        {
            if (mine.IsError) return mine; // an achievement the game does not define is refused here, not queued
            var sent = QueueAndSend<AchievementUpdateDto>(kind, apiName, payload);
            return sent == null ? mine : StoreMessage<AchievementUpdate>.Ok(new AchievementUpdate(sent.Name, sent.JustUnlocked));
        }
    }

    public StoreMessage<IReadOnlyList<AchievementProgress>> GetAchievementProgress(IReadOnlyList<string> apiNames)
    {
        lock (gate)
        {
            // With no names there is nothing to put in the query, so the local store answers and
            // no request is made.
            if (apiNames.Count == 0) return local.GetAchievementProgress(apiNames);
            var rows = Read<List<ProgressDto>>("v1/achievements/progress?names=" + Uri.EscapeDataString(string.Join(',', apiNames)), out var refused);
            if (rows != null)
                return StoreMessage<IReadOnlyList<AchievementProgress>>.Ok(rows.Select(p => new AchievementProgress(p.Name, p.IsUnlocked, p.UnlockTime, p.Count, p.Bitfield)).ToList());
            return refused != null ? StoreMessage<IReadOnlyList<AchievementProgress>>.Fail(refused) : local.GetAchievementProgress(apiNames);
        }
    }

    public StoreMessage<IReadOnlyList<AchievementDefinition>> GetAchievementDefinitions(IReadOnlyList<string> apiNames)
    {
        lock (gate) return local.GetAchievementDefinitions(apiNames); // the game and the server share one definitions file
    }

    public void Dispose()
    {
        // Taking the lock waits for a request in progress, so the queue and the HTTP client are
        // not closed underneath it. The flag makes a second call harmless and turns a late Flush
        // into a no-op.
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            retry?.Dispose();
            outbox?.Dispose();
            http.Dispose();
            local.Dispose();
        }
    }
}
