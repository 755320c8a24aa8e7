/*
 * Checks that achievements reach the platform store, first with components built by hand in a
 * GauntletKit world, then in the shipped scenes through ScenePlay. A test sets off an unlock by
 * calling the achievement asset, moving the player, loading a scene or ageing a clock, steps some
 * frames, and then asks the store's local backend by API name. Reading the backend rather than the
 * asset shows that the whole path worked. Several tests also check that the unlock is absent
 * beforehand, so one that comes too early fails as well.
 */
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;
using Manor.Game.Platform;
using Manor.Tests.Game.Gauntlet;
using Manor.Tests.Engine.Platform;
using Manor.Tests.Engine.Scenes;
using Manor.Tests.Harness;
using Manor.Engine.Xr;

namespace Manor.Tests.Game.Platform;

public class AchievementTests
{
    /// <summary>
    /// Single also demands that the backend answers with exactly one entry for the name, even while
    /// the achievement is still locked.
    /// </summary>
    static bool Unlocked(GauntletKit kit, string api) =>
        kit.Store.LocalBackend!.GetAchievementProgress(new[] { api }).Data.Single().IsUnlocked;

    [Theory]
    [InlineData(achieveAPI.You_Survived, "000")]
    [InlineData(achieveAPI.Gold_Medal, "004")]
    [InlineData(achieveAPI.HiddenRoom, "015")]
    public void Identity_MapsToItsApiName(achieveAPI id, string api) => Assert.Equal(api, achievement_data_SO.ApiName(id));

    [Fact]
    public void Asset_LoadsFromContent_AndUnlocksThroughTheStore()
    {
        using var kit = new GauntletKit();
        var gold = kit.World.Assets.Load<achievement_data_SO>("achievements/Gold_Medal")!;
        Assert.Equal(achieveAPI.Gold_Medal, gold.AchievementUnlock);
        gold.OculusUnlockAchievements();
        kit.Step(2);
        Assert.True(Unlocked(kit, "004"));
        Assert.Contains(kit.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text == " Unlocking Achievement ==004");
        Assert.Contains(kit.World.Log.Entries, e => e.Text.StartsWith(" Get Progress Unlocking Achievement ==004True"));
    }

    [Fact]
    public void Asset_OutsideTheRange_KeepsItsOwnApiName()
    {
        using var kit = new GauntletKit();
        // 42 lies outside the named identities, so no API name can be derived from it and the one
        // given here must survive the unlock.
        var odd = new achievement_data_SO(kit.World, (achieveAPI)42) { achiveAPI = "012" };
        odd.OculusUnlockAchievements();
        kit.Step(2);
        Assert.Equal("012", odd.achiveAPI);
        Assert.True(Unlocked(kit, "012"));
    }

    /// <summary>
    /// Medals add up: a time good enough for gold also earns silver and bronze. The rows place the
    /// gold limit between 150 and 160 s, silver between 160 and 170 s, and bronze between 170 and
    /// 190 s.
    /// </summary>
    [Theory]
    [InlineData(150f, new[] { "004", "005", "006" })]
    [InlineData(160f, new[] { "005", "006" })]
    [InlineData(170f, new[] { "006" })]
    [InlineData(190f, new string[0])]
    [InlineData(0f, new string[0])]    // nothing measured: no medal
    [InlineData(5940f, new string[0])] // the empty-slot time: no medal
    public void Medals_FollowTheRunTime(float lastLap, string[] medals)
    {
        using var kit = new GauntletKit();
        var board = new GameObject(kit.World, "Board").AddComponent<Vey_Gauntlet_Local_Leader_board>();
        var ga = kit.Line("FinishMedals", -20f).AddComponent<Gauntlet_Achievements>();
        ga.gscore = board;
        ga.finished = new achievement_data_SO(kit.World, achieveAPI.You_Survived);
        ga.goldIndex = new achievement_data_SO(kit.World, achieveAPI.Gold_Medal);
        ga.silverIndex = new achievement_data_SO(kit.World, achieveAPI.Silver_Medal);
        ga.bronzeIndex = new achievement_data_SO(kit.World, achieveAPI.Bronze_Medal);
        kit.Step();
        // Set before the rig reaches the line, so the medals are judged on this time and not on
        // the board's initial one.
        board.LastLap = lastLap;
        kit.MoveRigTo(-20f);
        kit.StepSeconds(1.2f);
        kit.MoveRigTo(10f);
        kit.Step();
        kit.MoveRigTo(-20f); // a second entry does nothing
        kit.Step(5);

        // Finishing counts whatever the time, so this holds even in the rows that earn no medal.
        Assert.True(Unlocked(kit, "000"));
        foreach (var api in new[] { "004", "005", "006" }) Assert.Equal(medals.Contains(api), Unlocked(kit, api));
        Assert.Equal(1, kit.World.Log.Count(" Unlocking Achievement ==000"));
    }

    [Theory]
    [InlineData(19f, true)]
    [InlineData(21f, false)]
    public void CountdownTrigger_UnlocksOnlyWithinItsTime(float enterAfter, bool unlocks)
    {
        using var kit = new GauntletKit();
        var t = kit.Line("Zone", -20f).AddComponent<Achivement_Triggers>();
        t.achievement = new achievement_data_SO(kit.World, achieveAPI.Running_Scare);
        t.Countdown = true;
        t.Timecheck = 20f;
        // The time passes while the player is still outside, so the countdown runs from the start
        // of the world and not from entry; 19 s and 21 s lie on either side of the 20 s limit.
        kit.StepSeconds(enterAfter);
        kit.MoveRigTo(-20f);
        kit.Step(2);
        Assert.Equal(unlocks, Unlocked(kit, "007"));
    }

    [Fact]
    public void TimerOnlyTrigger_PausesWhileThePlayerIsOutside()
    {
        using var kit = new GauntletKit();
        var t = kit.Line("Zone", -20f).AddComponent<Achivement_Triggers>();
        t.achievement = new achievement_data_SO(kit.World, achieveAPI.TimeWaster);
        t.ignormeTriggers = true;
        t.Timecheck = 3f;
        kit.MoveRigTo(-20f);
        // Time inside adds up to 2 + 1.2 = 3.2 s, past the 3 s limit. A clock that also ran
        // outside would unlock during the 5 s away, and one that restarted on re-entry would reach
        // only 1.2 s, so the two checks rule out both.
        kit.StepSeconds(2f);
        kit.MoveRigTo(10f);
        kit.StepSeconds(5f);
        Assert.False(Unlocked(kit, "009"));
        kit.MoveRigTo(-20f);
        kit.StepSeconds(1.2f);
        Assert.True(Unlocked(kit, "009"));
    }

    [Fact]
    public void ArtLover_UnlocksFromTheFifthLook()
    {
        using var kit = new GauntletKit();
        var trophy = new GameObject(kit.World, "Trophy").AddComponent<loveart_trophy>();
        trophy.loveart = new achievement_data_SO(kit.World, achieveAPI.Art_Lover);
        for (int i = 0; i < 4; i++) new GameObject(kit.World, "Look").AddComponent<loveartcaller>().loveart_Trophy = trophy;
        kit.Step(2);
        Assert.False(Unlocked(kit, "013"));
        // Each caller object counts as one look, so four leave the trophy locked and this fifth
        // one unlocks it.
        new GameObject(kit.World, "Look").AddComponent<loveartcaller>().loveart_Trophy = trophy;
        kit.Step(2);
        Assert.True(Unlocked(kit, "013"));
    }

    [Fact]
    public void BoardsAndAchievements_SurviveARestart()
    {
        using var folder = new TempDataFolder();
        using (var w = folder.NewWorld())
        {
            w.Assets.ContentRoot = SceneKit.ShippedContent;
            var go = new GameObject(w, "Board");
            var online = go.AddComponent<Vey_Gauntlet_OculusQ_global_Leader_board>();
            w.Step(2, 1f / 64f);
            online.SubmitScore("Gtest", 151.25f);
            new achievement_data_SO(w, achieveAPI.Bronze_Medal).OculusUnlockAchievements();
            w.Step(2, 1f / 64f);
        }
        // The first world is disposed before this one opens the same folder, so what is read here
        // can only have come from disk.
        using (var w = folder.NewWorld())
        {
            w.Assets.ContentRoot = SceneKit.ShippedContent;
            var local = StoreService.Of(w).LocalBackend!;
            Assert.False(local.IsInMemory);
            // Scores are kept as whole thousandths: 151.25 s is stored as 151250.
            Assert.Equal(151250L, local.GetLeaderboardEntriesAfterRank("Gtest", 3, 0).Data.Single().Score);
            Assert.True(local.GetAchievementProgress(new[] { "006" }).Data.Single().IsUnlocked);
            Assert.Equal(LeaderboardSortOrder.LowerIsBetter, local.GetLeaderboardSortOrder("Gtest"));
        }
    }
}

/// <summary>The achievements the menu, the tutorial and the play clock unlock, in the shipped scenes.</summary>
public class PlacedAchievementTests
{
    static bool Unlocked(ScenePlay run, string api) =>
        run.Store.LocalBackend!.GetAchievementProgress(new[] { api }).Data.Single().IsUnlocked;

    [Fact]
    public void FinishingTheTutorial_UnlocksIt_AndComingBackToTheMenuUnlocksHomeMenu()
    {
        using var run = new ScenePlay();
        run.Step(60);
        Assert.False(Unlocked(run, "010")); // the run's first menu is no return
        run.Scenes.LoadSceneNow(2); // as the menu's tutorial pillar loads it
        // Both hands are moved away first, so that neither touches the exit button before the test
        // means it to.
        run.Away(ControllerSide.Left);
        run.Away(ControllerSide.Right);
        run.Step(10);
        Assert.False(Unlocked(run, "014"));

        var button = run.Object("MenuButton").Transform.Position;
        run.Hand(ControllerSide.Right, button + new System.Numerics.Vector3(-0.02f, 0, -0.12f));
        run.Step(3);
        Assert.True(Unlocked(run, "014"));
        // The button finishes the tutorial at once, but the menu achievement has to wait until the
        // menu scene has really loaded.
        Assert.False(Unlocked(run, "010"));
        Assert.True(run.StepUntil(() => run.ActiveIndex == 1, 72 * 3), "the exit button never loaded the menu");
        run.Step(3);
        Assert.True(Unlocked(run, "010"));
        // The menu has now been loaded twice in this run, and the play clock must still exist only
        // once, or play time would be counted double.
        Assert.Single(run.World.FindAll<Achievement_by_Time>());
        Assert.Equal(0, run.World.Log.ErrorCount);
    }

    [Fact]
    public void PlayClock_PlacedOnceAtTheMenu_UnlocksHalfAnHourAndAnHour_PausesIncluded()
    {
        using var run = new ScenePlay();
        run.Step(3);
        var clock = run.The<Achievement_by_Time>();
        Assert.Equal("Horror_Junkie", clock.play30min.AchievementUnlock.ToString());
        // Setting the clock just short of the mark leaves the crossing to normal stepping, so the
        // unlock comes from the clock's own update.
        clock.myTime = Achievement_by_Time.HalfHour - 0.05f; // 30 minutes of play, less a few frames
        run.Step(10);
        Assert.True(Unlocked(run, "001"));
        Assert.False(Unlocked(run, "009"));

        run.Scenes.LoadSceneNow(6); // the clock survives the load, and the gauntlet places no second one
        run.Step(3);
        Assert.Same(clock, Assert.Single(run.World.FindAll<Achievement_by_Time>()));
        run.Input.Tap(ControllerSide.Left, XrButton.Menu);
        run.Step(2);
        Assert.Equal(0f, run.World.Time.TimeScale);
        // TimeScale is 0 here, so the clock can pass the hour only if it counts unscaled time;
        // switching it to scaled time would break this check.
        clock.myTime = Achievement_by_Time.Hour - 0.05f;
        run.Step(10);
        Assert.True(Unlocked(run, "009"));
    }
}
