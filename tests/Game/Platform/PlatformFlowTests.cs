/*
 * Plays scenes through ScenePlay with a scripted store and headset, and checks what the game does
 * at start-up and when a store link arrives. The deep link tests hand over LaunchDetails at
 * construction or through PushLaunchIntent, step some frames, then read the active scene, the
 * published presence, the competition flag and the log. The headset tests follow Quests_Manager
 * from the reported headset to the render quality level. The last group counts frames through the
 * start-up loader's additive loads and checks the game clock's text. Tests share no state: those
 * that need a run or a world build their own.
 */
using Manor.Tests.Harness;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Flow;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Platform;

public class DeepLinkTests
{
    // destination, message, scene loaded, presence published ("" = empty options, null = nothing), competition after
    // (the flag starts set, so "unchanged" rows keep it set)
    [Theory]
    [InlineData("Gauntletcompetition", "Competition", 6, "Gauntletcompetition", true)]
    [InlineData("Gauntletcompetition", "Normal", 6, "TheGauntlet", false)]
    [InlineData("Gauntletcompetition", "", 6, "TheGauntlet", false)]
    [InlineData("TheGauntlet", "Normal", 6, "TheGauntlet", false)]
    [InlineData("TheGauntlet", "Competition", 6, "Gauntletcompetition", true)]
    [InlineData("TheGauntlet", "competition", 1, "", true)]
    [InlineData("Thedarkness", "whatever", 7, "Thedarkness", true)]
    [InlineData("Thedarkness", "", 7, "Thedarkness", true)]
    [InlineData("thegauntlet", "Normal", 1, "", true)]
    [InlineData("../scenes/story", "Competition", 1, "", true)]
    public void DeepLink_LoadsAndPublishesAsTheRoutingTableSays(string destination, string message, int scene, string presence, bool competition)
    {
        // Each row runs twice, each time in a fresh ScenePlay: first with the link present at
        // launch, then with it pushed into a game already standing in scene 1. Both ways of
        // arriving must end alike.
        foreach (bool whileRunning in new[] { false, true })
        {
            using var run = new ScenePlay(launch: whileRunning ? null : LaunchDetails.Deeplink(destination, message));
            // Raising the flag first lets the last column tell clearing from leaving alone:
            // "TheGauntlet" with "Normal" clears it, while "Thedarkness" leaves it set.
            run.The<Quests_Manager>().Competition = true;
            run.Step(3);
            if (whileRunning)
            {
                Assert.Equal(1, run.ActiveIndex);
                run.Store.PushLaunchIntent(LaunchDetails.Deeplink(destination, message));
            }
            run.Step(3);
            // Rows that expect scene 1 are links that did not route. "thegauntlet" fails on its
            // case, and "TheGauntlet" with "competition" fails on the case of the message.
            Assert.Equal(scene, run.ActiveIndex);
            // Null is folded into "" here, so a row expecting "" would pass even with nothing
            // published. The PeekRichPresence check after it tells the two apart.
            Assert.Equal(presence, run.Presence ?? "");
            Assert.NotNull(run.Store.PeekRichPresence()); // empty options are still published
            Assert.Equal(competition, run.The<Quests_Manager>().Competition);
        }
    }

    /// <summary>
    /// A pause stops the time scale and the audio system, and both belong to the world, not to a
    /// scene. They would outlast the scene change if nothing on the link's path undid them.
    /// </summary>
    [Theory]
    [InlineData("TheGauntlet", "Normal", 6)]
    [InlineData("Gauntletcompetition", "Competition", 6)]
    [InlineData("Thedarkness", "", 7)]
    public void DeepLink_WhilePaused_StartsTheNewSceneRunningWithSound(string destination, string message, int scene)
    {
        using var run = new ScenePlay();
        run.Step(3);
        run.Scenes.LoadSceneNow(3);
        run.Step(5);
        run.Input.Tap(ControllerSide.Left, XrButton.Menu);
        run.Step(2);
        // These two checks prove that the Menu tap really paused scene 3. Without them the checks
        // after the link could pass on a game that was never paused.
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.World.GetModule<Manor.Engine.Audio.AudioSystem>().Pause);

        run.Store.PushLaunchIntent(LaunchDetails.Deeplink(destination, message));
        run.Step(3);
        Assert.Equal(scene, run.ActiveIndex);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.GetModule<Manor.Engine.Audio.AudioSystem>().Pause);
        Assert.False(run.The<Manor.Game.Menus.menu_raycast>().Ipaused);
        // A time scale of 1 does not by itself show a running clock, so game time is sampled here
        // and must have grown ten frames later.
        double before = run.World.Time.Time;
        run.Step(10);
        Assert.True(run.World.Time.Time > before, "game time should run in the new scene");
    }

    [Fact]
    public void NormalLaunch_LoadsNothing_AndPublishesNoPresence()
    {
        using var run = new ScenePlay();
        run.Step(120);
        // The whole list of loads is compared, not just the active scene, so a scene that was
        // loaded and left again within the 120 frames would fail here.
        Assert.Equal(new[] { 1 }, run.Loaded);
        // Null differs from the empty options that an unknown destination publishes: without a
        // deep link nothing is sent.
        Assert.Null(run.Store.PeekRichPresence());
        Assert.True(run.World.Log.Contains(" GET Launch Details      "));
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Text.StartsWith("Deep Link API", StringComparison.Ordinal));
    }

    [Fact]
    public void UserId_IsKeptButNeverLogged_AndOutsideTextIsLoggedSafely()
    {
        // Starts with a valid destination, then adds an escape sequence, a line break posing as a
        // second log entry and 500 filler characters, 530 in total. A prefix match would load
        // scene 7. The length check further down has force only while this text is longer than
        // MaxLoggedLength, so keep the filler above that limit.
        string hostile = "Thedarkness\u001b[2J\r\nFAKE LOG LINE" + new string('x', 500);
        using var run = new ScenePlay(launch: LaunchDetails.Deeplink(hostile, "\0\u0007bell"));
        run.Step(4);
        var dl = run.The<Vey_DeepLink>();
        // A non-zero id shows that the user was fetched and kept. With zero, the search below
        // would look for a bare "0" in the log and mean nothing.
        Assert.NotEqual(0UL, dl.LoggedInUserID);
        string id = dl.LoggedInUserID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Text.Contains(id, StringComparison.Ordinal));
        Assert.Equal(2, run.World.Log.Count(" GET USER ID   "));

        // Assert.Single fails on no match and on several, and returns the one entry found, whose
        // text the next two checks examine.
        var line = Assert.Single(run.World.Log.Entries, e => e.Text.StartsWith("Deep Link API", StringComparison.Ordinal)).Text;
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(line.Length <= "Deep Link API".Length + Vey_DeepLink.MaxLoggedLength + 3, line);
        Assert.Equal(1, run.ActiveIndex); // not "Thedarkness": only an exact match routes
    }

    [Fact]
    public void FailedInitialization_IsLoggedAndDeepLinksAreIgnored()
    {
        using var run = new ScenePlay(launch: LaunchDetails.Deeplink("TheGauntlet", "Normal"), scene: 2);
        // Scene 2 has no survivors: build them after the store refuses to start.
        run.Store.UseBackend(new RefusingBackend());
        run.Scenes.LoadSceneNow(1);
        run.Step(5);
        Assert.True(run.World.Log.Contains(" Failed to Get Core Service", LogLevel.Error));
        // With a working store this link leads to scene 6, as the routing rows show, so staying in
        // scene 1 means it was dropped after the failed start.
        Assert.Equal(1, run.ActiveIndex);
    }

    /// <summary>
    /// Answers each store request with the same failed message, beginning with Initialize, so no
    /// later call can bring the platform code back to life. Dispose is empty because nothing is
    /// held.
    /// </summary>
    sealed class RefusingBackend : IStoreBackend
    {
        static StoreMessage<T> No<T>() => StoreMessage<T>.Fail("offline");
        public StoreMessage<bool> Initialize() => No<bool>();
        public StoreMessage<StoreUser> GetLoggedInUser() => No<StoreUser>();
        public StoreMessage<bool> SetRichPresence(RichPresenceOptions options) => No<bool>();
        public StoreMessage<bool> ClearRichPresence() => No<bool>();
        public StoreMessage<RichPresence?> GetRichPresence() => No<RichPresence?>();
        public StoreMessage<LeaderboardWriteResult> WriteLeaderboardEntry(string l, long s, bool f) => No<LeaderboardWriteResult>();
        public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntriesAfterRank(string l, int c, int a) => No<IReadOnlyList<LeaderboardEntry>>();
        public StoreMessage<IReadOnlyList<LeaderboardEntry>> GetLeaderboardEntries(string l, int c, LeaderboardFilter f, LeaderboardStartAt s) => No<IReadOnlyList<LeaderboardEntry>>();
        public StoreMessage<AchievementUpdate> UnlockAchievement(string a) => No<AchievementUpdate>();
        public StoreMessage<AchievementUpdate> AddAchievementCount(string a, long c) => No<AchievementUpdate>();
        public StoreMessage<AchievementUpdate> AddAchievementFields(string a, string f) => No<AchievementUpdate>();
        public StoreMessage<IReadOnlyList<AchievementProgress>> GetAchievementProgress(IReadOnlyList<string> n) => No<IReadOnlyList<AchievementProgress>>();
        public StoreMessage<IReadOnlyList<AchievementDefinition>> GetAchievementDefinitions(IReadOnlyList<string> n) => No<IReadOnlyList<AchievementDefinition>>();
        public void Dispose() { }
    }
}

public class HeadsetTests
{
    /// <summary>
    /// Detection latches: check turns true on a known answer, so thirty frames still leave one
    /// question and one result line in the log.
    /// </summary>
    [Theory]
    [InlineData(HeadsetType.SecondGeneration, true, 1, "URRAAAHHHH Quest 2 BABY")]
    [InlineData(HeadsetType.FirstGeneration, false, 0, " Ok Still on Quest 1")]
    public void KnownHeadset_IsDetectedOnce_AndSetsTheQualityLevel(HeadsetType type, bool quest2, int level, string line)
    {
        using var run = new ScenePlay(headset: type);
        run.Step(30);
        var q = run.The<Quests_Manager>();
        Assert.True(q.check);
        Assert.Equal(quest2, q.Quest2);
        Assert.Equal(level, run.World.GetModule<RenderSystem>().Quality.CurrentLevel);
        Assert.Equal(1, run.World.Log.Count(line));
        Assert.Equal(1, run.World.Log.Count("Cheking System Headset " + type));
        Assert.Contains(run.World.Log.Entries, e => e.Text.StartsWith("Quality level " + level, StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownHeadset_IsAskedAgainEveryFrame_WithoutEffect()
    {
        using var run = new ScenePlay(headset: HeadsetType.Unknown);
        run.Step(10);
        var q = run.The<Quests_Manager>();
        Assert.False(q.check);
        Assert.False(q.Quest2);
        // Level 2 is neither of the levels that the known headsets set (1 and 0), so it shows that
        // no level was applied.
        Assert.Equal(2, run.World.GetModule<RenderSystem>().Quality.CurrentLevel);
        Assert.Equal(11, run.World.Log.Count("Cheking System Headset Unknown")); // before the first frame, then every frame
    }

    [Fact]
    public void DebugMode_TakesTheDebugAnswer_AndLeavesTheQualityLevel()
    {
        using var world = new World(0);
        // The scripted headset reports the first generation while debugQuest2 says the opposite,
        // so a true Quest2 can come only from the debug answer.
        world.GetModule<XrInput>().Source = new ScriptedInput { Headset = HeadsetType.FirstGeneration };
        var q = new GameObject(world, "Quests_Manager").AddComponent<Quests_Manager>();
        q.Debugmode = true;
        q.debugQuest2 = true;
        world.Step(5, 1f / 72f);
        Assert.True(q.check);
        Assert.True(q.Quest2);
        Assert.Equal(2, world.GetModule<RenderSystem>().Quality.CurrentLevel);
        Assert.False(world.Log.Contains(" Ok Still on Quest 1"));
    }
}

public class StartupAndStreamingTests
{
    /// <summary>
    /// myTime counts frames, not seconds: 499 steps give 499, and the next step raises singleload.
    /// Controllers belongs to the second request and must stay false until StartScene turns true.
    /// </summary>
    [Fact]
    public void StartupLoader_Requests5OnItsFrame500_And4OnlyAfter5Loaded_EachOnce()
    {
        using var run = new ScenePlay(scene: 3);
        var loader = run.The<Vey_Start_Load_Async>();
        run.Step(499);
        Assert.Equal(499f, loader.myTime);
        Assert.False(loader.singleload);
        run.Step();
        Assert.True(loader.canloadPartAB && loader.singleload);
        Assert.False(loader.Controllers);
        while (!loader.StartScene)
        {
            Assert.False(loader.Controllers); // 4 waits for 5
            run.Step();
            // Bounds the wait. If scene 5 never finished loading, the loop would fail at frame 700
            // instead of running for ever.
            Assert.True(run.World.Time.FrameCount < 700);
        }
        // Leaves 600 more frames for a repeated request to show itself. The exact list 3, 5, 4
        // then proves both the order and the single loads.
        run.Step(600);
        Assert.Equal(new[] { 3, 5, 4 }, run.Loaded);
        Assert.Equal(1, run.World.Log.Count("LoadStartCG_SceneAsyncScene LOADED"));
        Assert.Equal(3, run.ActiveIndex); // additive: the story stays
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.99 stays at 59. 3725.4 is 3600 + 120 + 5.4 and gives
    /// 1:02:05 with the hours unpadded; 86400 is a full day and wraps to zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00:00")]
    [InlineData(59.99f, "0:00:59")]
    [InlineData(3725.4f, "1:02:05")]
    [InlineData(86399.5f, "23:59:59")]
    [InlineData(86400f, "0:00:00")]
    public void GameClock_Text(float seconds, string text) => Assert.Equal(text, Game_Manager.Format(seconds));
}
