/*
 * Checks how doors draw their chance, open, mirror and block, by building them in a seeded world
 * and stepping it frame by frame. Each test fills a component's public fields first and then runs
 * a frame, because draws, turned rooms and hidden objects are read only after that. It then calls
 * PlayEvent or moves the player into a trigger box, and reads timelines, active flags, rigidbodies
 * or logged warnings. Fixed seeds make the draws repeatable.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Game.Obstacles;

namespace Manor.Tests.Game.Obstacles;

public class DoorObstacleTests
{
    /// <summary>
    /// PlayOnAwake is off so that only the door under test can start the timeline; one second of
    /// length keeps it running until it is checked.
    /// </summary>
    static TimelinePlayer Timeline(ObstacleKit kit, GameObject on)
    {
        var t = on.AddComponent<TimelinePlayer>();
        t.PlayOnAwake = false;
        t.Asset = new TimelineAsset { Duration = 1 };
        return t;
    }

    static Vey_Door_Dodge Door(ObstacleKit kit, int n, float z = -5f)
    {
        var go = kit.Object("Door", new Vector3(-1.2f, 0, z));
        var d = go.AddComponent<Vey_Door_Dodge>();
        d.myrandom = n;
        d.roomplace = kit.Object("Layout", new Vector3(0, 0, z)).Transform;
        d.DoorTimelineLeft = Timeline(kit, kit.Object("OpenLeft"));
        d.DoorTimelineRight = Timeline(kit, kit.Object("OpenRight"));
        d.Left = kit.Object("LampLeft");
        d.Right = kit.Object("LampRight");
        return d;
    }

    /// <summary>
    /// The bounds fit a whole-number draw from 0 up to but not including n: with n = 1 or 3 no draw
    /// exceeds 2, so every door fires, while n = 6 fires on 0, 1 and 2, a share of 3 / 6 = 0.5.
    /// Over 800 doors, 0.08 either way is more than four standard deviations.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0, 1.0)]
    [InlineData(3, 1.0, 1.0)]
    [InlineData(6, 0.42, 0.58)]
    public void Door_FiresOnADrawOfTwoOrLess(int n, double low, double high)
    {
        using var kit = new ObstacleKit(seed: 3);
        var doors = Enumerable.Range(0, 800).Select(_ => Door(kit, n)).ToArray();
        kit.Step();
        foreach (var d in doors) d.PlayEvent();
        double share = doors.Count(d => d.DoorTimelineLeft!.IsPlaying) / 800.0;
        Assert.InRange(share, low, high);
        Assert.All(doors, d => Assert.Equal(d.RND <= 2, d.DoorTimelineLeft!.IsPlaying));
    }

    [Fact]
    public void Door_MirroredLayout_TurnsItsRoomAndShowsItsRightSide_AndPlaysTheRightTimeline()
    {
        using var kit = new ObstacleKit();
        var d = Door(kit, 1);
        d.LeftRight = true;
        kit.Step();
        Assert.Equal(180f, d.roomplace!.EulerAngles.Y, 2);
        Assert.False(d.Left!.ActiveSelf);
        Assert.True(d.Right!.ActiveSelf);
        d.PlayEvent();
        Assert.True(d.DoorTimelineRight!.IsPlaying);
        Assert.False(d.DoorTimelineLeft!.IsPlaying);
    }

    [Fact]
    public void Girl_StandsAtADoorThatWonItsDraw_WhichNeverOpens_ButItsTriggerStillBlastsTheDebris()
    {
        using var kit = new ObstacleKit(seed: 11);
        // Doors stand 6 m apart from z = -5 to z = -35, and their triggers 3 m nearer the start,
        // from z = -2 to z = -32. The boxes are 1 m deep, so the player touches one at a time.
        var doors = Enumerable.Range(0, 6).Select(i => Door(kit, 6, -5f - 6f * i)).ToArray();
        var girl = kit.Object("Girl").AddComponent<Vey_Door_Dodge_Pick_Girl>();
        girl.DoorDodge = doors.Select(d => (GameObject?)d.GameObject).ToArray();
        var triggers = doors.Select(d =>
        {
            var t = kit.Trigger<Vey_Door_Dodge_Trigger>(d.Transform.Position.Z + 3f);
            t.myDoor = t.doordodgescript = d;
            t.ForceOrigin = kit.Object("Origin", d.Transform.Position + new Vector3(-1, 1, 0)).Transform;
            t.force = 0.05f;
            t.Radius = 3f;
            // The body starts kinematic, 1 m from the force origin and so within the 3 m radius; a
            // cleared IsKinematic flag shows that its trigger's blast ran.
            t.RB = new Rigidbody?[] { kit.Body("Debris", d.Transform.Position + new Vector3(0, 1, 0)) };
            return t;
        }).ToArray();
        kit.Step(2);
        // Guards the choice of seed: with no winning door the girl would go on drawing, and the
        // checks below would fail for an unrelated reason.
        Assert.True(doors.Any(d => d.Fires), "this seed has a door that fires");
        Assert.False(girl.FindDoor);
        var at = Assert.Single(doors, d => d.Girl);
        Assert.True(at.Fires);
        Assert.Equal(at.Transform.Position, girl.Transform.Position);

        // Seven frames pass between the first entry and the checks, about 0.1 s, so a one-second
        // timeline that started is still playing.
        foreach (var t in triggers) kit.PlayerTo(t.Transform.Position.Z);
        kit.Step();
        Assert.False(at.DoorTimelineLeft!.IsPlaying);
        foreach (var (d, t) in doors.Zip(triggers))
        {
            Assert.Equal(d.Fires && !d.Girl, d.DoorTimelineLeft!.IsPlaying);
            Assert.Equal(d.Fires, !t.RB[0]!.IsKinematic); // the girl's door blasts too; a door that lost does not
        }
    }

    [Fact]
    public void Girl_KeepsDrawingWhileEveryDoorLost()
    {
        using var kit = new ObstacleKit();
        var doors = Enumerable.Range(0, 3).Select(_ => Door(kit, 1000)).ToArray();
        var girl = kit.Object("Girl").AddComponent<Vey_Door_Dodge_Pick_Girl>();
        girl.DoorDodge = doors.Select(d => (GameObject?)d.GameObject).ToArray();
        kit.Step();
        // Replaces whatever the first frame drew with 3, the lowest losing value, so the girl
        // finds no winner during the next 60 frames.
        foreach (var d in doors) d.RND = 3;
        var draws = new HashSet<int>();
        for (int i = 0; i < 60; i++) { kit.Step(); draws.Add(girl.RandonInt); }
        Assert.True(girl.FindDoor);
        Assert.Equal(3, draws.Count); // a fresh draw every frame
        Assert.DoesNotContain(doors, d => d.Girl);
    }

    [Fact]
    public void Girl_WithNoDoors_OneWarningAndStaysPut()
    {
        using var kit = new ObstacleKit();
        var girl = kit.Object("Girl", new Vector3(0, 0, 4)).AddComponent<Vey_Door_Dodge_Pick_Girl>();
        kit.Step(30);
        Assert.False(girl.FindDoor);
        Assert.Equal(new Vector3(0, 0, 4), girl.Transform.Position);
        Assert.Equal(1, kit.Warnings("Vey_Door_Dodge_Pick_Girl on Girl: no doors to choose from"));
    }

    [Fact]
    public void DoorSpawn_HidesItsDoor_AndEveryEntryShowsIt()
    {
        using var kit = new ObstacleKit();
        var spawn = kit.Trigger<Vey_Door_Blocker_spawn>(0);
        spawn.Door = kit.Object("SlamDoor");
        kit.Step();
        Assert.False(spawn.Door.ActiveSelf);
        kit.PlayerTo(0);
        Assert.True(spawn.Door.ActiveSelf);
        // Hidden again by hand, so that the second entry, after a walk out to z = 20, has
        // something to show.
        spawn.Door.SetActive(false);
        kit.PlayerTo(20);
        kit.PlayerTo(0);
        Assert.True(spawn.Door.ActiveSelf);
    }

    static Vey_RND_DOOR_BLOCKER OpenDoor(ObstacleKit kit, int doors, int bars, int clues)
    {
        var b = kit.Object("Doors").AddComponent<Vey_RND_DOOR_BLOCKER>();
        GameObject?[] Many(string name, int n, bool active) => Enumerable.Range(0, n).Select(i => { var g = kit.Object($"{name}_{i}"); g.SetActive(active); return (GameObject?)g; }).ToArray();
        b.doorTriggers = Many("Trigger", doors, true);
        b.Blocker = Many("Bars", bars, true);
        b.CluesA = Many("Clue", clues, false);
        b.DoorClue = true;
        return b;
    }

    [Fact]
    public void OpenDoor_ThreeSecondsAfterLoad_OneDoorLosesItsTriggerAndBars_AndItsClueLights()
    {
        using var kit = new ObstacleKit(seed: 5);
        var b = OpenDoor(kit, 3, 3, 3);
        // This rounds to 209 frames, about 2.90 s; the next 14 bring the total to 223, about 3.10
        // s, so the two checks straddle the three-second mark at frame 216.
        kit.Seconds(2.9f);
        Assert.All(b.Blocker, g => Assert.True(g!.ActiveSelf));
        kit.Seconds(0.2f);
        for (int i = 0; i < 3; i++)
        {
            bool open = i == b.Randomint;
            Assert.Equal(!open, b.doorTriggers[i]!.ActiveSelf);
            Assert.Equal(!open, b.Blocker[i]!.ActiveSelf);
            Assert.Equal(open, b.CluesA[i]!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, 0, 0, "no doors")]
    [InlineData(3, 2, 3, "3 door triggers but 2 barriers")]
    [InlineData(3, 3, 4, "3 doors but 4 clues")]
    public void OpenDoor_WithBadLists_WarnsOnce_AndLeavesEveryDoorBarred(int doors, int bars, int clues, string fault)
    {
        using var kit = new ObstacleKit();
        var b = OpenDoor(kit, doors, bars, clues);
        // Five seconds run well past the three-second delay, so bars that still stand mean the
        // opening was refused, not merely pending.
        kit.Seconds(5f);
        Assert.All(b.Blocker, g => Assert.True(g!.ActiveSelf));
        Assert.All(b.doorTriggers, g => Assert.True(g!.ActiveSelf));
        Assert.Equal(1, kit.Warnings($"Vey_RND_DOOR_BLOCKER on Doors: {fault}; no door is opened"));
    }
}
