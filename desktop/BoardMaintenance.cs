using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;
using Manor.Game.Host;

namespace Manor.Desktop;

/// <summary>
/// The --overwrite-my-board-entry maintenance run: headless, it opens the maintenance scene (outside the build
/// list, so no menu, deep link or streaming volume of the game can load it), steps until the scene's overwrite has
/// been sent, and prints what the board now holds for the player. Nothing else of the game is loaded.
/// </summary>
internal static class BoardMaintenance
{
    public const string ScenePath = "tools/overwrite_board_entry.json";
    public const int BuildIndex = 1000;
    /// <summary>The overwrite is sent 10 s after the scene opens; this bounds the wait.</summary>
    public const float MaxSeconds = 15f;
    const string SentLine = "Overwrite send to leaderboard";

    public static int Run(DesktopOptions o, string data, TextWriter stdout, TextWriter stderr)
    {
        // It writes the player's store: not while a windowed game has the folder.
        using var folderLock = DataFolderLock.TryTake(data, exclusive: false, out var lockProblem);
        if (folderLock == null)
        {
            stderr.WriteLine($"error: {lockProblem} ('{data}')");
            return 2;
        }
        using var host = new GameHost(new GameHostOptions { Seed = o.Seed, ContentRoot = o.ContentDir, DataDir = data, Deterministic = true });
        var world = host.World;
        try { PlatformServices.Configure(world, host.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"error: the store in '{host.DataFolder}' cannot be opened: {e.Message}");
            return 1;
        }
        world.Log.Written += e =>
        {
            if (e.Level is LogLevel.Warning or LogLevel.Error) stderr.WriteLine($"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        };
        // The same boards the game would use: the shared board server when one is set, else the local store.
        var storeUrl = o.StoreUrl;
        if (storeUrl == null && DesktopSettings.Load(host.DataFolder, world.Log.Warning).StoreUrl is { } saved)
            StoreAddress.Parse(saved, out storeUrl);
        if (storeUrl != null) world.GetModule<StoreService>().UseOnlineBoards(storeUrl);
        // Only the maintenance scene can be loaded in this run.
        host.Scenes.BuildList = BuildList.Parse($$"""{ "scenes": [ { "index": {{BuildIndex}}, "name": "BoardMaintenance", "path": "{{ScenePath}}" } ] }""");
        host.Scenes.FallbackBuildIndex = -1;
        var op = host.Scenes.LoadSceneNow(BuildIndex);
        if (op.Failed)
        {
            stderr.WriteLine($"error: the maintenance scene '{ScenePath}' did not load: {op.FailureMessage}");
            return 1;
        }
        var overwrite = world.FindFirst<Manor.Game.Platform.Overwrite_leaderboard_entrie>();
        if (overwrite == null)
        {
            stderr.WriteLine($"error: the maintenance scene '{ScenePath}' has no Overwrite_leaderboard_entrie");
            return 1;
        }
        string board = overwrite.leaderboardname;
        int frames = (int)MathF.Ceiling(MaxSeconds / GameHost.FrameStep);
        if (!world.StepUntil(() => world.Log.Contains(SentLine), frames, GameHost.FrameStep))
        {
            stderr.WriteLine($"error: the overwrite was not sent within {MaxSeconds:0} s");
            return 1;
        }
        StoreMessage<IReadOnlyList<LeaderboardEntry>>? mine = null;
        StoreService.Of(world).GetLeaderboardEntries(board, 1, LeaderboardFilter.None, LeaderboardStartAt.CenteredOnViewer, m => mine = m);
        // A board server answers in real time, not in frames: wait up to ten seconds for the answer.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (mine == null && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Step(1, GameHost.FrameStep);
            if (mine == null && storeUrl != null) Thread.Sleep(10);
        }
        if (mine == null || mine.IsError || mine.Data.Count == 0)
        {
            stderr.WriteLine($"error: the board \"{board}\" holds no entry for this player after the overwrite");
            return 1;
        }
        var entry = mine.Data[0];
        stdout.WriteLine($"board maintenance: your entry on \"{board}\" is now {Manor.Game.Gauntlet.RunTime.MillisecondsClock(entry.Score)} ({entry.Score} ms), rank {entry.Rank}");
        return 0;
    }
}
