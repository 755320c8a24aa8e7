using Manor.Server;
using Microsoft.AspNetCore.Builder;

namespace Manor.Tests.Server;

/// <summary>The run's PostgreSQL server, shared by every board test.</summary>
public sealed class PostgresServer : IDisposable
{
    public static string? BinDir => LocalPostgres.BinDir;
    readonly LocalPostgres pg = new();
    public string NewDatabase() => pg.NewDatabase();
    public void Dispose() => pg.Dispose();
}

/// <summary>One PostgreSQL server for every board test of the run.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL";
}

/// <summary>A test that needs PostgreSQL's server programs; skipped, saying so, where they are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.BinDir == null) Skip = "PostgreSQL is not installed (apt-get install postgresql): the board server tests are skipped";
    }
}

/// <summary>A board service on a free loopback port over one database; stopping and starting it keeps the data.</summary>
public sealed class BoardService : IAsyncDisposable
{
    public const string Key = "test-key-0123456789-0123456789-0123456789";
    readonly string connectionString;
    readonly int requestsPerMinute;
    WebApplication? app;
    public int Port { get; } = LocalPostgres.FreePort();
    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public BoardService(string connectionString, int requestsPerMinute = 240)
    {
        this.connectionString = connectionString;
        this.requestsPerMinute = requestsPerMinute;
    }

    public async Task StartAsync()
    {
        var options = new ServerOptions
        {
            ConnectionString = connectionString,
            Key = System.Text.Encoding.UTF8.GetBytes(Key),
            RequestsPerMinute = requestsPerMinute,
            DefinitionsFile = Path.Combine(AppContext.BaseDirectory, "definitions.json"),
        };
        app = await Program.BuildAsync(options, new[] { "--urls", Address.GetLeftPart(UriPartial.Authority) });
        await app.StartAsync();
    }

    public async Task StopAsync()
    {
        if (app == null) return;
        await app.StopAsync();
        await app.DisposeAsync();
        app = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
