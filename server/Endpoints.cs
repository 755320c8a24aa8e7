/*
 * Maps the service's routes to BoardStore calls and turns the results into JSON or error answers.
 * Apart from registration and health, routes go through Signed, which reads the body, checks the
 * signature, uses up the nonce and hands a Caller to the route's own lambda. The lambda validates
 * its input, calls the store and turns a null for an unknown name into a 404. Signed has already
 * consumed the request stream by then, so a handler must parse Caller.Body instead of reading the
 * body again.
 */
using System.Text.Json;
using Manor.Engine.Platform;
using Manor.Engine.Platform.Online;

namespace Manor.Server;

/// <summary>
/// The HTTP endpoints. Every request but registration carries the player's id, a timestamp, a nonce and the
/// signature (see <see cref="OnlineProtocol"/>); a bad request gets a 4xx answer with an error text and changes
/// nothing.
/// </summary>
public static class Endpoints
{
    /// <summary>
    /// The limit is inclusive: 4096 bytes pass and 4097 get a 413.
    /// </summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>The boards a score may be written to: the game's own two.</summary>
    public static readonly IReadOnlySet<string> Boards = new HashSet<string>(StringComparer.Ordinal) { "Gtest", "Gcompetition" };

    /// <summary>
    /// Created at the end of Signed, so a handler that receives one runs after the checks. Body
    /// holds the same bytes the signature was computed over.
    /// </summary>
    sealed record Caller(long Id, string Name, byte[] Body);

    public static void Map(WebApplication app, BoardStore store, ServerOptions options)
    {
        // A new player has no secret to sign with yet, so this route skips Signed and is limited
        // by address instead.
        app.MapPost("/v1/players", H(async ctx =>
        {
            var body = await ReadBody(ctx);
            if (body == null) return Error(413, "the request body is too large");
            var req = Parse<RegisterRequest>(body);
            var name = OnlineProtocol.CleanName(req?.Name);
            if (name == null) return Error(400, "a name is required (plain text, up to 32 characters)");
            // Connections without a remote address share the single allowance kept under
            // "unknown".
            string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            var reg = await store.RegisterAsync(name, address, options.RegistrationsPerHour, ctx.RequestAborted);
            return reg == null ? Error(429, "too many registrations from this address; try again later") : Results.Json(reg, OnlineProtocol.Json, statusCode: 201);
        }));

        app.MapGet("/v1/players/me", H(ctx => Signed(ctx, store, options, c => Task.FromResult(Results.Json(new PlayerDto(c.Id, c.Name), OnlineProtocol.Json)))));

        // The extra route parameter already keeps this lambda from being taken for a bare request
        // delegate, so it needs no H.
        app.MapPut("/v1/boards/{board}/entries/me", (HttpContext ctx, string board) => Signed(ctx, store, options, async c =>
        {
            // Checked before any board query. The comparison is ordinal, so "gtest" gets a 404.
            if (!Boards.Contains(board)) return Error(404, $"no board named '{Trim(board)}'");
            var req = Parse<WriteEntryRequest>(c.Body);
            if (req == null) return Error(400, "the body must be {\"score\": milliseconds, \"force\": bool}");
            if (req.Score <= 0 || req.Score >= OnlineProtocol.MaxScoreExclusive)
                return Error(400, $"a score must be between 0 and {OnlineProtocol.MaxScoreExclusive} milliseconds, both excluded");
            var result = await store.WriteEntryAsync(board, c.Id, req.Score, req.Force, ctx.RequestAborted);
            return result == null ? Error(404, $"no board named '{board}'") : Results.Json(result, OnlineProtocol.Json);
        }));

        app.MapGet("/v1/boards/{board}/entries", (HttpContext ctx, string board) => Signed(ctx, store, options, async c =>
        {
            if (!Boards.Contains(board)) return Error(404, $"no board named '{Trim(board)}'");
            var q = ctx.Request.Query;
            var startAt = OnlineProtocol.ParseStartAt(q["start"]);
            if (startAt == null) return Error(400, "start must be top, viewer or viewer_or_top");
            // A missing count means 10; text that is not a number is an error, not the default.
            if (!TryInt(q["count"], 10, out int count) || count < 1 || count > OnlineProtocol.MaxEntriesPerRequest)
                return Error(400, $"count must be from 1 to {OnlineProtocol.MaxEntriesPerRequest}");
            // Used when starting from the top: after 20 with count 10 gives ranks 21 to 30. The
            // store ignores it for the viewer modes.
            if (!TryInt(q["after"], 0, out int after) || after < 0) return Error(400, "after must be a rank of 0 or more");
            var rows = await store.ReadEntriesAsync(board, count, after, startAt.Value, c.Id, ctx.RequestAborted);
            return rows == null ? Error(404, $"no board named '{board}'") : Results.Json(rows, OnlineProtocol.Json);
        }));

        app.MapPost("/v1/achievements/{name}/unlock", (HttpContext ctx, string name) =>
            Signed(ctx, store, options, c => Achievement(ctx, store, c, name, BoardStore.AchievementOp.Unlock, 0, "")));
        app.MapPost("/v1/achievements/{name}/count", (HttpContext ctx, string name) => Signed(ctx, store, options, c =>
            Parse<CountRequest>(c.Body) is { } r ? Achievement(ctx, store, c, name, BoardStore.AchievementOp.Count, r.Count, "")
                : Task.FromResult(Error(400, "the body must be {\"count\": n}"))));
        // The null test is needed because JSON can leave the property out or set it to null
        // whatever its declared type says.
        app.MapPost("/v1/achievements/{name}/fields", (HttpContext ctx, string name) => Signed(ctx, store, options, c =>
            Parse<FieldsRequest>(c.Body) is { Fields: not null } r ? Achievement(ctx, store, c, name, BoardStore.AchievementOp.Fields, 0, r.Fields)
                : Task.FromResult(Error(400, "the body must be {\"fields\": \"0101...\"}"))));

        app.MapGet("/v1/achievements/progress", H(ctx => Signed(ctx, store, options, async c =>
        {
            var names = Names(ctx);
            if (names == null) return Error(400, "names must list 1 to 100 achievement names, comma-separated");
            return Results.Json(await store.ProgressAsync(c.Id, names, ctx.RequestAborted), OnlineProtocol.Json);
        })));
        app.MapGet("/v1/achievements/definitions", H(ctx => Signed(ctx, store, options, async c =>
        {
            var names = Names(ctx);
            if (names == null) return Error(400, "names must list 1 to 100 achievement names, comma-separated");
            return Results.Json(await store.DefinitionsAsync(names, ctx.RequestAborted), OnlineProtocol.Json);
        })));

        app.MapPut("/v1/presence", H(ctx => Signed(ctx, store, options, async c =>
        {
            var req = Parse<PresenceRequest>(c.Body);
            if (req == null) return Error(400, "the body must be {\"destination\": name}");
            // A null destination does not match this pattern, so it passes and is stored as a
            // presence without a destination.
            if (req.Destination is { Length: > 64 }) return Error(400, "a destination name is at most 64 characters");
            await store.SetPresenceAsync(c.Id, req.Destination, ctx.RequestAborted);
            return Results.NoContent();
        })));
        app.MapDelete("/v1/presence", H(ctx => Signed(ctx, store, options, async c =>
        {
            await store.ClearPresenceAsync(c.Id, ctx.RequestAborted);
            return Results.NoContent();
        })));
        // Having no presence is a normal state, answered with an empty 204 rather than a 404.
        app.MapGet("/v1/presence", H(ctx => Signed(ctx, store, options, async c =>
            await store.GetPresenceAsync(c.Id, ctx.RequestAborted) is { } p ? Results.Json(p, OnlineProtocol.Json) : Results.NoContent())));

        // Takes no signature and makes no store call, so it shows that the process answers, not
        // that the database does.
        app.MapGet("/v1/health", () => Results.Json(new { status = "ok", schema = Migrations.Latest }));
    }

    /// <summary>Types a handler that takes only the context, so its result is written (not taken for a bare request delegate).</summary>
    static Delegate H(Func<HttpContext, Task<IResult>> handler) => handler;

    static async Task<IResult> Achievement(HttpContext ctx, BoardStore store, Caller c, string name, BoardStore.AchievementOp op, long count, string fields)
    {
        var (update, error) = await store.UpdateAchievementAsync(c.Id, name, op, count, fields, ctx.RequestAborted);
        // The error has to be tested first: update is null in both failures, and without this a
        // misuse would be reported as a 404.
        if (error != null) return Error(400, error);
        return update == null ? Error(404, $"no achievement named '{Trim(name)}'") : Results.Json(update, OnlineProtocol.Json);
    }

    /// <summary>Checks the request's signature, timestamp, nonce and rate before running the handler.</summary>
    static async Task<IResult> Signed(HttpContext ctx, BoardStore store, ServerOptions options, Func<Caller, Task<IResult>> handler)
    {
        var h = ctx.Request.Headers;
        // The header checks come first because they cost neither a body read nor a query.
        if (!long.TryParse(h[OnlineProtocol.PlayerHeader], out long id) || !long.TryParse(h[OnlineProtocol.TimeHeader], out long time))
            return Error(401, "the request is not signed");
        string nonce = h[OnlineProtocol.NonceHeader].ToString(), signature = h[OnlineProtocol.SignatureHeader].ToString();
        if (nonce.Length is < 16 or > 64 || signature.Length == 0) return Error(401, "the request is not signed");
        if (Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - time) > OnlineProtocol.ReplayWindowSeconds)
            return Error(401, "the request's timestamp is outside the accepted window (check the clock)");
        var body = await ReadBody(ctx);
        if (body == null) return Error(413, "the request body is too large");
        var player = await store.FindPlayerAsync(id, ctx.RequestAborted);
        if (player == null) return Error(401, "unknown player");
        // The key is the UTF-8 bytes of the secret's text as the client received it, not the bytes
        // that the base64 stands for.
        var secret = System.Text.Encoding.UTF8.GetBytes(store.SecretFor(id, player.Value.Salt));
        // The path and query are signed in their escaped form, so a client must sign the exact
        // text it sends. Changing a parameter, the method or the body breaks the match.
        string expected = OnlineProtocol.Sign(secret, ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, time, nonce, body);
        if (!OnlineProtocol.SignaturesEqual(expected, signature)) return Error(401, "the signature does not match");
        // Comes after the signature check, so a request with a bad signature cannot use up a
        // player's nonces or allowance.
        var (fresh, lastMinute) = await store.UseNonceAsync(id, nonce, OnlineProtocol.ReplayWindowSeconds, ctx.RequestAborted);
        if (!fresh) return Error(401, "the request was already received (replayed)");
        // The refused request is already recorded, so a client that keeps retrying at full speed
        // stays over the limit.
        if (lastMinute > options.RequestsPerMinute) return Error(429, "too many requests; slow down");
        return await handler(new Caller(id, player.Value.Name, body));
    }

    static async Task<byte[]?> ReadBody(HttpContext ctx)
    {
        // A chunked request has no length; the comparison with null is then false and the loop
        // below enforces the limit.
        if (ctx.Request.ContentLength > MaxBodyBytes) return null;
        using var ms = new MemoryStream();
        var buffer = new byte[1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the stream does not grow past the limit.
            if (ms.Length + n > MaxBodyBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    static T? Parse<T>(byte[] body) where T : class
    {
        // An empty body, malformed JSON and a literal null all come out as null, which callers
        // answer with a 400.
        if (body.Length == 0) return null;
        try { return JsonSerializer.Deserialize<T>(body, OnlineProtocol.Json); }
        catch (JsonException) { return null; }
    }

    static List<string>? Names(HttpContext ctx)
    {
        var raw = ctx.Request.Query["names"].ToString();
        // "a, b,,a" becomes a and b; the limit of 100 applies after blanks and repeats are gone.
        var names = raw.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
        return names.Count is 0 or > 100 || names.Any(n => n.Length > 64) ? null : names;
    }

    static bool TryInt(string? text, int fallback, out int value)
    {
        // Only a missing or empty value takes the fallback. Other text must parse as an int, and a
        // number too large for one gives false.
        if (string.IsNullOrEmpty(text)) { value = fallback; return true; }
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Limits how much of a name from the URL is echoed in an error text.
    /// </summary>
    static string Trim(string s) => s.Length > 64 ? s[..64] : s;

    static IResult Error(int status, string message) => Results.Json(new ErrorDto(message), OnlineProtocol.Json, statusCode: status);
}
