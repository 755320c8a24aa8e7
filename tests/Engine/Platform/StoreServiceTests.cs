/*
 * Tests the store service that game code talks to, above all when its answers arrive. A request is
 * queued and its callback runs at the end of a frame, after LateUpdate, so a test has to step the
 * world before it reads an answer. Launch intents pushed from another thread wait for the same
 * point. Requests need Initialize first and answer with an error otherwise. The remaining tests
 * cover the user's identity, rich presence and the definitions that set up boards and
 * achievements.
 */
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Tests.Engine.Platform;

public class StoreServiceTests
{
    /// <summary>
    /// The step delivers the answer to Initialize and uses up frame 1, so whatever a test does next
    /// happens from frame 2 on.
    /// </summary>
    static StoreService InitializedStore(World w)
    {
        var s = StoreService.Of(w);
        s.Initialize();
        w.Step();
        return s;
    }

    [Fact]
    public void Initialize_AskedTwice_AnswersEachRequestOnce_InTheFrameEnd()
    {
        using var w = new World();
        var s = StoreService.Of(w);
        var answers = new List<StoreMessage<bool>>();
        s.Initialize(answers.Add);
        s.Initialize(answers.Add);
        Assert.True(s.IsInitialized);
        Assert.Empty(answers); // never inline
        w.Step();
        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.False(a.IsError));
        // Further frames at 72 per second must not repeat answers already given.
        w.Step(3, 1f / 72f);
        Assert.Equal(2, answers.Count);
        // Initializing a service that is already running still gets an answer, so a late caller is
        // not left waiting.
        s.Initialize(answers.Add);
        w.Step();
        Assert.Equal(3, answers.Count);
    }

    [Fact]
    public void Requests_BeforeInitialize_AnswerWithAnError()
    {
        using var w = new World();
        var s = StoreService.Of(w);
        // Starts as null so that a callback that never ran can be told from one that ran with an
        // error.
        StoreMessage<AchievementUpdate>? answer = null;
        s.UnlockAchievement("000", m => answer = m);
        w.Step();
        Assert.NotNull(answer);
        Assert.True(answer!.IsError);
        Assert.Contains("not initialized", answer.Error);
    }

    sealed class Requester : Behaviour
    {
        public readonly List<string> Events = new();
        public StoreService Store = null!;
        public bool Asked;

        protected internal override void Update()
        {
            if (Asked) return;
            // Set before the requests so that later frames add no requests of their own; the
            // expected event list depends on it.
            Asked = true;
            Events.Add($"request {Time.FrameCount}");
            Store.GetLoggedInUser(m =>
            {
                Events.Add($"answer {Time.FrameCount} {m.IsError}");
                // A request made from a callback is answered in the next frame, not in this drain.
                Store.ClearRichPresence(_ => Events.Add($"nested {Time.FrameCount}"));
                // Thrown after the nested request was made, so that request must survive the
                // failure, and the callback queued behind this one must still run.
                throw new InvalidOperationException("a failing callback must not stop the others");
            });
            Store.ClearRichPresence(_ => Events.Add($"second {Time.FrameCount}"));
            Events.Add($"after request {Time.FrameCount}");
        }

        protected internal override void LateUpdate() => Events.Add($"late {Time.FrameCount}");
    }

    [Fact]
    public void Callbacks_RunAfterLateUpdateOfTheRequestingFrame_InOrder_AndNestedRequestsWaitAFrame()
    {
        using var w = new World();
        var s = InitializedStore(w);
        var r = new GameObject(w, "requester").AddComponent<Requester>();
        r.Store = s;
        w.Step();
        w.Step();
        // Frame 2 shows the order: both requests return before any answer, LateUpdate runs, then
        // the answers come in the order asked. The nested request is left for the end of frame 3,
        // after that frame's LateUpdate.
        Assert.Equal(new[] { "request 2", "after request 2", "late 2", "answer 2 False", "second 2", "late 3", "nested 3" }, r.Events);
        Assert.Equal(1, w.Log.ErrorCount); // the throwing callback was logged
    }

    [Fact]
    public void LaunchDetails_FromHost_AndPushedIntent_ReachListenersInTheNextFrameEnd()
    {
        using var w = new World();
        var s = StoreService.Of(w);
        // The host supplies the start details before the service is initialized, and they must
        // still be there afterwards.
        s.SetLaunchDetails(LaunchDetails.Deeplink("TheGauntlet", "Competition"));
        s = InitializedStore(w);
        Assert.Equal(new LaunchDetails(LaunchType.Deeplink, "TheGauntlet", "Competition"), s.GetLaunchDetails());

        var heard = new List<LaunchDetails>();
        s.AddLaunchIntentChangedListener(m => heard.Add(m.Data));
        var host = new Thread(() => s.PushLaunchIntent(LaunchDetails.Deeplink("Thedarkness"))); // the host's own thread
        host.Start();
        // Waiting for the thread makes sure the push has happened, so the empty list below means
        // the intent is being held back and not that it is late.
        host.Join();
        Assert.Empty(heard);
        // The current details change together with the notification; until the frame ends, both
        // still show the earlier launch.
        Assert.Equal("TheGauntlet", s.GetLaunchDetails().DestinationApiName);
        w.Step();
        Assert.Equal("Thedarkness", Assert.Single(heard).DestinationApiName);
        Assert.Equal(LaunchDetails.Deeplink("Thedarkness"), s.GetLaunchDetails());
        Assert.Equal(LaunchType.Normal, LaunchDetails.Normal.LaunchType);
    }

    [Fact]
    public void LoggedInUser_IsTheOsUser_WithAnIdStableAcrossSessions()
    {
        using var dir = new TempDataFolder();
        StoreUser? first = null, second = null;
        using (var w = dir.NewWorld())
        {
            InitializedStore(w).GetLoggedInUser(m => first = m.Data);
            w.Step();
        }
        // A new world on the same data folder plays the part of the next session, so an equal id
        // must have been stored or derived the same way again.
        using (var w = dir.NewWorld())
        {
            InitializedStore(w).GetLoggedInUser(m => second = m.Data);
            w.Step();
        }
        Assert.NotNull(first);
        Assert.NotEqual(0UL, first!.Id);
        Assert.Equal(first, second);
        // A blank account name is replaced by "Player", so the user has a name to show on any
        // machine that runs this test.
        Assert.Equal(string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName, first.Name);
    }

    [Fact]
    public void RichPresence_SetAndClear_AreStored()
    {
        using var w = new World();
        var s = InitializedStore(w);
        Assert.Null(s.PeekRichPresence());
        s.SetRichPresence(new RichPresenceOptions { DestinationApiName = "Gauntletcompetition" });
        // Peeking reads the stored presence directly, so no frame has to pass between setting and
        // checking.
        Assert.Equal("Gauntletcompetition", s.PeekRichPresence()!.DestinationApiName);
        s.SetRichPresence(new RichPresenceOptions()); // empty options are published too
        var p = s.PeekRichPresence();
        Assert.NotNull(p);
        Assert.Null(p!.DestinationApiName);
        s.ClearRichPresence();
        Assert.Null(s.PeekRichPresence());
    }

    [Fact]
    public void ShippedDefinitions_MakeTheGameBoardsLowerIsBetter_AndDefineItsAchievements()
    {
        using var w = new World();
        w.Assets.ContentRoot = RepoContent.Root;
        var s = InitializedStore(w);
        var local = s.LocalBackend!;
        Assert.Equal(LeaderboardSortOrder.LowerIsBetter, local.GetLeaderboardSortOrder("Gtest"));
        Assert.Equal(LeaderboardSortOrder.LowerIsBetter, local.GetLeaderboardSortOrder("Gcompetition"));

        s.WriteLeaderboardEntry("Gtest", 83456, false);
        // Worse than 83456 on a lower-is-better board and not forced, so the read below must still
        // find the first time.
        s.WriteLeaderboardEntry("Gtest", 90000, false);
        IReadOnlyList<AchievementDefinition>? defs = null;
        IReadOnlyList<LeaderboardEntry>? top = null;
        // An empty list of names asks for all the definitions.
        s.GetAchievementDefinitions(Array.Empty<string>(), m => defs = m.Data);
        s.GetLeaderboardEntriesAfterRank("Gtest", 3, 0, m => top = m.Data);
        w.Step();
        // The shipped achievements are named "000" to "015", three digits each and in that order.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i.ToString("000")), defs!.Select(d => d.Name));
        Assert.All(defs!, d => Assert.Equal(AchievementType.Simple, d.Type));
        Assert.Equal(83456, Assert.Single(top!).Score);
        Assert.Equal(0, w.Log.WarningCount);
    }

    [Fact]
    public void DefinitionsFile_BadEntriesAreSkippedWithWarnings()
    {
        var log = new Log();
        // Each of the four bad entries costs one warning and leaves its neighbours alone: an
        // unknown sort word, a board with no name, a count target of 0, and a bitfield that wants
        // 5 bits out of 4.
        var defs = StoreDefinitions.Parse("""
            { "leaderboards": [ {"name": "A", "sort": "lower_is_better"}, {"name": "B", "sort": "sideways"}, {"sort": "lower_is_better"} ],
              "achievements": [ {"name": "c", "type": "count", "target": 5}, {"name": "d", "type": "count", "target": 0},
                                {"name": "e", "type": "bitfield", "length": 4, "target": 5}, {"name": "f", "type": "bitfield", "length": 4, "target": 2} ] }
            """, "fixture", log);
        Assert.Equal(new[] { ("A", LeaderboardSortOrder.LowerIsBetter) }, defs.Leaderboards);
        // The target comes before the length here, so "f" needs 2 of its 4 bits.
        Assert.Equal(new[] { new AchievementDefinition("c", AchievementType.Count, 5), new AchievementDefinition("f", AchievementType.Bitfield, 2, 4) },
            defs.Achievements);
        Assert.Equal(4, log.WarningCount);
    }
}
