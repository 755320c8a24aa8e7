/*
 * Runs the séance and Ouija components in small simulated worlds, where input is a pointer
 * direction, a hand grip, a player walking into a box or a direct call, and nothing advances until
 * the world is stepped. The nested Seance class wires a Seance_manager to four chairs, lights,
 * sounds and a climax timeline. Its Point method aims and steps, and its string properties turn
 * the resulting state into short letter codes. The crucifix tests share a helper that returns a
 * world with the cross already in the right hand. The door and Ouija tests build what they need
 * directly on a SetPieceKit.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Interaction;
using Manor.Tests.Game.Interaction;

namespace Manor.Tests.Game.Events;

/// <summary>The séance's chairs, its climax, the crucifix taken for good, the door timeline found late, and the
/// Ouija room.</summary>
public class SeanceTests
{
    /// <summary>Four chairs in a row 6 m ahead of a pointer that points with its back; two crash sources.</summary>
    sealed class Seance : IDisposable
    {
        public readonly SetPieceKit Kit = new();
        public readonly Seance_manager Manager;
        public readonly Animator[] Chairs = new Animator[4];
        public readonly GameObject Pointer, Girl, MainLight, CrucifixLight;
        public readonly AudioSource SoundA, SoundC;
        public readonly TimelinePlayer Climax;

        /// <summary>
        /// Builds the whole set and leaves it idle, with the pointer turned from the chairs and the
        /// séance not yet started. A short climaxSeconds lets a test outlast the climax, while the
        /// default of 4 keeps it playing during the pointing cases.
        /// </summary>
        public Seance(double climaxSeconds = 4)
        {
            var w = Kit.World;
            Pointer = new GameObject(w, "Pointer");
            Pointer.Transform.Position = new Vector3(0, 1, 0);
            for (int i = 0; i < 4; i++)
            {
                // The chairs stand at x = -3, -1, 1 and 3, so at 6 m their 0.6 m boxes leave clear
                // gaps and an aim at one centre cannot touch a neighbour.
                var box = Kit.GazeTarget("Chair" + "ABCD"[i], new Vector3(-3 + 2 * i, 1, 6));
                Chairs[i] = SetPieceKit.AnimatorOn(box.GameObject, "Start", "Hit");
            }
            Girl = new GameObject(w, "Girl");
            MainLight = new GameObject(w, "MainLight");
            // Starts dark so that the climax switching it on can be seen. The girl is left active
            // here, yet the cases without a climax expect her hidden, so the manager has to hide
            // her itself.
            MainLight.SetActive(false);
            CrucifixLight = new GameObject(w, "CrucifixLight");
            SoundA = Kit.Source("SoundA");
            SoundC = Kit.Source("SoundC");
            Climax = Kit.Timeline("Climax", climaxSeconds);
            Manager = new GameObject(w, "Seance").AddComponent<Seance_manager>();
            Manager.timeline = Climax;
            Manager.Mask = LayerMask.Of(SetPieceKit.GazeLayer);
            (Manager.chairA, Manager.chairB, Manager.chairC, Manager.chairD) = (Chairs[0], Chairs[1], Chairs[2], Chairs[3]);
            Manager.girlObj = Girl;
            Manager.mainlight = MainLight;
            Manager.crucifixlight = CrucifixLight;
            Manager.RayOrigen = Pointer;
            Manager.impacta = SetPieceKit.Clip("crashA");
            Manager.impactc = SetPieceKit.Clip("crashC");
            Manager.chairAsound = SoundA;
            Manager.chairCsound = SoundC;
            // Every reference above is assigned before these first frames run, because the manager
            // works on them as soon as the world steps.
            Kit.Step(2);
            AimAway();
        }

        /// <summary>Turns the pointer so that its back faces a point.</summary>
        public void AimAt(Vector3 point)
        {
            var at = Pointer.Transform.Position;
            // Looks at the point mirrored through the pointer, which turns its back to the real
            // one. From (0, 1, 0), aiming at chair A at (-3, 1, 6) means looking at (3, 1, -6).
            Pointer.Transform.LookAt(at - (point - at));
        }

        public void AimAway() => AimAt(Pointer.Transform.Position + new Vector3(0, 0, -5));

        /// <summary>
        /// Takes three frames in all: two with the aim held, so the manager has a frame to see the
        /// chair, and one turned away, so the next call is a fresh aim. The letter is the index, so
        /// 'C' minus 'A' picks chair 2.
        /// </summary>
        public void Point(char chair)
        {
            AimAt(Chairs[chair - 'A'].Transform.Position);
            Kit.Step(2);
            AimAway();
            Kit.Step(1);
        }

        /// <summary>
        /// Reads the chairs' own Animator flags, always in the order A to D whatever order they
        /// were hit in, so the steps "SBDAC" still give "ABCD".
        /// </summary>
        public string Hit => new(Enumerable.Range(0, 4).Where(i => Chairs[i].GetBool("Hit")).Select(i => "ABCD"[i]).ToArray());
        /// <summary>
        /// Reads the manager's count and not the chairs, and the two can differ: chair B hit alone
        /// shows in Hit but leaves this empty.
        /// </summary>
        public string Down => (Manager.cA ? "A" : "") + (Manager.cB ? "B" : "") + (Manager.cC ? "C" : "") + (Manager.cD ? "D" : "");
        /// <summary>
        /// A chair pointed at loses its collider, but a partner dragged down keeps its own. After
        /// "SA" both A and B are hit, and only A is missing here.
        /// </summary>
        public string CollidersOn => new(Enumerable.Range(0, 4).Where(i => Chairs[i].GetComponent<BoxCollider>()!.Enabled).Select(i => "ABCD"[i]).ToArray());

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    // steps (S = Startseance, letters = point at that chair) | raised "Hit" | counted down | colliders left on | crashes A, C | girl
    [InlineData("A", "", "", "ABCD", 0, 0, false)]           // before the séance a chair cannot be hit, and keeps its collider
    [InlineData("SA", "AB", "AB", "BCD", 1, 0, false)]       // A brings B down with one crash; the girl waits
    [InlineData("SAA", "AB", "AB", "BCD", 1, 0, false)]      // A again: its collider is off, nothing more happens
    [InlineData("SB", "B", "", "ACD", 0, 0, false)]          // B falls visually but counts nothing
    [InlineData("SBD", "BD", "", "AC", 0, 0, false)]
    [InlineData("SC", "CD", "CD", "ABD", 0, 1, false)]
    [InlineData("SAC", "ABCD", "ABCD", "BD", 1, 1, true)]    // both leaders: the climax
    [InlineData("SBDAC", "ABCD", "ABCD", "", 1, 1, true)]
    public void Pointing_HitsStartedChairs_LeadersDragTheirPartners(string steps, string hit, string down, string collidersOn,
        int crashesA, int crashesC, bool girl)
    {
        using var s = new Seance();
        // 'S' calls the manager without stepping a frame. Each letter steps three, so the longest
        // case, with four letters and the five frames below, lasts 17 frames, under a quarter of a
        // second.
        foreach (var step in steps)
        {
            if (step == 'S') s.Manager.Startseance();
            else s.Point(step);
        }
        s.Kit.Step(5);
        Assert.Equal(hit, s.Hit);
        Assert.Equal(down, s.Down);
        Assert.Equal(collidersOn, s.CollidersOn);
        // The crash clips last one second, longer than any case runs, so a crash that was started
        // is still sounding when it is counted.
        Assert.Equal(crashesA, SetPieceKit.OneShots(s.SoundA));
        Assert.Equal(crashesC, SetPieceKit.OneShots(s.SoundC));
        Assert.Equal(girl, s.Girl.ActiveSelf);
        Assert.Equal(girl, s.MainLight.ActiveSelf);
        // The crucifix light is the reverse of the girl and the main light: it burns until the
        // climax and goes out with it.
        Assert.Equal(!girl, s.CrucifixLight.ActiveSelf);
        Assert.Equal(girl, s.Climax.IsPlaying);
        Assert.Equal(0, s.Kit.Log.ErrorCount);
    }

    [Fact]
    public void Crash_WaitsForItsBusySource_WhileTheOtherPairCrashesAtOnce()
    {
        using var s = new Seance();
        // Thirty seconds keeps the source busy for the whole test, so only the Stop below can free
        // it.
        s.SoundA.Clip = SetPieceKit.Clip("creak", 30f);
        s.SoundA.Play();
        s.Manager.Startseance();
        s.Point('A');
        Assert.Equal("AB", s.Down);
        Assert.Equal(0, SetPieceKit.OneShots(s.SoundA));
        // The chairs already count as down while the crash is still owed: cA and cB are set at the
        // hit, but sA stays false as long as the source is busy.
        Assert.False(s.Manager.sA);

        s.Point('C');
        Assert.Equal(1, SetPieceKit.OneShots(s.SoundC));
        Assert.Equal(0.7f, s.SoundC.oneShots[0].VolumeScale);

        // A's source comes free: its crash plays on the next frame, once.
        s.SoundA.Stop();
        s.Kit.Step(1);
        Assert.Equal(1, SetPieceKit.OneShots(s.SoundA));
        Assert.Equal(0.7f, s.SoundA.oneShots[0].VolumeScale);
        // Stop clears the crash that is still sounding, so a count of zero five frames later
        // proves that no second one was started.
        s.SoundA.Stop();
        s.Kit.Step(5);
        Assert.Equal(0, SetPieceKit.OneShots(s.SoundA));
    }

    [Fact]
    public void Climax_PlaysItsTimelineOnce_AndKeepsTheRoomAsTheClimaxLeftIt()
    {
        using var s = new Seance(climaxSeconds: 0.5);
        s.Manager.Startseance();
        s.Point('A');
        s.Point('C');
        Assert.True(s.Climax.IsPlaying);
        // Four times the length of the climax, so a manager that called Play again on later frames
        // would be caught still playing.
        s.Kit.Seconds(2f);
        Assert.False(s.Climax.IsPlaying); // finished, and not started again by the later climax frames
        Assert.True(s.Manager.Complete);

        // Undoes two of the climax's changes by hand. One frame later both are back, so the
        // manager sets the room again on later frames, while the timeline stays stopped.
        s.Girl.SetActive(false);
        s.CrucifixLight.SetActive(true);
        s.Kit.Step(1);
        Assert.True(s.Girl.ActiveSelf);
        Assert.False(s.CrucifixLight.ActiveSelf);
        Assert.False(s.Climax.IsPlaying);
    }

    [Fact]
    public void GazeTargetWithoutAStateMachine_IsSkipped_AndKeepsItsCollider()
    {
        using var s = new Seance();
        // Has the same tag and layer as a chair but no Animator. It stands at x = 0, so the ray
        // passes between chairs B and C, whose boxes begin 0.7 m to either side, and can meet only
        // the vase.
        var vase = s.Kit.GazeTarget("Vase", new Vector3(0, 1, 3));
        s.Manager.Startseance();
        s.AimAt(vase.Transform.Position);
        // The aim is held for all three frames, so a warning logged on each look would show up in
        // the count below.
        s.Kit.Step(3);
        Assert.True(vase.Enabled);
        Assert.Equal("", s.Hit);
        Assert.True(s.Kit.Log.WarningCount + s.Kit.Log.ErrorCount == 0, string.Join("\n", s.Kit.Log.Entries.Select(e => e.Text)));
    }

    // ------------------------------------------------------------------ the crucifix taken for good

    static (HandFixture f, KinoraGrabbable cross, seance_anim_sync sync) Crucifix()
    {
        // Returns with the right hand holding the cross, which is checked here so that a failed
        // grab is not mistaken for a release later on. The caller owns the fixture and has to
        // dispose it.
        var f = new HandFixture();
        var cross = f.Prop("Crucifix", new Vector3(0, 1, 0.5f), kinematic: true);
        var sync = new GameObject(f.World, "SeanceSync").AddComponent<seance_anim_sync>();
        sync.CrucifixScript = cross;
        sync.Crucifix = cross.GameObject;
        f.GrabAt(ControllerSide.Right, new Vector3(0, 1, 0.45f));
        Assert.Same(f.Right, cross.CurrentGrabber);
        return (f, cross, sync);
    }

    [Fact]
    public void Syncall_TakesTheCrucifixFromTheHand_AGrabInTheSecondFails_ThenItIsNeverGrabbable()
    {
        var (f, cross, sync) = Crucifix();
        using var _ = f;
        var R = ControllerSide.Right;
        // Nothing in the test has opened the grip, so the empty hand one frame later is the work
        // of this call.
        sync.Syncall();
        f.Step(1);
        Assert.Null(cross.CurrentGrabber);
        Assert.Null(f.Right.GrabbedObject);

        // Grabbed again within the second: forced out on the next frame.
        f.Grip(R, 0f);
        // The grip stays open for three frames before it closes, so that closing it counts as a
        // new grab and not as the old one held on.
        f.Step(3);
        f.Grip(R, 1f);
        f.Step(2);
        Assert.Null(f.Right.GrabbedObject);

        f.Grip(R, 0f);
        // The cast drops any part of a frame and the two extra frames make up for it. Frames
        // already stepped since Syncall count as well, so the wait surely passes RemoveAfter.
        f.Step((int)(seance_anim_sync.RemoveAfter / HandFixture.Dt) + 2);
        Assert.True(sync.Removed);
        Assert.False(sync.killcrucifix);
        Assert.Null(cross.GameObject.GetComponent<KinoraGrabbable>());
        // Only the grabbable component is taken away. The crucifix itself stays in the world.
        Assert.False(cross.GameObject.IsDestroyed);

        f.Grip(R, 1f);
        f.Step(12);
        Assert.Null(f.Right.GrabbedObject);
        sync.Syncall(); // after the removal a call does nothing
        f.Step(3);
        Assert.False(sync.killcrucifix);
        Assert.Equal(0, f.World.Log.ErrorCount);
    }

    [Fact]
    public void Syncall_Twice_StartsOneSecondOnly()
    {
        var (f, cross, sync) = Crucifix();
        using var _ = f;
        sync.Syncall();
        f.Step((int)(0.5f / HandFixture.Dt));
        sync.Syncall();
        Assert.False(sync.Removed);
        // Adds up to a few frames over one second from the first call but only about half a second
        // from the second. Had the second call restarted the wait, Removed would still be false
        // here.
        f.Step((int)(0.5f / HandFixture.Dt) + 3);
        Assert.True(sync.Removed); // at one second from the first call, not from the second
        Assert.Null(cross.GameObject.GetComponent<KinoraGrabbable>());
    }

    // ------------------------------------------------------------------ the séance door's timeline, in another scene

    [Theory]
    [InlineData("before", 1, 0)]   // loaded before the finder's first frame
    [InlineData("later", 1, 0)]    // loaded after it: found when asked to play
    [InlineData("never", 0, 1)]    // never loaded: one warning however often it is asked
    public void DoorTimeline_FoundAcrossScenes_EvenWhenLoadedLate(string when, int playing, int warnings)
    {
        using var k = new SetPieceKit();
        var other = k.World.CreateScene("Other");
        TimelinePlayer? door = null;
        void Load()
        {
            // The scope stays open until Load returns, so the object is created and its player set
            // up inside it.
            using var _ = k.World.Construct();
            var go = new GameObject(k.World, Seance_finder_multiscene.TimelineName, other);
            door = go.AddComponent<TimelinePlayer>();
            // Must be off, or the timeline could be playing without the finder having asked for
            // it.
            door.PlayOnAwake = false;
            door.Asset = new TimelineAsset { Name = "door", Duration = 3 };
        }
        if (when == "before") Load();
        var finder = new GameObject(k.World, "Finder").AddComponent<Seance_finder_multiscene>();
        // Gives the finder its first frames. In the "later" case the door does not exist until
        // these have passed, so a search made only at the start would miss it.
        k.Step(2);
        if (when == "later") Load();
        finder.PlaythisTimeline();
        // The second request matters most in the "never" case, where it must not add another
        // warning. With a door present, the timeline is still playing afterwards.
        finder.PlaythisTimeline();
        k.Step(1);
        // In the "never" case door is still null, which counts as not playing.
        Assert.Equal(playing == 1, door?.IsPlaying ?? false);
        Assert.True(warnings == k.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("SeanceDoorTimeline")), string.Join("\n", k.Log.Entries.Select(e => e.Text)));
        Assert.Equal(0, k.Log.ErrorCount);
    }

    // ------------------------------------------------------------------ the Ouija room

    [Theory]
    [InlineData("entry", "Player", "Open")]
    [InlineData("entry", "Untagged", "")]
    [InlineData("exit", "Player", "Slan")]
    [InlineData("exit", "Hand", "")]
    [InlineData("start", "Player", "Slan,Start")]
    [InlineData("start", "Untagged", "")]
    public void OuijaDoors_AnswerThePlayerOnly_OnEveryEntry(string kind, string tag, string raised)
    {
        using var k = new SetPieceKit();
        // The same body walks in each time and only its tag changes, so a door that stays still
        // was refused by the tag and not by a missed contact.
        k.Player.Tag = tag;
        var door = k.Animator("Door", "Open", "Slan");
        var board = k.Animator("Board", "Start");
        switch (kind)
        {
            case "entry": k.Volume<Ouija_Entry_Door_Open>().Anim = door; break;
            case "exit": k.Volume<Ouija_Exit_door_Slan>().Anim = door; break;
            // The start volume drives two state machines: it slams the door and also starts the
            // board, hence the expected "Slan,Start".
            default:
                var start = k.Volume<Ouija_Start_Event>();
                start.Anim2 = door;
                start.Anim3 = board;
                break;
        }
        k.WalkIn();
        // Collected in the fixed order Open, Slan, Start, which the expected strings have to
        // follow.
        var got = new List<string>();
        if (door.GetBool("Open")) got.Add("Open");
        if (door.GetBool("Slan")) got.Add("Slan");
        if (board.GetBool("Start")) got.Add("Start");
        Assert.Equal(raised, string.Join(",", got));

        // Lowered by hand, a second entry raises it again.
        door.SetBool("Open", false);
        door.SetBool("Slan", false);
        // The player must leave first, because standing inside the box gives no new entry. Only
        // the door's flags were lowered, so only the door is checked the second time.
        k.WalkOut();
        k.WalkIn();
        Assert.Equal(raised.Contains("Open") || raised.Contains("Slan"), door.GetBool("Open") || door.GetBool("Slan"));
    }

    [Fact]
    public void OuijaPointer_AnyTouch_PlaysTheBoard_EveryTime_AndKeepsTheHintHidden()
    {
        using var k = new SetPieceKit();
        // A tag other than "Player" shows that this volume, unlike the doors, does not ask for the
        // player.
        k.Player.Tag = "Hand";
        var pointer = k.Volume<Ouija_Pointer>();
        // Walking in takes three frames, about 0.04 seconds, so a 0.2 second timeline is still
        // playing at the first check and over after the half second below.
        pointer.timeline = k.Timeline("Board", 0.2);
        pointer.handicon = new GameObject(k.World, "HandIcon");
        k.WalkIn();
        Assert.True(pointer.timeline.IsPlaying);
        Assert.False(pointer.handicon.ActiveSelf);
        k.Seconds(0.5f);
        Assert.False(pointer.timeline.IsPlaying);
        k.WalkOut();
        k.WalkIn();
        Assert.True(pointer.timeline.IsPlaying);
        Assert.False(pointer.handicon.ActiveSelf);

        var table = k.Animator("Table", "Open").GameObject.AddComponent<ouija_anim_event_call>();
        table.Anim = table.GetComponent<Animator>();
        // Called directly, with no animation playing, so the "Open" flag below can only come from
        // this method.
        table.TableEnd();
        Assert.True(table.Anim!.GetBool("Open"));
    }
}
