/*
 * Runs the board service over HTTP on a PostgreSQL database and checks its signatures, score
 * rules, input checks, ranked reads, achievements and rate limit. Each service test calls Start
 * for a service on a new database, then registers one or more Clients, which keep the id and
 * secret they are given and sign what they send. Expected ranks and single entries rely on that
 * database starting empty. The tests share only the PostgresServer, from which each takes its own
 * database.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Manor.Engine.Platform.Online;
using Manor.Server;
using Npgsql;

namespace Manor.Tests.Server;

/// <summary>
/// xUnit hands the collection's PostgresServer to the constructor and doesn't run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(PostgresCollection.Name)]
public class BoardServerTests
{
    readonly PostgresServer pg;
    public BoardServerTests(PostgresServer pg) => this.pg = pg;

    /// <summary>A player's side of the wire: registers, then signs every request.</summary>
    sealed class Client : IDisposable
    {
        readonly HttpClient http;
        /// <summary>
        /// Null until Register has its answer. Signed reads the id and secret from here, so it
        /// can't be used on a client built directly.
        /// </summary>
        public RegisterResponse Me { get; private set; } = null!;
        /// <summary>
        /// Unix seconds put into each signed request; a test replaces it to sign with an old time.
        /// </summary>
        public Func<long> Clock = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        public Client(Uri address) => http = new HttpClient { BaseAddress = address };

        /// <summary>
        /// Goes out unsigned, since the secret only arrives in the answer. The name in Me is the
        /// one the server kept, which can differ from the one sent.
        /// </summary>
        public static async Task<Client> Register(Uri address, string name)
        {
            var c = new Client(address);
            var r = await c.http.PostAsJsonAsync("v1/players", new RegisterRequest(name), OnlineProtocol.Json);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            c.Me = (await r.Content.ReadFromJsonAsync<RegisterResponse>(OnlineProtocol.Json))!;
            return c;
        }

        /// <summary>
        /// Builds a request without sending it, so a test can alter it after signing. A given
        /// secret replaces only the signing key; the player header still carries the real id. A
        /// given nonce allows a repeat of an earlier one.
        /// </summary>
        public HttpRequestMessage Signed(HttpMethod method, string path, object? body, string? nonce = null, string? secret = null)
        {
            // The same bytes are signed and sent; serializing twice could break the match. No body
            // signs as zero bytes, and RawJson goes out untouched.
            var bytes = body switch
            {
                null => Array.Empty<byte>(),
                RawJson raw => Encoding.UTF8.GetBytes(raw.ToString()),
                _ => JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), OnlineProtocol.Json),
            };
            var req = new HttpRequestMessage(method, path.TrimStart('/'));
            if (body != null) req.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new("application/json") } };
            long t = Clock();
            nonce ??= OnlineProtocol.NewNonce();
            req.Headers.Add(OnlineProtocol.PlayerHeader, Me.Id.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.TimeHeader, t.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.NonceHeader, nonce);
            // The signed path has exactly one leading slash and includes the query, so
            // "v1/players/me" is signed as "/v1/players/me", whichever way the caller wrote it.
            req.Headers.Add(OnlineProtocol.SignatureHeader, OnlineProtocol.Sign(Encoding.UTF8.GetBytes(secret ?? Me.Secret), method.Method, "/" + path.TrimStart('/'), t, nonce, bytes));
            return req;
        }

        /// <summary>
        /// Returns the status without judging it, so tests can look at refusals. Each call builds a
        /// new message, because HttpClient refuses to send the same one twice.
        /// </summary>
        public async Task<(HttpStatusCode status, string body)> Send(HttpMethod method, string path, object? body = null, string? nonce = null, string? secret = null)
        {
            using var r = await http.SendAsync(Signed(method, path, body, nonce, secret));
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        /// <summary>
        /// Accepts 200 only: a 204 fails here too, so an answer expected to be empty has to be read
        /// through Send.
        /// </summary>
        public async Task<T> Get<T>(string path)
        {
            var (status, body) = await Send(HttpMethod.Get, path);
            Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {body}");
            return JsonSerializer.Deserialize<T>(body, OnlineProtocol.Json)!;
        }

        /// <summary>
        /// Fails on any refusal but not on a score that wasn't kept; the response tells the two
        /// outcomes apart.
        /// </summary>
        public async Task<WriteEntryResponse> Write(string board, long score, bool force = false)
        {
            var (status, body) = await Send(HttpMethod.Put, $"v1/boards/{board}/entries/me", new WriteEntryRequest(score, force));
            Assert.True(status == HttpStatusCode.OK, $"{status} {body}");
            return JsonSerializer.Deserialize<WriteEntryResponse>(body, OnlineProtocol.Json)!;
        }

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// Each call has its own database, so scores and players don't carry over between tests. The
    /// caller disposes the service.
    /// </summary>
    async Task<BoardService> Start(int requestsPerMinute = 240)
    {
        var s = new BoardService(pg.NewDatabase(), requestsPerMinute);
        await s.StartAsync();
        return s;
    }

    [PostgresFact]
    public async Task Migrations_ApplyOnAnEmptyDatabase_AndAreNotReappliedOnACurrentOne()
    {
        var cs = pg.NewDatabase();
        await using var db = NpgsqlDataSource.Create(cs);
        // The first run returns the number of steps applied, which on a new database is the full
        // list; the second finds nothing left and returns 0.
        Assert.Equal(Migrations.Steps.Length, await Migrations.ApplyAsync(db));
        Assert.Equal(0, await Migrations.ApplyAsync(db));
        await using (var c = db.CreateCommand("SELECT max(version) FROM schema_migrations"))
            Assert.Equal(Migrations.Latest, (int)(await c.ExecuteScalarAsync())!);
        // A database from a newer server is refused, not rewritten.
        await using (var c = db.CreateCommand("INSERT INTO schema_migrations (version) VALUES (999)")) await c.ExecuteNonQueryAsync();
        await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.ApplyAsync(db));
    }

    [PostgresFact]
    public async Task Signature_WrongStaleOrReplayed_IsRefused_AndARightOneIsTaken()
    {
        await using var s = await Start();
        using var a = await Client.Register(s.Address, "Ada");
        Assert.Equal("Ada", (await a.Get<PlayerDto>("v1/players/me")).Name);

        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Send(HttpMethod.Get, "v1/players/me", secret: "not-the-secret")).status);
        // Five seconds beyond the replay window. The signature is right for the time it states, so
        // only its age can cause the refusal.
        a.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds() - OnlineProtocol.ReplayWindowSeconds - 5;
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Send(HttpMethod.Get, "v1/players/me")).status);
        a.Clock = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var nonce = OnlineProtocol.NewNonce();
        Assert.Equal(HttpStatusCode.OK, (await a.Send(HttpMethod.Put, "v1/boards/Gtest/entries/me", new WriteEntryRequest(70_000, false), nonce)).status);
        // Same nonce, path and body as the accepted write. The secret is right, so the text
        // checked below is what ties the 401 to the repeat.
        var replay = await a.Send(HttpMethod.Put, "v1/boards/Gtest/entries/me", new WriteEntryRequest(70_000, false), nonce);
        Assert.Equal(HttpStatusCode.Unauthorized, replay.status);
        Assert.Contains("already received", replay.body);

        // A body changed after signing does not match.
        using var http = new HttpClient { BaseAddress = s.Address };
        // The signature covers a score of 10, but the body sent says 1. Both are forced, so if the
        // request got through, the 70,000 read back below would be gone.
        var req = a.Signed(HttpMethod.Put, "v1/boards/Gtest/entries/me", new WriteEntryRequest(10, true));
        req.Content = new StringContent("{\"score\":1,\"force\":true}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(req)).StatusCode);
        var top = await a.Get<List<EntryDto>>("v1/boards/Gtest/entries?count=10");
        Assert.Equal(70_000, Assert.Single(top).Score);
        // Unsigned requests are refused outright.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("v1/players/me")).StatusCode);
    }

    [PostgresFact]
    public async Task Board_KeepsTheBetterScore_UnlessForced()
    {
        await using var s = await Start();
        using var a = await Client.Register(s.Address, "Ada");
        // The first value tells whether the write was taken, the second is the score the board
        // holds afterwards.
        Assert.Equal(new WriteEntryResponse(true, 65_200), await a.Write("Gtest", 65_200));
        Assert.Equal(new WriteEntryResponse(false, 65_200), await a.Write("Gtest", 70_000)); // lower is better: kept
        Assert.Equal(new WriteEntryResponse(true, 60_000), await a.Write("Gtest", 60_000));
        // Worse than the 60,000 on the board, and taken only because it is forced.
        Assert.Equal(new WriteEntryResponse(true, 90_000), await a.Write("Gtest", 90_000, force: true));
        // The two boards are separate.
        Assert.Equal(new WriteEntryResponse(true, 100_000), await a.Write("Gcompetition", 100_000));
        Assert.Equal(90_000, Assert.Single(await a.Get<List<EntryDto>>("v1/boards/Gtest/entries")).Score);
    }

    /// <summary>
    /// Every row is sent with a valid signature, so the refusal comes from the content. A board or
    /// achievement that doesn't exist gives 404, a value that can't be accepted gives 400. The row
    /// with -5 shows that force doesn't get past the score check.
    /// </summary>
    [PostgresTheory]
    [InlineData("PUT", "v1/boards/Gtest/entries/me", "{\"score\":0,\"force\":false}", 400)]
    [InlineData("PUT", "v1/boards/Gtest/entries/me", "{\"score\":5940000,\"force\":false}", 400)]
    [InlineData("PUT", "v1/boards/Gtest/entries/me", "{\"score\":-5,\"force\":true}", 400)]
    [InlineData("PUT", "v1/boards/Gtest/entries/me", "not json", 400)]
    [InlineData("PUT", "v1/boards/Nope/entries/me", "{\"score\":1000,\"force\":false}", 404)]
    [InlineData("GET", "v1/boards/Gtest/entries?count=0", null, 400)]
    [InlineData("GET", "v1/boards/Gtest/entries?count=101", null, 400)]
    [InlineData("GET", "v1/boards/Gtest/entries?start=middle", null, 400)]
    [InlineData("POST", "v1/achievements/999/unlock", null, 404)]
    [InlineData("POST", "v1/achievements/000/count", "{\"count\":1}", 400)]
    [InlineData("GET", "v1/achievements/progress?names=", null, 400)]
    public async Task BadRequests_GetAClearError_AndChangeNothing(string method, string path, string? body, int status)
    {
        await using var s = await Start();
        using var a = await Client.Register(s.Address, "Ada");
        // A known score to compare with afterwards: a bad write that slipped through would change
        // it or add a second entry.
        await a.Write("Gtest", 80_000);
        object? payload = body == null ? null : new RawJson(body);
        var (got, text) = await a.Send(new HttpMethod(method), path, payload);
        Assert.Equal(status, (int)got);
        // Every refusal, even of a body that isn't JSON, must itself be JSON with a non-empty
        // error text.
        Assert.False(string.IsNullOrEmpty(JsonSerializer.Deserialize<ErrorDto>(text, OnlineProtocol.Json)?.Error));
        Assert.Equal(80_000, Assert.Single(await a.Get<List<EntryDto>>("v1/boards/Gtest/entries")).Score);
        // Achievement 000 is the one a row above tries to count up, so it must still be locked.
        var progress = await a.Get<List<ProgressDto>>("v1/achievements/progress?names=000");
        Assert.False(Assert.Single(progress).IsUnlocked);
    }


    [PostgresFact]
    public async Task CentredRead_ShowsTheWindowAroundThePlayer_AndTiesGoToTheEarlierScore()
    {
        await using var s = await Start();
        var players = new List<Client>();
        for (int i = 0; i < 9; i++)
        {
            var c = await Client.Register(s.Address, $"P{i}");
            // Scores run from 60,000 for P0 to 68,000 for P8, so without ties the rank is the
            // index plus one.
            await c.Write("Gtest", 60_000 + i * 1_000); // P0 best ... P8 worst
            players.Add(c);
        }
        var late = await Client.Register(s.Address, "Late");
        // Equal to P4's 60,000 + 4 * 1,000. P4 keeps rank 5, Late takes 6, and P5 to P8 move down
        // to 7 to 10.
        await late.Write("Gtest", 64_000); // ties with P4, but later
        players.Add(late);
        var window = await players[6].Get<List<EntryDto>>("v1/boards/Gtest/entries?count=5&start=viewer");
        // P6 is eighth of ten (Late ties P4 but scored later): the window is ranks 6 to 10, P6 in the middle.
        Assert.Equal(new[] { "Late", "P5", "P6", "P7", "P8" }, window.Select(e => e.Name));
        Assert.Equal(new[] { 6, 7, 8, 9, 10 }, window.Select(e => e.Rank));
        // The worst player's window shifts to stay on the board; the best player's starts at the top.
        Assert.Equal(new[] { 6, 7, 8, 9, 10 }, (await players[8].Get<List<EntryDto>>("v1/boards/Gtest/entries?count=5&start=viewer")).Select(e => e.Rank));
        // Centred on rank 1 the five rows would run from -1 to 3; the window moves down to 1 to 5
        // and stays full.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, (await players[0].Get<List<EntryDto>>("v1/boards/Gtest/entries?count=5&start=viewer")).Select(e => e.Rank));
        // The rank given is left out: reading starts at 9, and only two of the three rows asked
        // for exist.
        var after = await players[0].Get<List<EntryDto>>("v1/boards/Gtest/entries?count=3&after=8");
        Assert.Equal(new[] { 9, 10 }, after.Select(e => e.Rank));
        // A player without a score has no place to centre on: "viewer" gives an empty list,
        // "viewer_or_top" falls back to the top of the board.
        using var none = await Client.Register(s.Address, "NoScore");
        Assert.Empty(await none.Get<List<EntryDto>>("v1/boards/Gtest/entries?count=5&start=viewer"));
        Assert.Equal("P0", (await none.Get<List<EntryDto>>("v1/boards/Gtest/entries?count=5&start=viewer_or_top"))[0].Name);
        foreach (var p in players) p.Dispose();
    }

    [PostgresFact]
    public async Task Achievements_UnlockOnce_AndNamesArePlainText()
    {
        await using var s = await Start();
        // The outer spaces are trimmed, and the line break with the spaces after it becomes the
        // single space before "Lovelace".
        using var a = await Client.Register(s.Address, "  <b>Ada</b>\u0007\n  Lovelace\u202E  ");
        Assert.Equal("<b>Ada</b> Lovelace", a.Me.Name); // control and direction characters go; markup is just text
        var first = await a.Send(HttpMethod.Post, "v1/achievements/003/unlock");
        // Repeating an unlock isn't an error: the answer still parses, but JustUnlocked is true
        // only the first time.
        var second = await a.Send(HttpMethod.Post, "v1/achievements/003/unlock");
        Assert.True(JsonSerializer.Deserialize<AchievementUpdateDto>(first.body, OnlineProtocol.Json)!.JustUnlocked);
        Assert.False(JsonSerializer.Deserialize<AchievementUpdateDto>(second.body, OnlineProtocol.Json)!.JustUnlocked);
        // 004 was never touched, yet it is listed as locked, and the answers come in the order
        // asked.
        var progress = await a.Get<List<ProgressDto>>("v1/achievements/progress?names=003,004");
        Assert.Equal(new[] { true, false }, progress.Select(p => p.IsUnlocked));
        Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Put, "v1/presence", new PresenceRequest("TheGauntlet"))).status);
        Assert.Equal("TheGauntlet", (await a.Get<PresenceDto>("v1/presence")).Destination);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Delete, "v1/presence")).status);
        // With the presence deleted, the read answers 204 with nothing to parse, so it goes
        // through Send.
        Assert.Equal(HttpStatusCode.NoContent, (await a.Send(HttpMethod.Get, "v1/presence")).status);
    }

    [PostgresFact]
    public async Task RateLimit_RefusesAPlayerWhoAsksTooOften()
    {
        await using var s = await Start(requestsPerMinute: 5);
        using var a = await Client.Register(s.Address, "Ada");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++) codes.Add((await a.Send(HttpMethod.Get, "v1/players/me")).status);
        // All five allowed requests succeed after registering, so the registration doesn't use up
        // the player's allowance. The sixth answer is left unchecked; the seventh must be 429.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5), codes.Take(5));
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[6]);
    }
}

/// <summary>A theory that needs PostgreSQL's server programs; skipped, saying so, where they are not installed.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the check has to happen while the attribute is
    /// built, before a test asks for a database.
    /// </summary>
    public PostgresTheoryAttribute()
    {
        if (PostgresServer.BinDir == null) Skip = "PostgreSQL is not installed (apt-get install postgresql): the board server tests are skipped";
    }
}

/// <summary>A body sent exactly as written (the serializer would quote a string).</summary>
internal sealed class RawJson(string text)
{
    /// <summary>
    /// Signed encodes this text as UTF-8, so "not json" reaches the server as those eight bytes,
    /// without quotes.
    /// </summary>
    public override string ToString() => text;
}
