using System.IO.Pipes;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Manor.Engine.Platform;

namespace Manor.Desktop;

/// <summary>
/// Hands a deep link from a second launch of the program to the game already running. The running windowed game
/// owns a local endpoint in its data folder: a Unix domain socket "ipc/deeplink.sock" in a folder only the user
/// may enter (0700, the socket itself 0600), or on Windows a named pipe open to the current user only. A second
/// launch with --deeplink sends one line, "DESTINATION\tMESSAGE", and exits once the game answered "ok". The
/// game pushes what it receives to the store as a launch-intent change; the text is only ever compared with the
/// routing table's fixed names. A socket file left by a game that crashed is found stale and replaced.
/// </summary>
public static class DeepLinkRelay
{
    public const string FolderName = "ipc";
    public const string SocketName = "deeplink.sock";
    /// <summary>Longest line accepted, in bytes; longer requests are refused.</summary>
    public const int MaxLineBytes = 1024;
    static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(2);

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, FolderName, SocketName);

    /// <summary>The Windows pipe name of a data folder (one game per folder).</summary>
    public static string PipeName(string dataFolder)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder).ToLowerInvariant()));
        return "vey-manor-deeplink-" + Convert.ToHexString(hash, 0, 8);
    }

    /// <summary>Sends a link to the game running on this data folder; false when none answers.</summary>
    public static bool TrySend(string dataFolder, string destination, string? message)
    {
        var line = Encoding.UTF8.GetBytes(Clean(destination) + "\t" + Clean(message ?? "") + "\n");
        if (line.Length > MaxLineBytes) return false;
        try
        {
            using var stream = Connect(dataFolder);
            if (stream == null) return false;
            stream.Write(line);
            stream.Flush();
            return ReadLine(stream) == "ok";
        }
        catch (Exception e) when (e is IOException or SocketException or TimeoutException or UnauthorizedAccessException) { return false; }
    }

    static string Clean(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    static Stream? Connect(string dataFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            var pipe = new NamedPipeClientStream(".", PipeName(dataFolder), PipeDirection.InOut, PipeOptions.CurrentUserOnly);
            try { pipe.Connect((int)IoTimeout.TotalMilliseconds); return pipe; }
            catch (TimeoutException) { pipe.Dispose(); return null; }
        }
        var path = SocketPath(dataFolder);
        if (!File.Exists(path)) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            var s = new NetworkStream(socket, ownsSocket: true) { ReadTimeout = (int)IoTimeout.TotalMilliseconds, WriteTimeout = (int)IoTimeout.TotalMilliseconds };
            return s;
        }
        catch (SocketException) { socket.Dispose(); return null; }
    }

    /// <summary>One line up to MaxLineBytes (without its newline), or null.</summary>
    static string? ReadLine(Stream s)
    {
        var buf = new byte[MaxLineBytes + 1];
        int n = 0;
        while (n < buf.Length)
        {
            int r = s.Read(buf, n, 1);
            if (r <= 0) return null;
            if (buf[n] == (byte)'\n') return Encoding.UTF8.GetString(buf, 0, n);
            n++;
        }
        return null;
    }

    /// <summary>Parses "DESTINATION\tMESSAGE" into launch details; null for anything else.</summary>
    public static LaunchDetails? Parse(string? line)
    {
        if (string.IsNullOrEmpty(line)) return null;
        int tab = line.IndexOf('\t');
        var dest = tab < 0 ? line : line[..tab];
        var msg = tab < 0 ? "" : line[(tab + 1)..];
        return dest.Length == 0 ? null : LaunchDetails.Deeplink(dest, msg);
    }

    /// <summary>
    /// Starts listening for links on the data folder, calling onLink (from a background thread) for each. Returns
    /// null, with the reason, when another running game owns the endpoint or it cannot be made.
    /// </summary>
    public static Listener? Listen(string dataFolder, Action<LaunchDetails> onLink, out string? reason)
    {
        reason = null;
        try
        {
            if (OperatingSystem.IsWindows()) return Listener.ForPipe(PipeName(dataFolder), onLink);
            // The game's own folder: made owner-only, and kept so (it is never anyone else's).
            var dir = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var path = SocketPath(dataFolder);
            if (File.Exists(path) || Directory.Exists(path))
            {
                using (var probe = Connect(dataFolder))
                {
                    if (probe != null) { reason = "another game already listens for deep links on this data folder"; return null; }
                }
                File.Delete(path); // stale: left by a game that ended without cleaning up
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return Listener.ForSocket(socket, path, onLink);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>A running endpoint; dispose to stop it (the socket file is removed).</summary>
    public sealed class Listener : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Socket? socket;
        readonly string? path;
        readonly string? pipeName;
        readonly Action<LaunchDetails> onLink;
        readonly Thread thread;

        Listener(Socket? socket, string? path, string? pipeName, Action<LaunchDetails> onLink)
        {
            this.socket = socket; this.path = path; this.pipeName = pipeName; this.onLink = onLink;
            thread = new Thread(Run) { IsBackground = true, Name = "deep-link listener", Priority = ThreadPriority.BelowNormal };
            thread.Start();
        }

        internal static Listener ForSocket(Socket s, string path, Action<LaunchDetails> onLink) => new(s, path, null, onLink);
        internal static Listener ForPipe(string name, Action<LaunchDetails> onLink) => new(null, null, name, onLink);

        /// <summary>Links received so far.</summary>
        public int Received { get; private set; }

        void Run()
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (socket != null)
                    {
                        using var client = socket.Accept();
                        using var s = new NetworkStream(client) { ReadTimeout = (int)IoTimeout.TotalMilliseconds, WriteTimeout = (int)IoTimeout.TotalMilliseconds };
                        Serve(s);
                    }
                    else
                    {
                        using var pipe = new NamedPipeServerStream(pipeName!, PipeDirection.InOut, 1, PipeTransmissionMode.Byte, PipeOptions.CurrentUserOnly | PipeOptions.Asynchronous);
                        pipe.WaitForConnectionAsync(stop.Token).GetAwaiter().GetResult();
                        Serve(pipe);
                    }
                }
                catch (Exception) when (stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is IOException or SocketException or TimeoutException or InvalidOperationException) { /* one bad client; keep serving */ }
            }
        }

        void Serve(Stream s)
        {
            var details = Parse(ReadLine(s));
            if (details == null) { s.Write("bad\n"u8); return; }
            Received++;
            onLink(details);
            s.Write("ok\n"u8);
        }

        public void Dispose()
        {
            stop.Cancel();
            try { socket?.Close(); } catch (SocketException) { }
            if (path != null) { try { File.Delete(path); } catch (IOException) { } }
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
