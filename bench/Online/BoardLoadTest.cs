using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Manor.Engine.Platform.Online;
using Manor.Server;

namespace Manor.Bench.Online;

/// <summary>
/// Simulated players against the board server on this machine:
/// <code>dotnet run -c Release --project bench -- --load-boards [--players 200] [--seconds 60] [--db CONNECTION]</code>
/// Without --db a throw-away PostgreSQL is started (the distribution's server programs). Each player registers,
/// then once a second writes a run time and reads the top ten and the ten around itself, for the given time.
/// Prints the requests per second, the 50th and 99th percentile latency, failed requests, and the writes lost
/// (a player's best submitted time that the board does not hold at the end): the run fails unless that is 0.
/// </summary>
public static class BoardLoadTest
{
    public static int Run(string[] args)
    {
        int players = IntArg(args, "--players", 200, 1, 2000), seconds = IntArg(args, "--seconds", 60, 1, 600);
        string? db = TextArg(args, "--db");
        LocalPostgres? temp = null;
        if (db == null)
        {
            if (LocalPostgres.BinDir == null) { Console.Error.WriteLine("error: no --db given and PostgreSQL is not installed"); return 2; }
            temp = new LocalPostgres();
            db = temp.NewDatabase();
        }
        try { return RunAsync(db, players, seconds).GetAwaiter().GetResult(); }
        finally { temp?.Dispose(); }
    }

    static async Task<int> RunAsync(string db, int players, int seconds)
    {
        int port = LocalPostgres.FreePort();
        var options = new ServerOptions
        {
            ConnectionString = db + ";Maximum Pool Size=90",
            Key = Encoding.UTF8.GetBytes("load-test-key-0123456789-0123456789-0123"),
            DefinitionsFile = Path.Combine(AppContext.BaseDirectory, "definitions.json"),
            RegistrationsPerHour = players + 10, // the simulated players all register from this one address
        };
        var app = await Manor.Server.Program.BuildAsync(options, new[] { "--urls", $"http://127.0.0.1:{port}" });
        await app.StartAsync();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

        var latencies = new ConcurrentBag<double>();
        int failures = 0, requests = 0;
        var best = new long[players];
        var ids = new long[players];
        var secrets = new string[players];
        // Registration is rate-limited per address: the simulated players come from one, so they register first, slowly enough.
        for (int p = 0; p < players; p++)
        {
            var r = await http.PostAsJsonAsync("v1/players", new RegisterRequest($"Player {p}"), OnlineProtocol.Json);
            if (!r.IsSuccessStatusCode) { Console.Error.WriteLine($"registration {p} failed: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}"); return 1; }
            var reg = (await r.Content.ReadFromJsonAsync<RegisterResponse>(OnlineProtocol.Json))!;
            ids[p] = reg.Id; secrets[p] = reg.Secret;
        }

        async Task<bool> Signed(int p, HttpMethod method, string path, object? body)
        {
            var bytes = body == null ? Array.Empty<byte>() : JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), OnlineProtocol.Json);
            using var req = new HttpRequestMessage(method, path);
            if (body != null) req.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new("application/json") } };
            long t = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            string nonce = OnlineProtocol.NewNonce();
            req.Headers.Add(OnlineProtocol.PlayerHeader, ids[p].ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.TimeHeader, t.ToString(CultureInfo.InvariantCulture));
            req.Headers.Add(OnlineProtocol.NonceHeader, nonce);
            req.Headers.Add(OnlineProtocol.SignatureHeader, OnlineProtocol.Sign(Encoding.UTF8.GetBytes(secrets[p]), method.Method, "/" + path, t, nonce, bytes));
            var sw = Stopwatch.StartNew();
            try
            {
                using var resp = await http.SendAsync(req);
                await resp.Content.ReadAsByteArrayAsync();
                latencies.Add(sw.Elapsed.TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!resp.IsSuccessStatusCode) { Interlocked.Increment(ref failures); return false; }
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Interlocked.Increment(ref failures);
                Interlocked.Increment(ref requests);
                return false;
            }
        }

        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            var rnd = new Random(p);
            best[p] = long.MaxValue;
            await Task.Delay(rnd.Next(1000)); // players do not all start in the same millisecond
            while (clock.Elapsed < end)
            {
                var tick = Stopwatch.StartNew();
                long score = rnd.NextInt64(90_000, 400_000);
                if (await Signed(p, HttpMethod.Put, "v1/boards/Gtest/entries/me", new WriteEntryRequest(score, false))) best[p] = Math.Min(best[p], score);
                await Signed(p, HttpMethod.Get, "v1/boards/Gtest/entries?count=10", null);
                await Signed(p, HttpMethod.Get, "v1/boards/Gtest/entries?count=10&start=viewer", null);
                var rest = TimeSpan.FromSeconds(1) - tick.Elapsed;
                if (rest > TimeSpan.Zero) await Task.Delay(rest);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = clock.Elapsed.TotalSeconds;

        // Every write the server acknowledged must be on the board: each player's best acknowledged time.
        var stored = new Dictionary<long, long>();
        await using (var data = Npgsql.NpgsqlDataSource.Create(db))
        await using (var c = data.CreateCommand("SELECT player_id, score FROM entries WHERE board = 'Gtest'"))
        await using (var r = await c.ExecuteReaderAsync())
            while (await r.ReadAsync()) stored[r.GetInt64(0)] = r.GetInt64(1);
        int lost = 0;
        for (int p = 0; p < players; p++)
            if (best[p] != long.MaxValue && (!stored.TryGetValue(ids[p], out var s) || s != best[p])) lost++;
        await app.StopAsync();

        var sorted = latencies.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine(FormattableString.Invariant(
            $"boards load: {players} players for {elapsed:0.0} s: {requests} requests ({requests / elapsed:0} per s), p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms, {failures} failed, {lost} writes lost"));
        return lost == 0 && failures == 0 ? 0 : 1;
    }

    static int IntArg(string[] args, string name, int fallback, int min, int max)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? Math.Clamp(v, min, max) : fallback;
    }

    static string? TextArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
