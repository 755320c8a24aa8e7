/*
 * Checks the manor's walk-in trigger components one at a time, each in a small world that a
 * ScareKit builds and the test disposes at its end. A test puts the component on a volume, wires
 * its fields to animators, sounds, timelines or plain objects, then sends the player in and
 * compares what changed. Fields are set before the first step, and several tests step once before
 * the entry because the component has to switch something off first. Repeated entries then show
 * whether it fires once or each time. Two members are driven without a volume: the door watcher by
 * moving its measuring points, the door swap by direct calls.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Creatures;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

public class TriggerScareTests
{
    /// <summary>
    /// With AsTrigger false the entry must leave the timeline stopped, while a direct PlayTimeline
    /// call starts it whatever the flag says.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimelineTrigger_PlaysOnEntryOnlyAsATrigger_ButItsHookAlwaysPlays(bool asTrigger)
    {
        using var kit = new ScareKit();
        var tl = kit.Timeline("Scare");
        var t = kit.Volume<Timeline_Trigger>();
        t.timeline = tl;
        t.AsTrigger = asTrigger;
        kit.WalkIn();
        Assert.Equal(asTrigger, tl.IsPlaying);
        // In the true case the entry has already started the timeline, so without this stop the
        // last assertion would pass even if PlayTimeline did nothing.
        tl.Stop();
        t.PlayTimeline();
        Assert.True(tl.IsPlaying);
    }

    /// <summary>
    /// Each case starts the parameter at the opposite of what it expects: false for the opener,
    /// true for the closer. A component that does nothing therefore fails both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Doors_OpenAndClose_WithTheirSound_OnEveryEntry(bool opening)
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Door", false, "Open");
        var sound = kit.Source();
        sound.Clip = ScareKit.Clip("creak");
        if (opening) { var d = kit.Volume<open_door>(); d.Anim = anim; d.doorsound = sound; }
        else { anim.SetBool("Open", true); var d = kit.Volume<close_door>(); d.Anim = anim; d.doorsound = sound; }
        kit.WalkIn();
        Assert.Equal(opening, anim.GetBool("Open"));
        Assert.True(sound.IsPlaying);
        // Sound and parameter are both put back, so that the second entry has to set them again;
        // otherwise the results of the first would satisfy the checks.
        sound.Stop();
        anim.SetBool("Open", !opening);
        kit.Enter(1);
        Assert.Equal(opening, anim.GetBool("Open"));
        Assert.True(sound.IsPlaying);
    }

    /// <summary>
    /// Opener and closer stand in the same place, so each entry reaches both. WalkIn makes one
    /// entry and Enter(2) two more: the closer sounds 3 times, the opener once, since its collider
    /// goes with the first.
    /// </summary>
    [Fact]
    public void Gate_OpensOnce_ByRemovingItsCollider_ButTheClosePathFiresOnEveryEntry()
    {
        using var kit = new ScareKit();
        var openAnim = kit.Animator("GateA", false, "Open", "Close");
        var openSound = kit.Source(name: "GateASound");
        var opener = kit.Volume<opengate_temp>(new Vector3(0, 0, 0), "Opener");
        opener.gateanim = openAnim; opener.gatesound = openSound; opener.gateclip = ScareKit.Clip("gate"); opener.openclose = true;

        var closeAnim = kit.Animator("GateB", false, "Open", "Close");
        var closeSound = kit.Source(name: "GateBSound");
        // The closer leaves openclose at its default, and that alone selects the close path.
        var closer = kit.Volume<opengate_temp>(new Vector3(0, 0, 0), "Closer");
        closer.gateanim = closeAnim; closer.gatesound = closeSound; closer.gateclip = ScareKit.Clip("gate", 5f);

        kit.WalkIn();
        kit.Enter(2);
        Assert.True(openAnim.GetBool("Open"));
        Assert.Equal(1, ScareKit.OneShots(openSound));
        Assert.Null(opener.GetComponent<BoxCollider>());
        Assert.True(closeAnim.GetBool("Close"));
        Assert.False(closeAnim.GetBool("Open"));
        Assert.Equal(3, ScareKit.OneShots(closeSound));
    }

    [Fact]
    public void Stretch_AllFourFlags_RaiseFourParameters_AndFourOneShots_InOneFrame_Once()
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Corridor", false, "A", "B", "C", "D");
        var seg = new GameObject(kit.World, "NextSegment");
        var s = kit.Volume<Stretch_triggers>();
        // The test never assigns Audio, so the one-shots counted below are on the source the
        // component found for itself.
        kit.Source(s.GameObject);
        s.Anim = anim; s.AudioClip = ScareKit.Clip("stretch"); s.Startseg = seg;
        s.stretchA = s.stretchB = s.stretchC = s.stretchD = true;
        // The segment is created active. This frame lets the component switch it off before the
        // player arrives, so that its being active later proves the entry did it.
        kit.Step();
        Assert.False(seg.ActiveSelf);

        // The player is placed by hand instead of by WalkIn, so that the loop below can stop on
        // the very frame in which A rises.
        kit.Player.Transform.Position = Vector3.Zero;
        // No step runs between the end of the loop and the checks, so B, C and D must have risen
        // in the same frame as A. The limit of 10 steps turns a trigger that never fires into a
        // failed assertion instead of an endless loop.
        int frames = 0;
        while (!anim.GetBool("A") && frames++ < 10) kit.Step();
        foreach (var p in new[] { "A", "B", "C", "D" }) Assert.True(anim.GetBool(p), p);
        Assert.Equal(4, ScareKit.OneShots(s.Audio!));
        Assert.True(seg.ActiveSelf);

        // Two more entries must add nothing: the count stays at 4 because the collider is gone.
        kit.Enter(2);
        Assert.Equal(4, ScareKit.OneShots(s.Audio!));
        Assert.Null(s.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// C alone raises one parameter and plays one sound. The segment staying off shows that C is
    /// not the flag that wakes it in the test with all four.
    /// </summary>
    [Fact]
    public void Stretch_WithoutFlagB_LeavesTheNextSegmentOff()
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Corridor", false, "A", "B", "C", "D");
        var seg = new GameObject(kit.World, "NextSegment");
        var s = kit.Volume<Stretch_triggers>();
        kit.Source(s.GameObject);
        s.Anim = anim; s.AudioClip = ScareKit.Clip("stretch"); s.Startseg = seg; s.stretchC = true;
        kit.WalkIn();
        Assert.True(anim.GetBool("C"));
        Assert.False(anim.GetBool("A") || anim.GetBool("B") || anim.GetBool("D"));
        Assert.Equal(1, ScareKit.OneShots(s.Audio!));
        Assert.False(seg.ActiveSelf);
    }

    /// <summary>
    /// Picks the component under test. It is public because a public test method takes it as a
    /// parameter. The door is the default arm of both switches below, so a new member needs an arm
    /// of its own in each.
    /// </summary>
    public enum Member { SpinStart, SpinEnd, DestroySelf, OpenDoor }

    /// <summary>A box thrown through the volume: the "any collider" members react, a player-only one does not.</summary>
    [Theory]
    [InlineData(Member.SpinStart, true)]
    [InlineData(Member.SpinEnd, true)]
    [InlineData(Member.DestroySelf, true)]
    [InlineData(Member.OpenDoor, false)]
    public void AnyColliderMembers_ReactToAThrownBox(Member member, bool reacts)
    {
        using var kit = new ScareKit();
        var anim = kit.Animator("Spinner", false, "Active", "End", "Open");
        GameObject volume;
        switch (member)
        {
            case Member.SpinStart: volume = kit.Volume<call_animator_spinning_Start>().Also(m => m.Anim = anim).GameObject; break;
            case Member.SpinEnd: volume = kit.Volume<call_animator_spinning_End>().Also(m => m.Anim = anim).GameObject; break;
            case Member.DestroySelf: volume = kit.Volume<destroy_sceneobject>().GameObject; break;
            default: volume = kit.Volume<open_door>().Also(m => m.Anim = anim).GameObject; break;
        }
        // The box starts at x = -4 and flies at 8 m/s for 1 s, which takes it to about x = 4,
        // through the volume. Gravity is off so that it doesn't drop below the volume on the way.
        var box = new GameObject(kit.World, "ThrownBox");
        box.Transform.Position = new Vector3(-4, 0, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var rb = box.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        kit.Step();
        rb.Velocity = new Vector3(8, 0, 0);
        kit.Seconds(1f);
        // Without this check the door's expected lack of reaction could just mean that the box
        // missed.
        Assert.True(box.Transform.Position.X > 2f); // it went right through
        bool reacted = member switch
        {
            Member.SpinStart => anim.GetBool("Active"),
            Member.SpinEnd => anim.GetBool("End"),
            Member.DestroySelf => volume.IsDestroyed,
            _ => anim.GetBool("Open"),
        };
        Assert.Equal(reacts, reacted);
    }

    /// <summary>
    /// Three volumes share one spot, so a single walk-in enters them all: one removes its target at
    /// once, one after half a second, and one has no target.
    /// </summary>
    [Fact]
    public void DestroyBehind_RemovesItsTargetAndItself_AndTheDelayedOneAgainStaysHarmless()
    {
        using var kit = new ScareKit();
        var hallway = new GameObject(kit.World, "Hallway");
        var behind = kit.Volume<Destroy_Behind>(Vector3.Zero, "Behind");
        behind.DestroyMe = hallway;
        var room = new GameObject(kit.World, "Room");
        var delayed = kit.Volume<Vey_Destroy_Behind>(Vector3.Zero, "Delayed");
        delayed.Room = room;
        // Room stays null here. Entering must neither log an error nor remove this volume.
        var unset = kit.Volume<Vey_Destroy_Behind>(Vector3.Zero, "Unset");

        kit.WalkIn();
        Assert.True(hallway.IsDestroyed);
        Assert.True(behind.IsDestroyed);
        Assert.False(room.IsDestroyed);  // half a second to go
        kit.Seconds(0.6f);
        Assert.True(room.IsDestroyed);
        kit.Enter(2);                       // the room is gone: nothing more happens, nothing fails
        Assert.Equal(0, kit.Log.ErrorCount);
        Assert.False(unset.IsDestroyed);
    }

    [Fact]
    public void RushCorridor_KeepsItsRoomOff_ThenSwapsCorridorForRoom_AndALaterEntryIsHarmless()
    {
        using var kit = new ScareKit();
        var a = new GameObject(kit.World, "CorridorA");
        var b = new GameObject(kit.World, "CorridorB");
        var room = new GameObject(kit.World, "RoomA");
        var rush = kit.Volume<Destroy_rush_corridor>();
        rush.corridorA = a; rush.corridorB = b; rush.roomA = room;
        // The room is created active, so the first frame has to switch it off; only then does the
        // later check show that the entry brought it back.
        kit.Step();
        Assert.False(room.ActiveSelf);
        kit.WalkIn();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.True(room.ActiveSelf);
        // Both corridors are destroyed by now, so these entries run with references to dead
        // objects and must neither log an error nor switch the room off again.
        kit.Enter(2);
        Assert.True(room.ActiveSelf);
        Assert.Equal(0, kit.Log.ErrorCount);
    }

    [Fact]
    public void DoorStop_ReenteredWithinItsDelay_StillRemovesItselfOnce_AfterTheDelay()
    {
        using var kit = new ScareKit();
        var stop = kit.Volume<Door_Stop_Distance>();
        // Pins the default delay, which the wait of 0.2 s below relies on; change both together.
        Assert.Equal(0.2f, stop.Delay);
        var destroyed = 0;
        // IsDestroyed reads the same after one removal or two, so a counter on the same object
        // records each OnDestroy.
        stop.GameObject.AddComponent<DestroyCounter>().Destroyed = () => destroyed++;
        kit.WalkIn(2);
        kit.WalkOut(2);
        kit.WalkIn(2);
        // The object still stands after the second entry, which proves that this entry fell within
        // the delay started by the first.
        Assert.False(stop.GameObject.IsDestroyed);
        kit.Seconds(0.2f);
        Assert.True(stop.GameObject.IsDestroyed);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void ActiveTrigger_HoldsItsTriggerOff_ThenSwitchesItOnWithMusic_AndThePoltergeistRoomWakes()
    {
        using var kit = new ScareKit();
        var inner = new GameObject(kit.World, "Inner");
        var music = kit.Source(name: "Music");
        music.Clip = ScareKit.Clip("music");
        var t = kit.Volume<active_trigger>();
        t.myTrigger = inner; t.music = music;
        var manager = new GameObject(kit.World, "PoltergeistRoom");
        // The test switches this object off itself, whereas Inner is left active for
        // active_trigger to turn off on the first frame.
        manager.SetActive(false);
        kit.Volume<active_poltergeist_manager>().poltergeistroommanager = manager;
        kit.Step();
        Assert.False(inner.ActiveSelf);
        kit.WalkIn();
        Assert.True(inner.ActiveSelf);
        Assert.True(music.IsPlaying);
        Assert.True(manager.ActiveSelf);
    }

    /// <summary>
    /// Timeline and animator are both wired in each case, so the test also catches the wrong one
    /// firing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShrinkCorridor_PlaysItsTimelineOrRaisesStart(bool byTimeline)
    {
        using var kit = new ScareKit();
        var tl = kit.Timeline("Shrink");
        var anim = kit.Animator("Corridor", false, "Start");
        var s = kit.Volume<shrink_corridor>();
        s.timeline = tl; s.shrink = anim; s.AnimVsTimeline = byTimeline;
        kit.WalkIn();
        Assert.Equal(byTimeline, tl.IsPlaying);
        Assert.Equal(!byTimeline, anim.GetBool("Start"));
    }

    [Fact]
    public void ObjectArray_SetsEveryChessPieceMoving_AndAPieceWalksItsSquares_PausingOnEach()
    {
        using var kit = new ScareKit();
        var squares = new[] { new Vector3(0, 0, 10), new Vector3(1, 0, 10), new Vector3(1, 0, 11) }
            .Select((p, i) => { var g = new GameObject(kit.World, "Square" + i); g.Transform.Position = p; return g; }).ToArray();
        var pieces = Enumerable.Range(0, 2).Select(i =>
        {
            var statue = new GameObject(kit.World, "Statue" + i);
            var mover = new GameObject(kit.World, "Piece" + i).AddComponent<Vey_waypoint_CHESS>();
            mover.Statue = statue.Transform;
            mover.waypoint = squares;
            return mover;
        }).ToArray();
        kit.Volume<vey_active_object_array>().RTs = pieces.Select(p => p.GameObject).ToArray();
        kit.Step();
        Assert.Equal(squares[0].Transform.Position, pieces[0].Statue!.Position);
        // One second is longer than the 0.6 s pause on a square, so a piece still on its first
        // square is waiting for the trigger and not merely pausing.
        kit.Seconds(1f);
        Assert.False(pieces[0].Active);
        Assert.Equal(squares[0].Transform.Position, pieces[0].Statue!.Position);

        kit.WalkIn();
        Assert.All(pieces, p => Assert.True(p.Active));
        kit.Seconds(0.6f + 0.5f + 0.1f); // pause on the first square, glide 1 m at 2 m/s, then pausing on the second
        Assert.Equal(1, pieces[0].waypointIndex);
        Assert.True(pieces[0].myhold);
        Assert.Equal(squares[1].Transform.Position, pieces[0].Statue!.Position);
        // By the same timing the piece reaches the third square after 2.2 s and, over the 1.41 m
        // diagonal, the first again after about 3.5 s. At roughly 4.2 s the index has therefore
        // been past the end of the array.
        kit.Seconds(3f);
        Assert.InRange(pieces[0].waypointIndex, 0, 2); // wraps round
    }

    [Fact]
    public void DoorOpening_StartsItsTimelinesOnceTheGapWidens_AndRestartsAFinishedOneWhileOpen()
    {
        using var kit = new ScareKit();
        var leaf = new GameObject(kit.World, "LeafPoint");
        var frame = new GameObject(kit.World, "FramePoint");
        frame.Transform.Position = new Vector3(0.5f, 0, 0);
        var tl = kit.Timeline("Creep", 0.25);
        var t = new GameObject(kit.World, "DoorWatch").AddComponent<Vey_Door_Opening_Trigger>();
        t.timelines = new[] { tl }; t.pointA = leaf; t.pointB = frame;
        Assert.Equal(0.02f, t.tolerance);
        // The first frame records the gap of 0.5 as the resting distance, so it has to run before
        // the leaf moves.
        kit.Step();
        Assert.Equal(0.5f, t.startdistance, 4);
        // The gap is now 0.515, only 0.015 wider than at rest and within the tolerance of 0.02.
        // The next move makes it 0.8, far beyond it.
        leaf.Transform.Position = new Vector3(-0.015f, 0, 0);
        kit.Step(3);
        Assert.False(tl.IsPlaying);
        leaf.Transform.Position = new Vector3(-0.3f, 0, 0);
        kit.Step();
        Assert.True(tl.IsPlaying);
        kit.Seconds(0.4f); // finished and started again, since the door stays open
        Assert.True(tl.IsPlaying);
        leaf.Transform.Position = Vector3.Zero;
        // 0.4 s outlasts a whole run of 0.25 s, so a timeline still playing here would have been
        // started again with the door closed.
        kit.Seconds(0.4f);
        Assert.False(tl.IsPlaying);
    }

    [Fact]
    public void SwapDoors_TakesTheStandingDoorAway()
    {
        using var kit = new ScareKit();
        var door = new GameObject(kit.World, "Standing");
        var s = new GameObject(kit.World, "Swap").AddComponent<swapdoors>();
        s.doorzoom = door;
        s.Swapdoor();
        // The second call must leave the door off; a method that toggled it would bring it back.
        s.Swapdoor();
        Assert.False(door.ActiveSelf);
    }
}

/// <summary>Counts the destruction of its object.</summary>
sealed class DestroyCounter : Behaviour
{
    /// <summary>
    /// May stay null, in which case the destruction goes uncounted.
    /// </summary>
    public Action? Destroyed;
    protected internal override void OnDestroy() => Destroyed?.Invoke();
}

static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the same value back, so that a component can be
    /// created, wired and read in one expression. A struct would come back unchanged, because the
    /// action receives a copy.
    /// </summary>
    public static T Also<T>(this T x, Action<T> a) { a(x); return x; }
}
