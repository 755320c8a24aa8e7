using Manor.Engine;
using Manor.Engine.Platform;
using Npgsql;

namespace Manor.Server;

/// <summary>
/// The board service: leaderboards, achievements and presence shared by every player who points the game at it.
/// <code>dotnet run --project server -- --db "Host=localhost;Database=manor;Username=manor" --key-file key.txt --urls http://127.0.0.1:5080</code>
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (options, error, rest) = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options == null)
        {
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }
        WebApplication app;
        try { app = await BuildAsync(options, rest); }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>Connects, migrates, loads the definitions and maps the endpoints (tests start it on a free port).</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Endpoints.MaxBodyBytes);
        var db = new NpgsqlDataSourceBuilder(options.ConnectionString).Build();
        int applied = await Migrations.ApplyAsync(db);
        var defsFile = options.DefinitionsFile ?? Path.Combine(AppContext.BaseDirectory, "definitions.json");
        var log = new Log();
        var defs = StoreDefinitions.Load(defsFile, log)
                   ?? throw new InvalidOperationException($"the board definitions '{defsFile}' cannot be read");
        var store = new BoardStore(db, options.Key);
        await store.SeedAsync(defs);
        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        Endpoints.Map(app, store, options);
        if (applied > 0) app.Logger.LogWarning("Applied {Count} schema step(s); the database is at version {Version}", applied, Migrations.Latest);
        return app;
    }
}
