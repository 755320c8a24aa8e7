/*
 * Checks the course's falling planks, closing planks, toppling shelves and table chairs, each
 * built from bare objects in a seeded world. Fields are filled before the first frame, since that
 * frame makes the random draws and sets the rest poses that the tests then read. Walk-in obstacles
 * are set off by moving the player into a box, and left and entered again to show that they act
 * once. Random choices are checked twice: as a share over many copies, and as an exact match
 * between each copy's draw and its effect.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Timeline;
using Manor.Game.Obstacles;

namespace Manor.Tests.Game.Obstacles;

public class PlankShelfTableTests
{
    /// <summary>A hanging plank with its entry trigger at z = 0 and its exit trigger at z = -4.</summary>
    static (Vey_Plank_Trigger entry, Vey_Plank_Trigger exit, GameObject plank) PlankPair(ObstacleKit kit)
    {
        var plank = kit.Body("Plank", new Vector3(0, 2.5f, -2)).GameObject;
        kit.Sound(plank);
        var entry = kit.Trigger<Vey_Plank_Trigger>(0, "Entry");
        var exit = kit.Trigger<Vey_Plank_Trigger>(-4, "Exit");
        exit.Exittrigger = true;
        // Both triggers drive the same plank, but each has blockers and holders of its own, so a
        // test can tell which one acted. Blockers start hidden and holders shown, which makes
        // either change visible.
        foreach (var t in new[] { entry, exit })
        {
            t.Plank = plank;
            t.Blocker = kit.Object("Blocker");
            t.EndBlocker = kit.Object("EndBlocker");
            t.Holder = kit.Object("Holder");
            t.EndHolder = kit.Object("EndHolder");
            t.Blocker.SetActive(false);
            t.EndBlocker.SetActive(false);
        }
        // The pair must know each other: whichever is entered first makes the plank sound, and the
        // other then stays silent.
        entry.otherTrigger = exit;
        exit.otherTrigger = entry;
        return (entry, exit, plank);
    }

    [Fact]
    public void Plank_ExitTriggerFirst_SoundsThere_AndTheEntryLaterStaysSilent()
    {
        using var kit = new ObstacleKit();
        var (entry, exit, plank) = PlankPair(kit);
        var audio = plank.GetComponent<AudioSource>()!;
        kit.Step();
        kit.PlayerTo(-4);
        Assert.True(exit.firstime);
        Assert.True(audio.IsPlaying);
        Assert.False(plank.GetComponent<Manor.Engine.Physics.Rigidbody>()!.IsKinematic);
        Assert.False(exit.Holder!.ActiveSelf);
        Assert.True(exit.EndHolder!.ActiveSelf);
        Assert.True(exit.EndBlocker!.ActiveSelf);
        // The clip lasts 2400 / 48000 = 0.05 s, under four frames. Waiting for silence first means
        // that a sound heard after the next entry could only be a new one.
        Assert.True(kit.World.StepUntil(() => !audio.IsPlaying, 72));
        kit.PlayerTo(0);
        // The entry trigger still counts as fired and moves its own blocker and holder; only the
        // sound is held back. Unlike the exit, it hides its EndHolder.
        Assert.True(entry.firstime);
        Assert.False(audio.IsPlaying);
        Assert.True(entry.Blocker!.ActiveSelf);
        Assert.False(entry.EndHolder!.ActiveSelf);
        kit.PlayerTo(20);
        kit.PlayerTo(0); // a trigger that fired does nothing more
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void PlankManager_LeavesOnePlankOfEachSetQuiet_AndMarksIt()
    {
        using var kit = new ObstacleKit(seed: 9);
        var m = kit.Object("Planks").AddComponent<Vey_Plank_Manager>();
        GameObject?[] Many(string name, int n, bool active) => Enumerable.Range(0, n).Select(i => { var g = kit.Object($"{name}_{i}"); g.SetActive(active); return (GameObject?)g; }).ToArray();
        m.planksTriggersA = Many("EntryA", 3, true);
        m.planksTriggersB = Many("EntryB", 2, true);
        m.planksClueA = Many("ClueA", 3, false);
        m.planksClueB = Many("ClueB", 2, false);
        m.planksClue = true;
        kit.Step();
        // Sets A and B have separate draws, RND and RNDB. In each set the drawn index loses its
        // trigger and gains its clue, while the other indices keep the opposite state.
        for (int i = 0; i < 3; i++) Assert.Equal(i != m.RND, m.planksTriggersA[i]!.ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal(i == m.RND, m.planksClueA[i]!.ActiveSelf);
        for (int i = 0; i < 2; i++) Assert.Equal(i != m.RNDB, m.planksTriggersB[i]!.ActiveSelf);
        for (int i = 0; i < 2; i++) Assert.Equal(i == m.RNDB, m.planksClueB[i]!.ActiveSelf);

        var bad = kit.Object("Broken").AddComponent<Vey_Plank_Manager>();
        bad.planksTriggersA = Many("LoneA", 2, true);
        bad.planksTriggersB = Many("LoneB", 2, true);
        // One clue for two triggers breaks the one-to-one pairing by index. The manager then
        // leaves both sets fully active, and ten frames still give a single warning.
        bad.planksClueA = Many("LoneClue", 1, false);
        bad.planksClue = true;
        kit.Step(10);
        Assert.All(bad.planksTriggersA.Concat(bad.planksTriggersB), g => Assert.True(g!.ActiveSelf));
        Assert.Equal(1, kit.Warnings("Vey_Plank_Manager on Broken: clue lists that do not match their plank triggers; no plank is left quiet"));
    }

    [Fact]
    public void BlockingPlanks_CloseAtTheirOwnSpeeds_AndEachClangsOnceOnArrival()
    {
        using var kit = new ObstacleKit();
        var p = kit.Trigger<Plank_Blocker_trigger>(0);
        AudioClip clang = AudioClip.Create("clang", new float[2400], 1, 48000);
        (GameObject plank, Transform start, Transform end) One(string n, float x)
        {
            // Height 9 is neither the start at 3 nor the end at 1, so finding the plank at 3
            // proves that it was moved there.
            var plank = kit.Object("Plank" + n, new Vector3(x, 9, -3));
            plank.AddComponent<AudioSource>().PlayOnAwake = false;
            return (plank, kit.Object("Start" + n, new Vector3(x, 3, -3)).Transform, kit.Object("End" + n, new Vector3(x, 1, -3)).Transform);
        }
        (p.NullA, p.StartA, p.EndA) = One("A", -1);
        (p.NullB, p.StartB, p.EndB) = One("B", 0);
        (p.NullC, p.StartC, p.EndC) = One("C", 1);
        p.soundPlankA = p.soundPlankB = p.soundPlankC = clang;
        p.blendspeedC = 0.5f;
        kit.Step();
        Assert.Equal(3f, p.NullA.Transform.Position.Y, 3); // put at its rest pose before the first frame
        kit.PlayerTo(0); // the entry frame already closes a frame's worth
        // Entry plus 70 frames makes 71, just short of the 72 that a plank closing in one second
        // needs; two more make 73. Plank C at half speed has then covered 73 / 144 of its 2 m and
        // stands near 1.99, which rounds to 2.0. The further second brings it to frame 145, one
        // past its arrival at 144.
        kit.Step(70);
        Assert.False(p.playA);
        kit.Step(2);
        Assert.True(p.playA && p.playB);
        // The test never assigns AsourceA, so the component itself must have picked up the plank's
        // source.
        Assert.True(p.AsourceA!.IsPlaying);
        Assert.Equal(1f, p.NullA.Transform.Position.Y, 3);
        Assert.Equal(2f, p.NullC!.Transform.Position.Y, 1);
        Assert.False(p.playC);
        kit.Seconds(1f);
        Assert.True(p.playC);
        Assert.Equal(1f, p.NullC.Transform.Position.Y, 3);
        Assert.True(kit.World.StepUntil(() => !p.AsourceA.IsPlaying && !p.AsourceC!.IsPlaying, 72));
        kit.PlayerTo(20);
        kit.PlayerTo(0);
        kit.Seconds(1f);
        Assert.False(p.AsourceA.IsPlaying || p.AsourceC!.IsPlaying); // arrived planks clang once
    }

    static Vey_Shelf_Blooker Shelf(ObstacleKit kit, bool single, int chance)
    {
        var s = kit.Object("Shelf").AddComponent<Vey_Shelf_Blooker>();
        s.Single = single;
        s.LeftRightRND = true;
        s.mychance = chance;
        s.roomplace = kit.Object("Layout").Transform;
        s.opositeShelf = kit.Object("Opposite");
        foreach (var side in new[] { "Left", "Right" })
        {
            var t = kit.Object("Topple" + side).AddComponent<TimelinePlayer>();
            t.PlayOnAwake = false;
            t.Asset = new TimelineAsset { Duration = 1 };
            if (side == "Left") s.ShelfTimelineLeft = t; else s.ShelfTimelineRight = t;
        }
        return s;
    }

    [Fact]
    public void Shelf_DrawsItsSideAndChance_AndTopplesFromThatSide()
    {
        using var kit = new ObstacleKit(seed: 2);
        var shelves = Enumerable.Range(0, 400).Select(_ => Shelf(kit, false, 6)).ToArray();
        kit.Step();
        // Both shares are expected near one half: 200 of 400 with a standard deviation of 10, so
        // the range allows four either way.
        Assert.InRange(shelves.Count(s => s.LeftRight), 160, 240);
        Assert.InRange(shelves.Count(s => s.Fires), 160, 240);
        foreach (var s in shelves)
        {
            // LeftRight works the other way round from the door's flag: true plays the left
            // timeline and leaves the room at 0 degrees, false plays the right one and turns it by
            // 180.
            s.PlayEvent();
            Assert.Equal(s.Fires && s.LeftRight, s.ShelfTimelineLeft!.IsPlaying);
            Assert.Equal(s.Fires && !s.LeftRight, s.ShelfTimelineRight!.IsPlaying);
            Assert.Equal(s.LeftRight ? 0f : 180f, s.roomplace!.EulerAngles.Y, 2);
            Assert.True(s.opositeShelf!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shelf_StandingAlone_NeverRedrawsItsSide_AndHidesTheOppositeShelf(bool side)
    {
        using var kit = new ObstacleKit(seed: 4);
        // The side is set before the first frame, while LeftRightRND is still on, so a redraw
        // would show as flipped shelves among the 50. A chance of 3 makes each of them fire.
        var shelves = Enumerable.Range(0, 50).Select(_ => { var s = Shelf(kit, true, 3); s.LeftRight = side; return s; }).ToArray();
        kit.Step();
        Assert.All(shelves, s =>
        {
            Assert.Equal(side, s.LeftRight);
            Assert.Equal(0, s.directionRnd);
            Assert.False(s.opositeShelf!.ActiveSelf);
            Assert.True(s.Fires);
        });
    }

    [Fact]
    public void ShelfTrigger_FiresItsShelfOnce()
    {
        using var kit = new ObstacleKit();
        var s = Shelf(kit, true, 1);
        var t = kit.Trigger<Vey_Shelf_Blooker_Trigger>(0);
        t.myShelf = s;
        kit.Step();
        kit.PlayerTo(0);
        var played = s.ShelfTimelineRight!;
        Assert.True(played.IsPlaying);
        // Stopped by hand, so that a second firing on re-entry would show as the timeline playing
        // again.
        played.Stop();
        kit.PlayerTo(20);
        kit.PlayerTo(0);
        Assert.False(played.IsPlaying);
    }

    [Fact]
    public void Table_KeepsTheChairsOfOneRandomSide()
    {
        using var kit = new ObstacleKit(seed: 6);
        var tables = Enumerable.Range(0, 200).Select(i =>
        {
            var t = kit.Object("Table").AddComponent<Vey_Table_system>();
            t.chairsLeft = new GameObject?[] { kit.Object("L0"), kit.Object("L1") };
            t.chairsRight = new GameObject?[] { kit.Object("R0"), kit.Object("R1") };
            return t;
        }).ToArray();
        kit.Step();
        // RND names the side that loses its chairs: 0 keeps the right ones, 1 the left ones.
        // Either value should come up for about 100 of the 200 tables.
        Assert.InRange(tables.Count(t => t.RND == 0), 80, 120);
        Assert.All(tables, t =>
        {
            Assert.All(t.chairsLeft, c => Assert.Equal(t.RND == 1, c!.ActiveSelf));
            Assert.All(t.chairsRight, c => Assert.Equal(t.RND == 0, c!.ActiveSelf));
        });
    }
}
