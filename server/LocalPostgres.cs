/*
 * Runs a private PostgreSQL server for as long as one object lives. The constructor makes the
 * folder, picks a port, then runs initdb before pg_ctl start, because the server needs the data
 * folder that initdb fills. NewDatabase can then be called repeatedly, and Dispose stops the
 * server before deleting its folder. Commands go through Pg, which picks the user, and Run, which
 * turns a timeout or a non-zero exit code into InvalidOperationException. Check BinDir for null
 * before constructing, or the constructor throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Manor.Server;

/// <summary>
/// A throw-away PostgreSQL server on the loopback address, in a temporary folder, for the tests and the load
/// benchmark: made with the distribution's initdb and pg_ctl (as the "postgres" user when run as root, which
/// PostgreSQL refuses to run as), stopped and removed on dispose. Each user takes fresh databases of it.
/// </summary>
public sealed class LocalPostgres : IDisposable
{
    public static readonly string? BinDir = FindBinDir();
    static readonly bool AsRoot = !OperatingSystem.IsWindows() && Environment.UserName == "root";

    readonly string dir;
    public int Port { get; }
    /// <summary>
    /// Raised with Interlocked, so concurrent NewDatabase calls get different numbers.
    /// </summary>
    int databases;

    public LocalPostgres()
    {
        if (BinDir == null) throw new InvalidOperationException("PostgreSQL is not installed");
        dir = Directory.CreateTempSubdirectory("manor-pg").FullName;
        if (AsRoot)
        {
            // The postgres user must be able to reach its folder.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherExecute | UnixFileMode.GroupExecute);
            Run("chown", "postgres", dir);
        }
        Port = FreePort();
        string data = Path.Combine(dir, "data");
        Pg("initdb", "-D", data, "-A", "trust", "-U", "manor", "--no-sync", "-E", "UTF8", "--locale=C");
        // The -w flag waits until the server accepts connections, for at most 60 seconds, which is
        // below the 90 that Run allows, so pg_ctl reports a slow start itself. Turning fsync and
        // its companions off gives up crash durability, which nothing here needs as the data goes
        // with the folder.
        Pg("pg_ctl", "-D", data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60",
           "-o", $"-c listen_addresses=127.0.0.1 -p {Port} -k {dir} -c fsync=off -c synchronous_commit=off -c full_page_writes=off", "start");
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public string NewDatabase()
    {
        // The first call gives "t1_" and 17 hex digits, 20 characters in all. Starting with a
        // letter and using only lower-case letters, digits and an underscore, the name needs no
        // quoting in the SQL below.
        string name = $"t{Interlocked.Increment(ref databases)}_{Guid.NewGuid():N}"[..20];
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=manor;Database={database};Pooling=true;Maximum Pool Size=40";

    public void Dispose()
    {
        // Waiting for the stop keeps the folder from being deleted under a running server. A
        // failed stop is swallowed so that the deletion is still tried.
        try { Pg("pg_ctl", "-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? FindBinDir()
    {
        if (OperatingSystem.IsWindows()) return null;
        var root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(BinDir!, tool);
        // The "--" keeps runuser from reading the tool's own switches as its options.
        if (AsRoot) Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray());
        else Run(exe, args);
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe would block the child and it
        // would never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new InvalidOperationException($"{file} timed out"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {so.Result}{se.Result}");
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose, and the number is known only after Start. The listener
        // must stop before the server can bind the same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

