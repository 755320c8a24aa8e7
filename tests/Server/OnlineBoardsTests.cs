using System.Net;
using System.Net.Sockets;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Platform.Online;
using Manor.Tests.Engine.Platform;

namespace Manor.Tests.Server;

/// <summary>The game's side: the store service with the online backend, against a real board service.</summary>
[Collection(PostgresCollection.Name)]
public class OnlineBoardsTests
{
    readonly PostgresServer pg;
    public OnlineBoardsTests(PostgresServer pg) => this.pg = pg;

    /// <summary>One player's game: a world with its data folder and the online boards at the given address.</summary>
    sealed class Game : IDisposable
    {
        public readonly World World;
        public readonly StoreService Store;
        public readonly OnlineStoreBackend Online;

        public Game(TempDataFolder folder, Uri server)
        {
            World = folder.NewWorld();
            Store = StoreService.Of(World);
            Store.DefinitionsFile = Path.Combine(AppContext.BaseDirectory, "definitions.json");
            Online = Store.UseOnlineBoards(server);
            Store.Initialize();
            World.Step();
        }

        /// <summary>Steps frames until the callback has its answer (bounded: the backend's own time-outs end every wait).</summary>
        public T Answer<T>(Action<Action<T>> request)
        {
            T? got = default;
            bool done = false;
            request(a => { got = a; done = true; });
            for (int i = 0; i < 2000 && !done; i++) { World.Step(); if (!done) Thread.Sleep(5); }
            Assert.True(done, "the store never answered");
            return got!;
        }

        /// <summary>Sends the queue until it is empty. A first request to a freshly started server can outlast the
        /// request's time-out on a loaded machine; the queue keeps the write and sends it again, as the retry
        /// timer would, and the server takes it only once.</summary>
        public void SendAll()
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            do Online.FlushNow(); while (Online.QueuedWrites > 0 && DateTime.UtcNow < until);
            World.Step(); // brings the backend's log lines into the world's log
            Assert.True(Online.QueuedWrites == 0,
                "the queued write was never sent: " + string.Join(" | ", World.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Text)));
        }

        public IReadOnlyList<LeaderboardEntry> Top(string board) =>
            Answer<StoreMessage<IReadOnlyList<LeaderboardEntry>>>(cb => Store.GetLeaderboardEntries(board, 10, LeaderboardFilter.None, LeaderboardStartAt.Top, cb)).Data;

        public void Dispose() => World.Dispose();
    }

    [PostgresFact]
    public async Task TwoPlayers_SeeEachOthersTimes()
    {
        await using var s = new BoardService(pg.NewDatabase());
        await s.StartAsync();
        using var fa = new TempDataFolder();
        using var fb = new TempDataFolder();
        using var a = new Game(fa, s.Address);
        using var b = new Game(fb, s.Address);
        var wrote = a.Answer<StoreMessage<LeaderboardWriteResult>>(cb => a.Store.WriteLeaderboardEntry("Gtest", 65_200, false, cb));
        Assert.Equal(new LeaderboardWriteResult(true, 65_200), wrote.Data);
        b.Answer<StoreMessage<LeaderboardWriteResult>>(cb => b.Store.WriteLeaderboardEntry("Gtest", 83_450, false, cb));
        a.SendAll();
        b.SendAll();
        var seen = b.Top("Gtest");
        Assert.Equal(new long[] { 65_200, 83_450 }, seen.Select(e => e.Score));
        Assert.NotEqual(seen[0].User.Id, seen[1].User.Id);
        var me = b.Answer<StoreMessage<StoreUser>>(b.Store.GetLoggedInUser);
        Assert.Equal(me.Data.Id, seen[1].User.Id);
        // The account's secret is in a file only the player can read, and in no log line.
        var account = Path.Combine(fa.Path, OnlineStoreBackend.AccountFile);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(account));
        string secret = System.Text.Json.JsonDocument.Parse(File.ReadAllText(account)).RootElement[0].GetProperty("secret").GetString()!;
        Assert.DoesNotContain(a.World.Log.Entries, e => e.Text.Contains(secret));
    }

    [PostgresFact]
    public async Task RunFinishedWhileTheServerIsDown_ReachesTheBoardOnce_AfterARestartOfBoth()
    {
        await using var s = new BoardService(pg.NewDatabase());
        await s.StartAsync();
        using var folder = new TempDataFolder();
        using (var game = new Game(folder, s.Address))
        {
            // Registered while the server was up; then the server goes away.
            game.Answer<StoreMessage<StoreUser>>(game.Store.GetLoggedInUser);
            await s.StopAsync();
            var wrote = game.Answer<StoreMessage<LeaderboardWriteResult>>(cb => game.Store.WriteLeaderboardEntry("Gtest", 71_230, false, cb));
            Assert.False(wrote.IsError); // the local board took it
            Assert.Equal(1, game.Online.QueuedWrites);
            Assert.Equal(71_230, Assert.Single(game.Top("Gtest")).Score); // shown from the local board meanwhile
            Assert.Contains(game.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("cannot be reached"));
        }
        // The game was closed; the server comes back; the game starts again on the same data folder.
        await s.StartAsync();
        using (var again = new Game(folder, s.Address))
        {
            again.SendAll();
            again.Online.FlushNow(); // nothing left to send twice
            var board = again.Top("Gtest");
            Assert.Equal(71_230, Assert.Single(board).Score);
        }
    }

    [Fact]
    public void AServerThatNeverAnswers_DoesNotHoldUpAFrame()
    {
        // A listener that accepts connections and never answers: the request waits on the worker, not in the frame.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        var accepted = new List<TcpClient>();
        var acceptLoop = Task.Run(async () =>
        {
            try { while (true) { var c = await listener.AcceptTcpClientAsync(); lock (accepted) accepted.Add(c); } }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        using var folder = new TempDataFolder();
        using var world = folder.NewWorld();
        var store = StoreService.Of(world);
        store.DefinitionsFile = Path.Combine(AppContext.BaseDirectory, "definitions.json");
        store.UseOnlineBoards(address);
        store.Initialize();
        world.Step();

        StoreMessage<LeaderboardWriteResult>? answer = null;
        store.WriteLeaderboardEntry("Gtest", 70_000, false, a => answer = a);
        // The call has returned; the server has the connection but has not answered.
        SpinWait.SpinUntil(() => { lock (accepted) return accepted.Count > 0; }, TimeSpan.FromSeconds(10));
        lock (accepted) Assert.NotEmpty(accepted);
        world.Step(3, 1f / 72f);
        Assert.Null(answer);
        Assert.Equal(1, store.RequestsInFlight);
        // Once the server gives up, the answer comes from the local board, on the main thread, in a frame's end.
        listener.Stop();
        lock (accepted) foreach (var c in accepted) c.Dispose();
        for (int i = 0; i < 2000 && answer == null; i++) { world.Step(); Thread.Sleep(5); }
        Assert.NotNull(answer);
        Assert.Equal(new LeaderboardWriteResult(true, 70_000), answer!.Data);
    }
}
