/*
 * Checks the behaviours that draw a place, door, window, maze layout, timeline or door swing at
 * random. A seeded ObstacleKit makes a draw repeatable, so the spread is measured by running many
 * seeds and counting the results. Tests set the fields, step once to start the behaviours, and
 * then look just before and just after a wait to pin down when the draw happens. Later tests cover
 * empty or mismatched lists, which must warn once and leave the scene untouched, and the check
 * that finds the same mistakes in scene files.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Timeline;
using Manor.Game.Events;
using Manor.Tests.Game.Obstacles;

namespace Manor.Tests.Game.Events;

public class RandomPlacementTests
{
    /// <summary>
    /// Positions are (1, 0, -10), (4, 0.5, -10), (7, 1, -10) and so on. They differ from one
    /// another and from the owner's start, so a matching position identifies the drawn index.
    /// </summary>
    static GameObject[] Spots(ObstacleKit kit, string name, int count) =>
        Enumerable.Range(0, count).Select(i => kit.Object($"{name}_{i}", new Vector3(i * 3 + 1, 0.5f * i, -10))).ToArray();

    /// <summary>A timeline of 3 s on an object of its own, set up before the object wakes (as a scene does).</summary>
    internal static TimelinePlayer Timeline(ObstacleKit kit, string name)
    {
        var go = kit.Object(name);
        go.SetActive(false);
        var t = go.AddComponent<TimelinePlayer>();
        // Keeps the timeline still when its object is switched on below, so that a playing one has
        // been started by the behaviour under test.
        t.PlayOnAwake = false;
        t.Asset = new TimelineAsset { Duration = 3 };
        go.SetActive(true);
        return t;
    }

    /// <summary>Each placement with a list of <c>n</c>, over many seeds: the chosen index for each seed.</summary>
    public static TheoryData<string, int> Placements() => new()
    {
        { "cross", 1 }, { "cross", 3 }, { "opendoor", 1 }, { "opendoor", 4 },
        { "batwindow", 1 }, { "batwindow", 3 }, { "timeline", 1 }, { "timeline", 3 },
    };

    /// <summary>Sets up one placement with a list of <paramref name="n"/>, runs it past its wait, returns (index, direction or -1).</summary>
    static (int index, int lr) Run(string kind, int n, int seed)
    {
        // The seed is the only thing that differs between runs of the same kind and count.
        using var kit = new ObstacleKit(seed);
        var owner = kit.Object("Owner", new Vector3(0, 0, -20));
        // Set by the chosen case and called at the very end, while the kit is still alive.
        Func<(int, int)> read;
        switch (kind)
        {
            case "cross":
                {
                    var girl = owner.AddComponent<Vey_Girls_Cross_RND>();
                    girl.Root = kit.Object("Root", Vector3.Zero, owner.Transform).Transform;
                    girl.Positions = Spots(kit, "Spot", n);
                    girl.timeline = Timeline(kit, "Crossing");
                    kit.Step();
                    // One step is enough: this behaviour draws as it starts, without a wait.
                    Assert.Equal(girl.Positions[girl.RND]!.Transform.Position, owner.Transform.Position);
                    // A direction of 1 turns the root half round and 0 leaves it; the bat window
                    // case below has it the other way about.
                    Assert.Equal(girl.LR == 1 ? 180f : 0f, girl.Root.EulerAngles.Y, 1);
                    read = () => (girl.RND, girl.LR);
                    break;
                }
            case "opendoor":
                {
                    owner.SetActive(false); // the scene sets the fields before the behaviour wakes
                    var scare = owner.AddComponent<Vey_Girls_OpenDoor_Scare_RND>();
                    var doors = Spots(kit, "Door", n);
                    scare.Doors = doors;
                    scare.myDoor = kit.Object("ScareDoor", Vector3.Zero, owner.Transform);
                    owner.SetActive(true);
                    kit.Step();
                    Assert.False(scare.myDoor.ActiveSelf, "hidden at creation");
                    // 0.9 s and then 0.2 s more place the checks on either side of the one second
                    // wait.
                    kit.Seconds(0.9f);
                    Assert.All(doors, d => Assert.True(d.ActiveSelf, "nothing drawn before a second"));
                    kit.Seconds(0.2f);
                    Assert.True(scare.myDoor.ActiveSelf);
                    Assert.Equal(doors[scare.RND].Transform.Position, owner.Transform.Position);
                    // Exactly one door gives way to the scare door. With a single door in the
                    // list, none is left standing.
                    Assert.Equal(n - 1, doors.Count(d => d.ActiveSelf));
                    Assert.False(doors[scare.RND].ActiveSelf);
                    read = () => (scare.RND, -1);
                    break;
                }
            case "batwindow":
                {
                    var place = owner.AddComponent<Vey_Placement_Trigger_RND>();
                    var rig = kit.Object("Batrig", new Vector3(0, 0, -30));
                    place.Batrig = rig.Transform;
                    place.Static_window = Spots(kit, "Window", n);
                    place.BatWindow = Spots(kit, "BatWindow", n);
                    kit.Step();
                    // 2.9 s and then 3.1 s bracket a wait of three seconds, during which the rig
                    // must not move.
                    kit.Seconds(2.9f);
                    Assert.Equal(new Vector3(0, 0, -30), rig.Transform.Position);
                    kit.Seconds(0.2f);
                    Assert.Same(place.Static_window[place.Randomint], place.Destination);
                    Assert.Equal(place.Destination!.Transform.Position, rig.Transform.Position);
                    Assert.Equal(place.LR == 0 ? 180f : 0f, rig.Transform.EulerAngles.Y, 1);
                    for (int i = 0; i < n; i++)
                    {
                        // One index serves both lists, so the window and its bat counterpart
                        // vanish together; this is why the lists must be of equal length.
                        Assert.Equal(i != place.Randomint, place.Static_window[i]!.ActiveSelf);
                        Assert.Equal(i != place.Randomint, place.BatWindow[i]!.ActiveSelf);
                    }
                    read = () => (place.Randomint, place.LR);
                    break;
                }
            default:
                {
                    var trigger = kit.Trigger<Vey_Randon_timeline_trigger>(0);
                    var timelines = Enumerable.Range(0, n).Select(i => Timeline(kit, $"Timeline_{i}")).ToArray();
                    trigger.Timelines = timelines;
                    kit.Step();
                    Assert.False(trigger.firsttime);
                    kit.PlayerTo(0);
                    Assert.True(trigger.firsttime);
                    int first = trigger.Randomint;
                    // Leaving and coming back is a real second entry, and it must neither draw
                    // again nor start another timeline.
                    kit.PlayerTo(20);
                    kit.PlayerTo(0);
                    Assert.Equal(first, trigger.Randomint);
                    Assert.Equal(1, timelines.Count(t => t.IsPlaying));
                    Assert.True(timelines[first].IsPlaying);
                    read = () => (trigger.Randomint, -1);
                    break;
                }
        }
        // Joining the warnings into one string makes a failure print their text instead of a bare
        // count.
        Assert.Equal("", string.Join("; ", kit.World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text)));
        return read();
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placement_DrawsEveryElementEvenly_AndAOneElementListAlwaysItsOne_DirectionStillDrawn(string kind, int n)
    {
        // The seeds are fixed at 1 to 120, so the counts are the same on every run and the bounds
        // below cannot fail by chance.
        var runs = Enumerable.Range(1, 120).Select(seed => Run(kind, n, seed)).ToArray();
        // The bounds are 40% either side of an even share: 24 to 56 for three elements (share 40)
        // and 18 to 42 for four (share 30).
        for (int i = 0; i < n; i++) Assert.InRange(runs.Count(r => r.index == i), 120 / n * 0.6, 120 / n * 1.4);
        // Just these two kinds return a direction. An even split of 120 is 60, and the check also
        // runs for one-element lists, where the place is fixed but the direction must still vary.
        if (kind is "cross" or "batwindow")
            Assert.All(new[] { 0, 1 }, lr => Assert.InRange(runs.Count(r => r.lr == lr), 35, 85));
    }

    [Fact]
    public void Maze_OneLayoutAfterASecond_TheOthersStayOffTheWholeVisit()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var kit = new ObstacleKit(seed);
            var maze = kit.Object("Maze").AddComponent<Vey_Labyrint_RND>();
            // Pieces start switched off, so one that is on later was switched on by the draw.
            GameObject[] Layout(string n) => Enumerable.Range(0, 3).Select(i => { var p = kit.Object($"{n}{i}"); p.SetActive(false); return p; }).ToArray();
            var layouts = new[] { Layout("A"), Layout("B"), Layout("C") };
            (maze.LabyrintA, maze.LabyrintB, maze.LabyrintC) = (layouts[0], layouts[1], layouts[2]);
            kit.Step();
            kit.Seconds(0.9f);
            Assert.All(layouts.SelectMany(l => l), p => Assert.False(p.ActiveSelf));
            kit.Seconds(0.2f);
            // A further minute shows that the layouts not drawn stay off for good, and not merely
            // at the moment of the draw.
            kit.Seconds(60f);
            for (int l = 0; l < 3; l++) Assert.All(layouts[l], p => Assert.Equal(l == maze.RND, p.ActiveSelf));
            // The index picks the letter that must appear in the log: 0 is A, 1 is B, 2 is C.
            Assert.True(kit.World.Log.Contains("ABC"[maze.RND].ToString(), LogLevel.Info));
            drawn.Add(maze.RND);
        }
        // Thirty seeds have to reach all three layouts; otherwise part of the range is never
        // drawn.
        Assert.Equal(3, drawn.Count);
    }

    [Fact]
    public void BrokenDoor_HidesOneOfThePair_EachSideSometimes()
    {
        var hidden = new List<string>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var kit = new ObstacleKit(seed);
            var pair = kit.Object("Pair").AddComponent<Broken_door_RND>();
            pair.doorLeft = kit.Object("Left");
            pair.doorRight = kit.Object("Right");
            kit.Step();
            // 0 hides the left door and 1 the right. Together the two asserts also rule out hiding
            // both or neither.
            Assert.Equal(pair.RND == 0, !pair.doorLeft.ActiveSelf);
            Assert.Equal(pair.RND == 1, !pair.doorRight.ActiveSelf);
            hidden.Add(pair.doorLeft.ActiveSelf ? "right" : "left");
        }
        Assert.Contains("left", hidden);
        Assert.Contains("right", hidden);
    }

    /// <summary>
    /// The order matters, because draws index into it: 0 to 2 are the start poses, and 3 to 5 are
    /// the swings in the same left, right, middle order.
    /// </summary>
    static readonly string[] Six = { "start_left", "start_right", "start_midle", "Left", "Right", "Midle" };

    static Animator DoorMachine(GameObject door)
    {
        var c = new AnimatorController("rnd_door");
        foreach (var p in Six.Append("Close")) c.AddParameter(p, AnimatorParameterType.Bool);
        // The layer has no states, so nothing but the triggers changes the bools and the test can
        // read them directly.
        c.AddLayer("Base");
        var anim = door.AddComponent<Animator>();
        anim.Controller = c;
        return anim;
    }

    [Fact]
    public void DoorSwing_OpenerOnce_CloserOnEveryEntry_AlsoBeforeTheOpener()
    {
        using var kit = new ObstacleKit(seed: 3);
        var anim = DoorMachine(kit.Object("Door", new Vector3(0, 0, -10)));
        var opener = kit.Trigger<Vey_Rnd_Open>(0, "Opener");
        var closer = kit.Trigger<Vey_Rnd_Open>(-4, "Closer");
        closer.closeTrigger = true;
        // Both triggers drive one animator, so what one raises the other can clear.
        opener.anim = closer.anim = anim;
        kit.Step();
        Assert.Equal(2, kit.World.Log.Entries.Count(e => e.Text.StartsWith("RND Start", StringComparison.Ordinal)));
        Assert.True(kit.World.Log.Contains("RND Start" + opener.RND));
        // The two instances draw separately and may land on the same pose, so this checks each
        // one's own index and not the number of raised bools.
        Assert.True(anim.GetBool(Six[opener.RND]) && anim.GetBool(Six[closer.RND]), "each instance raised its start pose");

        kit.PlayerTo(-4); // the closer first
        Assert.All(Six, p => Assert.False(anim.GetBool(p)));
        Assert.True(anim.GetBool("Close"));

        // Lowered by hand, as a machine would after closing, so that the opener starts from a
        // closed door and a later Close can be seen as newly raised.
        anim.SetBool("Close", false);
        kit.PlayerTo(0);
        int swing = opener.RND;
        Assert.False(opener.firstime);
        // Single throws unless exactly one of the six is up, so this checks both the swing and
        // that no start pose is left. A draw of 0 must give Left.
        Assert.Equal(new[] { "Left", "Right", "Midle" }[swing], Six.Single(anim.GetBool));
        // ToArray takes the values now; a lazy query would read the animator only at the
        // comparison and match itself.
        var before = Six.Select(anim.GetBool).ToArray();
        kit.PlayerTo(20);
        kit.PlayerTo(0); // a second entry of the opener changes nothing
        Assert.Equal(swing, opener.RND);
        Assert.Equal(before, Six.Select(anim.GetBool).ToArray());

        anim.SetBool("Close", false);
        kit.PlayerTo(-4);
        Assert.All(Six, p => Assert.False(anim.GetBool(p)));
        Assert.True(anim.GetBool("Close"), "the closer closes on every entry");
    }

    [Fact]
    public void EmptyListsAndAShortBatWindowList_SkipTheDrawWithOneWarning()
    {
        using var kit = new ObstacleKit();
        var girl = kit.Object("Girl", new Vector3(1, 2, 3)).AddComponent<Vey_Girls_Cross_RND>();
        var doorGirl = kit.Object("DoorGirl", new Vector3(4, 0, 0));
        doorGirl.SetActive(false);
        var doors = doorGirl.AddComponent<Vey_Girls_OpenDoor_Scare_RND>();
        doors.myDoor = kit.Object("ScareDoor", Vector3.Zero, doors.Transform);
        doorGirl.SetActive(true);
        var bats = kit.Object("Bats").AddComponent<Vey_Placement_Trigger_RND>();
        var rig = kit.Object("Batrig", new Vector3(0, 0, -30));
        bats.Batrig = rig.Transform;
        bats.Static_window = Spots(kit, "Window", 3);
        // Two bat windows against three plain ones: a draw of index 2 would have no partner, so
        // the whole draw is skipped.
        bats.BatWindow = Spots(kit, "BatWindow", 2);
        var noBats = kit.Object("NoWindows").AddComponent<Vey_Placement_Trigger_RND>();
        var maze = kit.Object("Maze").AddComponent<Vey_Labyrint_RND>();
        var timeline = kit.Trigger<Vey_Randon_timeline_trigger>(0);
        kit.Step();
        // Long enough for both the one second and the three second waits to run out, so the
        // skipped draws have had their chance.
        kit.Seconds(4f);
        kit.PlayerTo(0);
        kit.PlayerTo(20);
        // The second entry checks that the timeline trigger does not repeat its warning.
        kit.PlayerTo(0);
        Assert.Equal(0, kit.World.Log.ErrorCount);
        Assert.Equal(1, kit.Warnings("Vey_Girls_Cross_RND on Girl: Positions is empty"));
        Assert.Equal(new Vector3(1, 2, 3), girl.Transform.Position);
        Assert.Equal(1, kit.Warnings("Vey_Girls_OpenDoor_Scare_RND on DoorGirl: Doors is empty"));
        Assert.False(doors.myDoor.ActiveSelf);
        Assert.Equal(1, kit.Warnings("Vey_Placement_Trigger_RND on Bats: BatWindow has 2 windows for 3"));
        Assert.Equal(new Vector3(0, 0, -30), rig.Transform.Position);
        // Nothing may be switched off when the draw is skipped, not even a window that does have a
        // partner.
        Assert.All(bats.Static_window.Concat(bats.BatWindow), w => Assert.True(w!.ActiveSelf));
        Assert.Equal(1, kit.Warnings("Vey_Placement_Trigger_RND on NoWindows: Static_window is empty"));
        Assert.Equal(1, kit.Warnings("Vey_Labyrint_RND on Maze: layout"));
        Assert.Equal(1, kit.Warnings("Vey_Randon_timeline_trigger on Trigger: Timelines is empty"));
        // Equals the six warnings matched one by one above, so there is no further one.
        Assert.Equal(6, kit.World.Log.WarningCount);
    }

    [Fact]
    public void OpenDoorScare_WithItsOwnObjectAsMyDoor_WarnsAndStillDraws()
    {
        using var kit = new ObstacleKit();
        var go = kit.Object("DoorGirl");
        go.SetActive(false);
        var scare = go.AddComponent<Vey_Girls_OpenDoor_Scare_RND>();
        scare.myDoor = go;
        scare.Doors = Spots(kit, "Door", 2);
        go.SetActive(true);
        // SetupFault takes the behaviour's object and its myDoor and returns the fault as text, or
        // null when the door is a child. An object elsewhere in the scene is a fault as well.
        Assert.Equal("myDoor is the behaviour's own object; it must be a child, or hiding it stops the draw", Vey_Girls_OpenDoor_Scare_RND.SetupFault(go, go));
        Assert.Null(Vey_Girls_OpenDoor_Scare_RND.SetupFault(go, kit.Object("Child", Vector3.Zero, go.Transform)));
        Assert.NotNull(Vey_Girls_OpenDoor_Scare_RND.SetupFault(go, kit.Object("Elsewhere")));
        kit.Step();
        kit.Seconds(1.2f);
        Assert.Equal(1, kit.Warnings("myDoor is the behaviour's own object"));
        // Hiding the door at start would here switch off the behaviour itself and its wait with
        // it. The object stays active, and so the draw still comes after a second.
        Assert.True(go.ActiveSelf);
        Assert.Equal(scare.Doors[scare.RND]!.Transform.Position, go.Transform.Position);
    }

    [Fact]
    public void ContentCheck_ReportsAScareDoorThatIsNotAChild_AndTooFewBatWindows()
    {
        using var content = new Manor.Tests.Engine.Scenes.TempContent();
        // Self, Apart and Bats each carry one fault. Good names its own child by path and must
        // pass, which shows that the check does not reject every scare door.
        content.Scene(1, "placements", """
            { "objects": [
              { "name": "Door_A" }, { "name": "Window_A" }, { "name": "Window_B" }, { "name": "Bats_A" },
              { "name": "Self", "components": [ { "type": "Vey_Girls_OpenDoor_Scare_RND", "fields": { "Doors": ["Door_A"], "myDoor": "Self" } } ] },
              { "name": "Apart", "components": [ { "type": "Vey_Girls_OpenDoor_Scare_RND", "fields": { "Doors": ["Door_A"], "myDoor": "Door_A" } } ] },
              { "name": "Good", "components": [ { "type": "Vey_Girls_OpenDoor_Scare_RND", "fields": { "Doors": ["Door_A"], "myDoor": "Good/Scare" } } ],
                "children": [ { "name": "Scare" } ] },
              { "name": "Bats", "components": [ { "type": "Vey_Placement_Trigger_RND", "fields": { "Static_window": ["Window_A", "Window_B"], "BatWindow": ["Bats_A"] } } ] }
            ] }
            """);
        // Works from the files and the game's component registry, so the faults are found without
        // playing the scene.
        var report = Manor.Engine.Scenes.ContentChecker.Check(content.Root, Manor.Game.Host.GameHost.CreateRegistry());
        var lines = report.Errors.Select(e => e.ToString()).ToArray();
        // The exact count matters as much as the texts below: a fourth line would mean that Good
        // or a plain object was reported.
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.Contains("'Self'") && l.Contains("Vey_Girls_OpenDoor_Scare_RND.myDoor") && l.Contains("myDoor is the behaviour's own object"));
        Assert.Contains(lines, l => l.Contains("'Apart'") && l.Contains("myDoor is not a child of the behaviour's object"));
        Assert.Contains(lines, l => l.Contains("'Bats'") && l.Contains("BatWindow has 1 windows for 2 in Static_window"));
    }
}
