/*
 * Plays the tutorial scene through ScenePlay and works its doors, levers and knockers with a
 * scripted right hand and head. DoorHandleAt, KnobAt and RingAt turn an angle or ratio into a
 * world point, so the hand can be led along the arc the device itself would follow. A test takes
 * the handle, moves the hand over a number of frames, and then checks angles, state flags, sounds
 * or recorded events. The frame count sets the hand's speed, and some results depend on it. Where
 * a device has to move by itself, the grip is opened first.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Interaction;

/// <summary>The tutorial's door, lever and knocker stations, worked with scripted controllers.</summary>
public class DeviceSceneTests
{
    static readonly ControllerSide R = ControllerSide.Right;
    const string Door = "Station_HingedDoor/Leaf";

    /// <summary>
    /// The array can have more slots than voices in use, so the count limits what is read.
    /// </summary>
    static string[] OneShots(AudioSource s) => s.oneShots.Take(s.oneShotCount).Select(v => v.Clip.Name).ToArray();

    /// <summary>Where the inside handle of the tutorial's hinged door is when the leaf stands at an angle (degrees, opening negative).</summary>
    static Vector3 DoorHandleAt(KinoraDoor door, float degrees)
    {
        // The handle's offset within the leaf is turned about the up axis in the parent's space.
        // The leaf's own position is not added, so this holds for a leaf whose pivot is at its
        // parent's origin. The leaf's current angle plays no part.
        var local = door.insideHandle.Transform.LocalPosition;
        return door.Transform.Parent!.TransformPoint(Vector3.Transform(local, Mathx.AngleAxis(degrees, Mathx.Up)));
    }

    /// <summary>Takes the inside handle with the head in front of the door (its inside), and sweeps the hand along the swing.</summary>
    static void SwingByHand(ScenePlay t, KinoraDoor door, float fromDegrees, float toDegrees, int frames, List<string>? sounds = null)
    {
        // The head has to be on the inside, toward -z, before the handle is taken; from the other
        // side the door drops the grab at once.
        t.HeadAt(door.insideHandle.Transform.Position + new Vector3(0.3f, 0.6f, -0.8f));
        t.Take(R, door.insideHandle);
        Assert.Same(t.Grabber(R), door.insideHandle.CurrentGrabber);
        for (int i = 1; i <= frames; i++)
        {
            // Equal angle steps give an even speed: 115 degrees over 100 frames is 1.15 degrees a
            // frame, and over 330 frames about 0.35.
            t.Hand(R, DoorHandleAt(door, fromDegrees + (toDegrees - fromDegrees) * i / frames));
            t.Step();
            // A one-shot can stay in the voice list for several frames. Leaving out names already
            // recorded keeps each clip once, in the order first heard.
            sounds?.AddRange(OneShots(door.doorAudioSource).Except(sounds));
        }
    }

    [Theory]
    [InlineData(100, "impact")]  // a fast swing bumps the opened stop above 0.7 m/s: the hard sound
    [InlineData(330, "knock")]  // a slow one, between 0.2 and 0.7 m/s: the soft sound
    public void HingedDoor_OpenedByTheHand_StopsAtItsBlocker_WithTheSoundOfItsSpeed(int frames, string sound)
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>(Door);
        var hinge = t.Get<HingeJoint>(Door);
        Assert.True(door.areClosed);
        var sounds = new List<string>();
        // The hand aims for -115 degrees, past the stop, so the blocker ends the swing and not the
        // end of the hand's path. The leaf must rest between -100 and -90.
        SwingByHand(t, door, 0f, -115f, frames, sounds);
        t.Step(10);
        Assert.InRange(hinge.Angle, -100f, -90f);
        Assert.False(door.areClosed);
        Assert.False(door.areClosingOrOpening);
        Assert.Equal(new[] { sound }, sounds);
    }

    [Theory]
    [InlineData(true, true)]   // closed by its routine: locks at the closed stop
    [InlineData(false, false)] // pushed shut by the hand: stays unlocked
    public void HingedDoor_WithLockOnClose_LocksOnlyAfterARoutineClose(bool byRoutine, bool locked)
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>(Door);
        // Both cases have the option on, so the way the door was closed is what decides whether it
        // locks.
        door.lockDoorOnClose = true;
        SwingByHand(t, door, 0f, -60f, 60);
        if (byRoutine)
        {
            // The hand lets go first, so that the routine moves the leaf with nobody holding it.
            t.Grip(R, 0f);
            t.Step(5);
            door.CloseDoor();
            Assert.True(door.areClosingOrOpening);
            // The frame limit, 72 × 8 = 576, keeps a door that does not close from hanging the
            // test; the checks below then fail instead.
            for (int i = 0; i < 72 * 8 && !door.areClosed; i++) t.Step();
        }
        else
        {
            // pushed shut and let go as it meets the stop
            for (int i = 1; i <= 120 && !door.areClosed; i++) { t.Hand(R, DoorHandleAt(door, MathF.Min(-60f + 66f * i / 60, 6f))); t.Step(); }
            // The hand's aim climbed 1.1 degrees a frame from -60 and was held at +6, past the
            // closed stop, so it pressed the leaf shut until areClosed was set.
            t.Grip(R, 0f);
            t.Step(5);
        }
        Assert.True(door.areClosed);
        Assert.Equal(locked, door.areDoorLocked);
        Assert.InRange(t.Get<HingeJoint>(Door).Angle, -3f, 3f);
    }

    [Fact]
    public void CloseDoor_OnAClosedDoor_DoesNothing_AndOpenDoor_WhileARoutineRuns_KeepsThatRoutine()
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>(Door);
        // On a closed door this returns without starting a routine, which is why both the flag and
        // the coroutine stay unset.
        door.CloseDoor();
        Assert.False(door.areClosingOrOpening);
        Assert.Null(door.closeCoroutine);
        door.OpenDoor();
        var running = door.openCoroutine;
        Assert.NotNull(running);
        // A few frames put the routine under way, so the same coroutine object afterwards shows
        // that the second call neither restarted nor replaced it.
        t.Step(5);
        door.OpenDoor();
        Assert.Same(running, door.openCoroutine);
    }

    [Fact]
    public void LockedDoor_IgnoresTheHand_ButOpensByItsRoutine()
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>(Door);
        var hinge = t.Get<HingeJoint>(Door);
        door.LockDoor();
        SwingByHand(t, door, 0f, -20f, 40);
        // The hand went 20 degrees, but the locked leaf must stay within 1 degree of closed.
        Assert.InRange(hinge.Angle, -1f, 1f);
        t.Grip(R, 0f);
        t.Step(3);
        door.OpenDoor();
        for (int i = 0; i < 72 * 8 && door.areClosingOrOpening; i++) t.Step();
        Assert.False(door.areClosingOrOpening);
        Assert.InRange(hinge.Angle, -100f, -85f);
        // Opening by routine does not unlock: the door stands open with its lock still set.
        Assert.True(door.areDoorLocked);
    }

    [Fact]
    public void HandleTakenFromTheWrongSide_IsDroppedAtOnce_AndLeavesNothingHalfWay()
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>(Door);
        var h = door.insideHandle;
        var events = new List<string>();
        h.Grabbed += _ => events.Add("grabbed");
        h.Released += _ => events.Add("released");
        t.HeadAt(h.Transform.Position + new Vector3(0.3f, 0.6f, 1.2f)); // behind the door
        var g = t.Grabber(R);
        // The hand is placed step by step because Take would go to the pivot itself, without this
        // offset.
        t.Hand(R, h.GrabPivot.Transform.Position + new Vector3(0, 0, -0.07f)); // clear of the other face's handle
        t.Step(3);
        t.Grip(R, 1f);
        t.Step(3);
        t.Step(10);
        // The grip stays closed for ten more frames, so exactly one pair of events also shows that
        // the handle is not grabbed again while the hand remains there.
        Assert.Equal(new[] { "grabbed", "released" }, events);
        Assert.Null(h.CurrentGrabber);
        Assert.Null(g.GrabbedObject);
        Assert.False(t.Get<Animator>(Door).GetBool("isOpened"));
        var hand = g.grabberHand;
        // An attached hand would have the handle as a second constraint source. One source means
        // that no half-finished attachment was left behind.
        Assert.Equal(1, hand.ParentConstraint.SourceCount); // the hand stays on its controller
        Assert.Equal(0f, t.Get<Animator>("r_hand_skeletal_lowres").GetLayerWeight(4));
        Assert.Equal(Vector3.Zero, door.grabbedPosition);
        Assert.True(door.areClosed);
    }

    [Fact]
    public void SlidingDoor_FollowsTheHandAlongItsTrack_StaysOnItsLine_AndClosesByItsRoutine()
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoorSliding>("Station_SlidingDoor/Leaf");
        var start = door.Transform.Position;
        var h = door.insideHandle;
        t.HeadAt(h.Transform.Position + new Vector3(0.3f, 0.6f, -0.8f));
        t.Take(R, h);
        var p = h.GrabPivot.Transform.Position;
        // The sweep goes 1 m along the track but also drifts 0.1 up and 0.05 sideways. The door
        // must take up the x part alone and stop at its end, about 0.9 m out.
        t.Sweep(R, p, p + new Vector3(1.0f, 0.1f, -0.05f), 150);
        t.Step(20);
        var opened = door.Transform.Position;
        Assert.InRange(opened.X - start.X, 0.85f, 0.92f);
        Assert.Equal(start.Y, opened.Y, 3);
        Assert.Equal(start.Z, opened.Z, 3);
        Assert.False(door.areClosed);
        Assert.Contains(OneShots(door.doorAudioSource), s => s is "knock" or "impact");

        // pushed off its line, it is back on it the next frame
        door.rigidbody.Position = opened + new Vector3(0, 0, 0.2f);
        t.Step();
        Assert.Equal(start.Z, door.Transform.Position.Z, 3);

        t.Grip(R, 0f);
        t.Away(R);
        t.Step(3);
        float before = door.Transform.Position.X;
        door.CloseDoor();
        // Tolerating the 1 mm, x must not have dropped yet: a door already moving toward closed
        // after 14 frames would fail here.
        t.Step(14); // the first push of the close routine is toward the open side
        Assert.True(door.Transform.Position.X >= before - 1e-3f);
        for (int i = 0; i < 72 * 10 && !door.areClosed; i++) t.Step();
        Assert.True(door.areClosed);
        Assert.InRange(door.Transform.Position.X - start.X, -0.03f, 0.03f);
    }

    // ------------------------------------------------------------------ the notched lever

    /// <summary>Where the tutorial lever's knob is at a ratio: the arm turns about x from -50 to +50 degrees.</summary>
    static Vector3 KnobAt(KinoraElevatorHandle lever, float ratio, float swing = 50f, float length = 0.3f)
    {
        var arm = lever.Handle.Transform;
        // Ratio 0 is -50 degrees, 0.5 is upright and 1 is +50, so a quarter of the range is 25
        // degrees.
        var rot = Mathx.AngleAxis(-swing + 2f * swing * ratio, Mathx.Right);
        // The arm's pivot is not taken to be at its parent's origin, so its local position is
        // added. The arm's present turn is left out, which keeps the target independent of how far
        // the lever has followed.
        return arm.Parent!.TransformPoint(arm.LocalPosition + Vector3.Transform(new Vector3(0, length, 0), rot));
    }

    /// <summary>
    /// Recording starts at the call, so the moment a test calls this decides which events are in
    /// the log. A change is written as previous-&gt;new.
    /// </summary>
    static List<string> Record(KinoraElevatorHandle lever)
    {
        var log = new List<string>();
        lever.LevelExit += (_, l) => log.Add($"exit {l}");
        lever.LevelEnter += (_, l) => log.Add($"enter {l}");
        lever.LevelChanged += (_, l, p) => log.Add($"changed {p}->{l}");
        return log;
    }

    [Fact]
    public void NotchedLever_SweptSlowly_LeavesEntersAndChangesEachLevelInOrder()
    {
        using var t = new ScenePlay(2, saves: true);
        var lever = t.Get<KinoraElevatorHandle>("Station_Lever/Arm/Knob");
        Assert.Equal((5, 0), (lever.numberOfLevels, lever.CurrentLevel));
        var log = Record(lever);
        t.Take(R, lever);
        // Five levels put the notches at 0, 0.25, 0.5, 0.75 and 1, so 360 frames give 90 between
        // neighbours, slow enough for each notch to be entered in turn.
        for (int i = 1; i <= 360; i++) { t.Hand(R, KnobAt(lever, i / 360f)); t.Step(); }
        t.Step(20);
        var expected = new List<string>();
        for (int k = 1; k <= 4; k++) expected.AddRange(new[] { $"exit {k - 1}", $"enter {k}", $"changed {k - 1}->{k}" });
        Assert.Equal(expected, log);
        Assert.Equal(4, lever.CurrentLevel);
        Assert.Equal(1f, lever.currentRatio, 2);
    }

    /// <summary>
    /// Four gaps span the range, so the nearest level is the ratio times 4, rounded: 0.13 gives
    /// 0.52 and level 1, 0.63 gives 2.52 and level 3. The last row comes down from level 4: 0.62
    /// gives 2.48 and level 2, with 3 the last notch passed.
    /// </summary>
    [Theory]
    [InlineData(0, 0.13f, 1, 0)]
    [InlineData(0, 0.38f, 2, 1)]
    [InlineData(0, 0.63f, 3, 2)]
    [InlineData(4, 0.62f, 2, 3)]
    public void NotchedLever_ReleasedBetweenNotches_SettlesInTheNearest(int from, float ratio, int level, int previous)
    {
        using var t = new ScenePlay(2, saves: true);
        var lever = t.Get<KinoraElevatorHandle>("Station_Lever/Arm/Knob");
        lever.startingLevel = from;
        // The scene has already loaded with the lever at level 0, so a new starting level needs
        // this call to move it.
        lever.repositionLever();
        Assert.Equal(from, lever.CurrentLevel);
        lever.enableRatchetEffect = false; // the lever follows the hand smoothly, still raising its notch events
        t.Take(R, lever);
        float start = from / 4f;
        for (int i = 1; i <= 200; i++) { t.Hand(R, KnobAt(lever, start + (ratio - start) * i / 200f)); t.Step(); }
        t.Step(30);
        Assert.Equal(ratio, lever.currentRatio, 2);
        // Between notches inHole is false while CurrentLevel still names the last notch entered.
        Assert.False(lever.inHole);
        Assert.Equal(previous, lever.CurrentLevel);
        // Recording starts after the sweep, so the log holds just the settling. No exit is
        // expected, as the last notch was already left under the hand.
        var log = Record(lever);
        t.Grip(R, 0f);
        t.Away(R);
        t.Step(90);
        Assert.Equal(new[] { $"enter {level}", $"changed {previous}->{level}" }, log);
        Assert.Equal(level, lever.CurrentLevel);
        Assert.Equal(level / 4f, lever.currentRatio, 2);
        Assert.True(lever.inHole);
    }

    [Fact]
    public void Pause_WhileHoldingTheLever_LeavesItsVolumeAndPulsesFinite()
    {
        using var t = new ScenePlay(2, saves: true);
        var lever = t.Get<KinoraElevatorHandle>("Station_Lever/Arm/Knob");
        var xr = t.World.GetModule<XrInput>();
        t.Take(R, lever);
        for (int i = 1; i <= 20; i++) { t.Hand(R, KnobAt(lever, i / 40f)); t.Step(); }
        Assert.True(lever.creakAudioSource!.Volume > 0f);
        // At time scale 0 the scaled frame time is 0, so a speed worked out as movement divided by
        // time would turn infinite or NaN. The hand keeps moving to provoke that, and the creak
        // must fall silent.
        t.World.Time.TimeScale = 0f;
        for (int i = 21; i <= 40; i++) { t.Hand(R, KnobAt(lever, i / 40f)); t.Step(); }
        Assert.Equal(0f, lever.creakAudioSource.Volume);
        Assert.True(float.IsFinite(lever.creakTime));
        t.World.Time.TimeScale = 1f;
        // A bad number kept in a smoothed value would outlast the pause, so the checks are
        // repeated after 30 running frames.
        for (int i = 0; i < 30; i++) t.Step();
        Assert.True(float.IsFinite(lever.creakAudioSource.Volume) && float.IsFinite(lever.creakTime));
        Assert.All(xr.HapticLog, e => Assert.True(float.IsFinite(e.Amplitude) && float.IsFinite(e.Frequency)));
        Assert.DoesNotContain(t.World.Log.Entries, e => e.Text.Contains("refused volume"));
    }

    // ------------------------------------------------------------------ knockers

    const string Ring = "Station_Knocker/Hinge/Ring";

    /// <summary>Where the ring's grab pivot is at a swing ratio (0 at rest, 1 raised 75 degrees toward -z).</summary>
    static Vector3 RingAt(ScenePlay t, float ratio)
    {
        var rest = t.Object("Station_Knocker/Rest/Pivot").Transform;
        var hinge = t.Object("Station_Knocker/Rest").Transform.Position;
        // The offset from hinge to pivot is read from the Rest object, not from the ring being
        // swung, and turned by 75 degrees times the ratio. A ratio of -0.1 lies 7.5 degrees past
        // rest.
        return hinge + Vector3.Transform(rest.Position - hinge, Mathx.AngleAxis(75f * ratio, Mathx.Right));
    }

    static void Knock(ScenePlay t)
    {
        // The ring goes up slowly to 0.8, which is 60 degrees, and comes down in 8 frames. The
        // downward aim ends past rest, so the ring really meets its stop; a knock needs the ratio
        // to arrive there from above zero.
        t.Sweep(R, RingAt(t, 0f), RingAt(t, 0.8f), 30);
        t.Step(10);
        t.Sweep(R, RingAt(t, 0.8f), RingAt(t, -0.1f), 8);
        t.Step(10);
    }

    [Fact]
    public void Knocker_ThreeKnocks_Count1_2_3_OnTheCounter()
    {
        using var t = new ScenePlay(2, saves: true);
        var k = t.Get<KinoraKnocker>(Ring);
        var counts = new List<int>();
        k.Knocked += (_, n) => counts.Add(n);
        t.Take(R, k);
        for (int i = 0; i < 3; i++) Knock(t);
        Assert.Equal(new[] { 1, 2, 3 }, counts);
        Assert.Equal(3, k.KnockCount);
        Assert.Equal("3", t.Get<TextLabel>("KnockCounter").Text);
        // held still at rest: no knock, the old ratio was not above zero
        t.Step(40);
        Assert.Equal(3, k.KnockCount);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Knocker_ReleasedRaised_FallsBack_AndItsLandingCountsOnlyWhenAllowed(bool onlyWhenGrabbed, int knocks)
    {
        using var t = new ScenePlay(2, saves: true);
        var k = t.Get<KinoraKnocker>(Ring);
        // The ring lands after the hand has let go, so this flag alone decides whether the landing
        // counts.
        k.registerOnlyWhenGrabbed = onlyWhenGrabbed;
        t.Take(R, k);
        t.Sweep(R, RingAt(t, 0f), RingAt(t, 0.9f), 40);
        t.Step(20);
        Assert.True(k.currentRatio > 0.6f);
        t.Grip(R, 0f);
        t.Away(R);
        t.Step(60);
        Assert.Equal(0f, k.currentRatio);
        Assert.Equal(knocks, k.KnockCount);
    }

    [Fact]
    public void OldKnocker_LiftedAndDropped_KnocksOncePerLanding()
    {
        using var t = new ScenePlay(2, saves: true);
        var k = t.Get<KinoraKnockerOld>("Station_KnockerOld/Hammer");
        t.Step(60); // settles on its stud: one contact
        // Settling on the stud already makes a contact, so later counts are compared with this
        // baseline and not with zero.
        int resting = k.knockCount;
        var feedback = new List<int>();
        k.KnockerFeedback += n => feedback.Add(n);
        for (int i = 0; i < 2; i++)
        {
            t.Take(R, k);
            var p = k.GrabPivot.Transform.Position;
            t.Sweep(R, p, p + new Vector3(-0.02f, 0.12f, 0), 30);
            t.Step(10);
            t.Grip(R, 0f);
            t.Away(R);
            t.Step(90);
        }
        Assert.Equal(new[] { resting + 1, resting + 2 }, feedback);
        // Lying still for another 120 frames must add no knocks, so resting contact is not counted
        // again.
        t.Step(120);
        Assert.Equal(resting + 2, k.knockCount);
    }
}
