namespace Manor.Server;

/// <summary>
/// The service's settings, from the command line or the environment:
/// <c>--db</c> / MANOR_SERVER_DB (the PostgreSQL connection string) and <c>--key-file</c> / MANOR_SERVER_KEY (the
/// key players' secrets are derived from: every instance serving one database must have the same key).
/// ASP.NET's own options (<c>--urls</c>) pass through.
/// </summary>
public sealed class ServerOptions
{
    public const int MinKeyBytes = 32;

    public string ConnectionString { get; init; } = "";
    public byte[] Key { get; init; } = Array.Empty<byte>();
    public string? DefinitionsFile { get; init; }
    /// <summary>Signed requests one player may make in a minute.</summary>
    public int RequestsPerMinute { get; init; } = 240;
    /// <summary>Registrations one address may make in an hour.</summary>
    public int RegistrationsPerHour { get; init; } = 30;

    /// <summary>Reads the settings; an error text instead when one is missing or wrong.</summary>
    public static (ServerOptions? options, string? error, string[] rest) Parse(string[] args, Func<string, string?> env)
    {
        string? db = env("MANOR_SERVER_DB"), keyText = env("MANOR_SERVER_KEY"), keyFile = null, defs = null;
        int perMinute = 240, perHour = 30;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--db": db = Next() ?? ""; break;
                case "--key-file": keyFile = Next() ?? ""; break;
                case "--definitions": defs = Next() ?? ""; break;
                case "--requests-per-minute":
                    if (!int.TryParse(Next(), out perMinute) || perMinute < 1) return (null, "--requests-per-minute needs a whole number of at least 1", Array.Empty<string>());
                    break;
                case "--registrations-per-hour":
                    if (!int.TryParse(Next(), out perHour) || perHour < 1) return (null, "--registrations-per-hour needs a whole number of at least 1", Array.Empty<string>());
                    break;
                default: rest.Add(a); break;
            }
        }
        if (string.IsNullOrWhiteSpace(db)) return (null, "no database: give --db \"Host=...;Database=...\" or set MANOR_SERVER_DB", Array.Empty<string>());
        if (keyFile != null)
        {
            try { keyText = File.ReadAllText(keyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"the key file '{keyFile}' cannot be read: {e.Message}", Array.Empty<string>()); }
        }
        if (string.IsNullOrEmpty(keyText)) return (null, "no key: give --key-file PATH or set MANOR_SERVER_KEY (at least 32 characters, the same on every instance)", Array.Empty<string>());
        var key = System.Text.Encoding.UTF8.GetBytes(keyText);
        if (key.Length < MinKeyBytes) return (null, $"the key is too short: at least {MinKeyBytes} characters", Array.Empty<string>());
        return (new ServerOptions { ConnectionString = db, Key = key, DefinitionsFile = defs, RequestsPerMinute = perMinute, RegistrationsPerHour = perHour }, null, rest.ToArray());
    }
}
