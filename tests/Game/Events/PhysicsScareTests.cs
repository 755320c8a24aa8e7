/*
 * Walks a player through trigger volumes in a small simulated world and checks what the scares do
 * to bodies, animators, timelines and sounds. A test builds an ObstacleKit, places objects and
 * fills the behaviours' fields before the first kit.Step, because that step is where they start
 * up. After it, kit.PlayerTo sets triggers off by z position and kit.Seconds lets simulated time
 * pass, so the asserts depend on the order of those calls. Static helpers build the scenes, and a
 * kit lives and is disposed inside a test, so nothing carries over.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Tests.Game.Obstacles;

namespace Manor.Tests.Game.Events;

public class PhysicsScareTests
{
    /// <summary>
    /// Shared by Impact, which builds a clip of this length, and by the silencing test, whose entry
    /// times of 0.2 s and 1.0 s must stay on either side of it.
    /// </summary>
    const float ClipSeconds = 0.5f;

    /// <summary>
    /// Play is called here as well as setting PlayOnAwake, so the source is already running when
    /// the first step comes. Without a clip the Clip field stays unset, which is the case the
    /// no-timer test needs.
    /// </summary>
    static AudioSource Impact(ObstacleKit kit, GameObject on, bool withClip = true, bool playOnAwake = true)
    {
        var source = on.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        // 48000 * 0.5 gives 24000 samples, which in one channel at 48000 Hz last exactly
        // ClipSeconds. The samples are zero, since the tests look at playback state and not at
        // sound.
        if (withClip) source.Clip = AudioClip.Create("impact", new float[(int)(48000 * ClipSeconds)], 1, 48000);
        if (playOnAwake) source.Play();
        return source;
    }

    static void Floor(ObstacleKit kit, float y = 0f)
    {
        // The box is 1 m high and centred half a metre under y, so its top face lies exactly at y.
        var floor = kit.Object("Floor", new Vector3(0, y - 0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 120);
    }

    /// <summary>A blast volume at z = 0 centred at (0, 1, -3) with strength 2 and a 2 m radius.</summary>
    static T Blast<T>(ObstacleKit kit, bool withClip = true) where T : ExplosionSystem, new()
    {
        var blast = kit.Trigger<T>(0, "Blast");
        blast.ForceOrigin = kit.Object("Origin", new Vector3(0, 1, -3));
        blast.force = 2f;
        blast.Radius = 2f;
        // The source sits on the blast's own object and must be assigned before the first step,
        // since the behaviour measures its silencing time from load.
        blast.impactaudio = Impact(kit, blast.GameObject, withClip);
        return blast;
    }

    [Theory]
    [InlineData(0.2f, true)]   // entered before the clip's length: cut when the timer runs out
    [InlineData(1.0f, false)]  // entered after it: plays its whole clip
    public void ImpactSound_EnteredEarly_IsCutBySilencingTimer(float enterAt, bool cut)
    {
        // Factories rather than finished objects, because each of the three behaviours needs a
        // fresh kit: the timing below is counted from that kit's own first step.
        foreach (var make in new Func<ObstacleKit, AudioSource>[]
        {
            k => Blast<Picture_RB_System>(k).impactaudio!,
            k => Blast<Explosion_RB_System>(k).impactaudio!,
            k =>
            {
                var t = k.Trigger<Trigger_Blocker_Furniture>(0);
                t.impactaudio = Impact(k, t.GameObject);
                return t.impactaudio;
            },
        })
        {
            using var kit = new ObstacleKit();
            var source = make(kit);
            kit.Step();
            Assert.True(source.IsPlaying, "the source starts by itself at load");
            kit.Seconds(enterAt);
            kit.PlayerTo(0);
            // In the 1.0 s case the sound begun at load has had twice its length to run out, so a
            // playing source here shows that the entry started it again.
            Assert.True(source.IsPlaying);
            Assert.False(source.Mute);
            // on to 0.1 s past the clip's length after load, or 0.3 s after a late entry
            kit.Seconds(cut ? ClipSeconds + 0.1f - enterAt : 0.3f);
            // With entry at 0.2 s the wait is 0.5 + 0.1 - 0.2 = 0.4 s, which puts this check at
            // 0.6 s after load. A clip begun at the entry would run to 0.7 s, so silence now comes
            // from the timer and not from the clip ending. In the late case 0.3 s is less than the
            // clip, so it must still be playing.
            Assert.Equal(!cut, source.IsPlaying);
            Assert.Equal(cut, source.Mute);
        }
    }

    [Fact]
    public void ImpactSound_WithoutClip_ArmsNoTimer_AndFiresSilently()
    {
        using var kit = new ObstacleKit();
        var blast = Blast<Explosion_RB_System>(kit, withClip: false);
        kit.Step();
        kit.PlayerTo(0);
        // One second is twice the usual clip length, so a timer armed despite the missing clip
        // would have muted the source by now.
        kit.Seconds(1f);
        Assert.True(blast.Explode);
        Assert.False(blast.impactaudio!.Mute, "no clip, no timer to mute it");
        Assert.Equal(0, kit.World.Log.WarningCount);
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    [Fact]
    public void Blast_PushesBodiesInsideItsRadius_WhileOneOutsideOnlyFalls()
    {
        using var kit = new ObstacleKit();
        var blast = Blast<Explosion_RB_System>(kit);
        // 0.5 m from the centre, well inside the 2 m radius, and off to +X only, so the push shows
        // up as growing X.
        var near = kit.Body("Near", new Vector3(0.5f, 1, -3));
        var far = kit.Body("Far", new Vector3(-3f, 1, -3)); // 3 m from the centre: outside the 2 m radius
        blast.ObjectsRB = new Rigidbody?[] { near, far };
        kit.Step();
        kit.Seconds(0.5f);
        // Half a second has passed with no entry, so an unchanged position proves that the body is
        // held in the air until the blast releases it.
        Assert.Equal(new Vector3(0.5f, 1, -3), near.Position);
        kit.PlayerTo(0);
        kit.Seconds(0.25f);
        Assert.False(near.IsKinematic);
        Assert.False(far.IsKinematic);
        Assert.True(near.UseGravity && far.UseGravity);
        Assert.True(near.Position.X > 0.8f, $"pushed away from the centre (x {near.Position.X})");
        // There is no floor in this kit. A free fall of 0.25 s covers about 0.3 m, from 1 to
        // roughly 0.7, so 0.9 leaves some slack.
        Assert.True(far.Position.Y < 0.9f, "the far body falls");
        // X and Z must hold to three decimals: the far body is released like the near one but gets
        // no sideways push.
        Assert.Equal(-3f, far.Position.X, 3);
        Assert.Equal(-3f, far.Position.Z, 3);
    }

    [Fact]
    public void Picture_IsBlownOffItsWall_AndTumblesOntoTheFloor()
    {
        using var kit = new ObstacleKit();
        Floor(kit);
        var blast = Blast<Picture_RB_System>(kit);
        // The offset from the blast centre is 0.6 m up and 0.6 m towards -Z, about 0.85 m in all.
        // It is therefore in range and is thrown up and away along -Z.
        var picture = kit.Body("Picture", new Vector3(0, 1.6f, -3.6f));
        blast.pictureRB = picture;
        kit.Step();
        kit.PlayerTo(0);
        kit.Seconds(3f);
        Assert.True(picture.Position.Z < -4f, "blown away from the blast centre");
        // The floor's top is at 0. The upper bound leaves room for the picture to come to rest
        // flat or propped on an edge, while a body that fell through would be below the range.
        Assert.InRange(picture.Position.Y, 0f, 0.4f);
    }

    /// <summary>A chair at rest at x = 0 with two triggers: z = 0 sends it to x = 2, z = -4 to x = -2 (turned 90°).</summary>
    static (Constrain_Blocker_Furniture chair, Trigger_Blocker_Furniture near, Trigger_Blocker_Furniture far) Furniture(ObstacleKit kit)
    {
        // Chair, Rest and Goal share one place, so the chair has nowhere to go until a trigger
        // hands it a new goal.
        var chair = kit.Object("Chair", new Vector3(0, 0, -8)).AddComponent<Constrain_Blocker_Furniture>();
        chair.targetA = kit.Object("Rest", new Vector3(0, 0, -8)).Transform;
        chair.targetB = kit.Object("Goal", new Vector3(0, 0, -8)).Transform;
        var near = kit.Trigger<Trigger_Blocker_Furniture>(0, "Near");
        var far = kit.Trigger<Trigger_Blocker_Furniture>(-4, "Far");
        near.mytransform = kit.Object("NearGoal", new Vector3(2, 0, -8)).Transform;
        far.mytransform = kit.Object("FarGoal", new Vector3(-2, 0, -8)).Transform;
        // Turning just this goal lets the yaw assert show that the chair takes over the goal's
        // rotation as well as its position.
        far.mytransform.Rotation = Mathx.Euler(0, 90, 0);
        near.furniturebocker = far.furniturebocker = chair;
        // The two triggers point at each other's objects, which is how the first one reached can
        // destroy its rival.
        near.OtherTrigger = far.GameObject;
        far.OtherTrigger = near.GameObject;
        return (chair, near, far);
    }

    [Theory]
    [InlineData(0f, -4f, 2f, 0f)]
    [InlineData(-4f, 0f, -2f, 90f)]
    public void FurnitureTriggers_FirstReachedWins_AndDestroysTheOther(float first, float second, float goalX, float yaw)
    {
        using var kit = new ObstacleKit();
        var (chair, near, far) = Furniture(kit);
        kit.Step();
        kit.PlayerTo(first);
        var (winner, loser) = first == 0f ? (near, far) : (far, near);
        // Checked straight after the walk, before further time passes: the rival must be gone by
        // the time the player can reach its place.
        Assert.True(loser.GameObject.IsDestroyed);
        kit.Seconds(0.5f);
        // Halfway after 0.5 s, so x is 1 for a goal of 2: the blend grows by about 1 a second and
        // the move is linear in it.
        Assert.Equal(goalX / 2, chair.Transform.Position.X, 1);
        kit.PlayerTo(second);
        // 0.5 + 0.6 = 1.1 s carries the blend past 1. The exact goal asserted next shows two
        // things: walking into the destroyed trigger's place changed nothing, and a blend above 1
        // does not overshoot.
        kit.Seconds(0.6f);
        Assert.Equal(new Vector3(goalX, 0, -8), chair.Transform.Position);
        Assert.Equal(yaw, chair.Transform.EulerAngles.Y, 1);
        Assert.True(chair.blend > 1f, "the blend is never capped");
        Assert.False(winner.firstime);
    }

    [Fact]
    public void PictureTrigger_RetargetsOnEveryEntry_AndJumpsToTheNewGoal()
    {
        using var kit = new ObstacleKit();
        var (chair, _, _) = Furniture(kit);
        // Places 8 and 12 keep clear of the two triggers that Furniture puts at 0 and -4, which
        // would otherwise retarget the same chair.
        var a = kit.Trigger<Trigger_Block_picture_x3>(8, "A");
        var b = kit.Trigger<Trigger_Block_picture_x3>(12, "B");
        a.End = kit.Object("EndA", new Vector3(1, 2, -8)).Transform;
        b.End = kit.Object("EndB", new Vector3(-1, 3, -8)).Transform;
        a.furniturebocker = b.furniturebocker = chair;
        kit.Step();
        // The test fills End alone; the behaviour copies it to mytransform as it starts, and that
        // is the goal the chair is given.
        Assert.Same(a.End, a.mytransform);
        kit.PlayerTo(8);
        kit.Seconds(1.2f);
        Assert.Equal(new Vector3(1, 2, -8), chair.Transform.Position);
        kit.PlayerTo(12);
        // No time is allowed after this entry. The blend is still above 1 from the first move, so
        // the new goal applies at once and the chair jumps instead of gliding.
        Assert.Equal(new Vector3(-1, 3, -8), chair.Transform.Position);
    }

    /// <summary>A state machine with "Rest" (the piece at y 0) and "Float" (rising 1 m a second), entered on "float".</summary>
    static Animator Floaters(ObstacleKit kit, GameObject piece)
    {
        // The parameter must carry the same name as the condition on the transition below, since
        // that is what moves the machine from Rest to Float.
        var c = new AnimatorController("float").AddParameter("float", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        var rest = layer.AddState("Rest", new AnimationClip("rest") { Length = 1 }.Add("", "Transform", "localPosition.y", AnimationCurve.Constant(0, 1, 0)));
        // The curve goes from 0 to 4 over 4 s, so the height in metres equals the seconds spent in
        // this state. That lets the test read time from the position.
        layer.AddState("Float", new AnimationClip("rise") { Length = 4 }.Add("", "Transform", "localPosition.y", AnimationCurve.Linear(0, 0, 4, 4)));
        rest.AddTransition("Float", 0f, new AnimatorCondition("float", AnimatorConditionMode.If));
        var anim = piece.AddComponent<Animator>();
        anim.Controller = c;
        return anim;
    }

    [Theory]
    [InlineData(true, 1f)]   // start, then end a second later: frozen in the air
    [InlineData(false, 0f)]  // end before start: frozen at rest
    public void FloatingFurniture_EndFreezesWhereverThePieceIs(bool startFirst, float frozenY)
    {
        using var kit = new ObstacleKit();
        var piece = kit.Object("Piece", new Vector3(0, 0, -8));
        var anim = Floaters(kit, piece);
        var start = kit.Trigger<start_float_furnitures>(0, "Start");
        var end = kit.Trigger<End_float_furnitures>(-4, "End");
        start.Anim = end.Anim = anim;
        kit.Step();
        kit.PlayerTo(startFirst ? 0 : -4);
        kit.Seconds(1f);
        kit.PlayerTo(startFirst ? -4 : 0);
        // A further second tells frozen from slow. In the first case a piece still rising would be
        // near 2 instead of 1; in the second, a start trigger that woke the animator again would
        // have lifted it to about 1.
        kit.Seconds(1f);
        Assert.False(anim.Enabled);
        Assert.Equal(frozenY, piece.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The object must be called HeadRay.HeadName, because the manager is never handed a head and
    /// has to find this one by itself.
    /// </summary>
    static GameObject Head(ObstacleKit kit)
    {
        var head = kit.Object(HeadRay.HeadName, new Vector3(5, 1.6f, 0)); // beside the player's walk, so only the spot is in view
        return head;
    }

    [Fact]
    public void FallingFurniture_LooksOnlyOnceThePlayerStood_In_ReachesFiftyMetres_AndFallsOnce()
    {
        using var kit = new ObstacleKit();
        var head = Head(kit);
        var manager = kit.Trigger<fall_furniture_manager>(30, "FallZone");
        var debris = new AnimatorController("debris").AddParameter("Debris", AnimatorParameterType.Bool);
        debris.AddLayer("Base");
        manager.Debris = manager.GameObject.AddComponent<Animator>();
        manager.Debris.Controller = debris;
        var timeline = RandomPlacementTests.Timeline(kit, "Fall");
        manager.falltimeline = timeline;
        var spot = kit.Object("Spot", new Vector3(5, 1.6f, 48)); // 48 m ahead of the head
        spot.Tag = HeadRay.GazeTag;
        var spotCollider = spot.AddComponent<BoxCollider>();
        kit.Step();
        // The head already points at the spot during this wait, so a timeline that stays still
        // shows that it is the missing entry that holds it back.
        kit.Seconds(0.2f);
        Assert.False(timeline.IsPlaying, "no looking before the player stood in the volume");
        kit.PlayerTo(30);
        // Two frames are enough for the entry to switch the looking on and for the ray to find the
        // spot.
        kit.Step(2);
        Assert.True(manager.Debris.GetBool("Debris"));
        Assert.True(manager.Iactive);
        Assert.True(timeline.IsPlaying);
        Assert.False(spotCollider.Enabled, "the spot fires once");
        kit.PlayerTo(80);
        Assert.True(manager.Iactive, "leaving does not stop the looking");
        Assert.Same(head.Transform, manager.Head);
    }

    [Fact]
    public void FallingFurniture_SpotBeyondFiftyMetres_IsNotSeen()
    {
        using var kit = new ObstacleKit();
        Head(kit);
        var manager = kit.Trigger<fall_furniture_manager>(30, "FallZone");
        var timeline = RandomPlacementTests.Timeline(kit, "Fall");
        manager.falltimeline = timeline;
        // 52 m here against 48 m in the test above brackets the 50 m reach; head, tag and collider
        // are otherwise the same.
        var spot = kit.Object("Spot", new Vector3(5, 1.6f, 52));
        spot.Tag = HeadRay.GazeTag;
        spot.AddComponent<BoxCollider>();
        kit.Step();
        kit.PlayerTo(30);
        kit.Seconds(0.5f);
        // Rules out the trivial explanation: the looking is on, so the distance is what keeps the
        // timeline still.
        Assert.True(manager.Iactive);
        Assert.False(timeline.IsPlaying);
    }

    [Fact]
    public void FlyingBooks_PlayTheirPathsFromTheFirstEntry_AndFlybookDestroysItsTrigger()
    {
        using var kit = new ObstacleKit();
        var books = Enumerable.Range(0, 3).Select(i =>
        {
            var book = kit.Object($"Book_{i}", new Vector3(i, 1, -6));
            var path = book.AddComponent<PathTween>();
            // Without this the paths would begin at load, and the check before the entry would
            // fail.
            path.PlayOnStart = false;
            path.Duration = 1f;
            path.Waypoints = new[] { new Vector3(i, 2, -8), new Vector3(i, 1.5f, -10) };
            return book;
        }).ToArray();
        var fly = kit.Trigger<Vey_Books_Fly_Trigger_Path>(0);
        fly.books = books!;
        var single = kit.Trigger<flybook>(-3, "FlyBook");
        var anim = single.GameObject.AddComponent<Animator>();
        var c = new AnimatorController("fly").AddParameter("Fly", AnimatorParameterType.Bool);
        c.AddLayer("Base");
        anim.Controller = c;
        kit.Step();
        kit.Seconds(0.5f);
        Assert.All(books, b => Assert.False(b.GetComponent<PathTween>()!.IsPlaying));
        kit.PlayerTo(0);
        kit.Seconds(0.5f);
        Assert.All(books, b => Assert.True(b.GetComponent<PathTween>()!.IsPlaying));
        kit.Seconds(1f);
        // 0.5 + 1 = 1.5 s is past the 1 s duration, so book 2 is at its last waypoint, (2, 1.5,
        // -10).
        Assert.Equal(new Vector3(2, 1.5f, -10), books[2].Transform.Position);
        Assert.All(books, b => Assert.True(b.GetComponent<PathTween>()!.IsComplete, "a finished path stays where it ended"));
        kit.PlayerTo(-3);
        Assert.True(anim.GetBool("Fly"));
        // The test never sets flybooks; the behaviour found the animator on its own object.
        Assert.Same(anim, single.flybooks);
        kit.Step();
        // The field may have been cleared or may still hold a destroyed object, and either counts
        // as gone. The step before it gives the destruction time to take effect.
        Assert.True(single.trigger == null || single.trigger.IsDestroyed);
    }

    [Fact]
    public void ReleasedBodies_AnyColliderReleases_AndTheDoorKeeperHoldsUntilAlive()
    {
        using var kit = new ObstacleKit();
        Floor(kit);
        var crate = kit.Body("Crate", new Vector3(0, 3, -10));
        var left = kit.Body("LeftDoor", new Vector3(-1, 3, -10));
        var right = kit.Body("RightDoor", new Vector3(1, 3, -10));
        crate.UseGravity = left.UseGravity = right.UseGravity = true;
        var release = kit.Trigger<active_rb>(20, "Release");
        release.rb = crate;
        var doors = kit.Trigger<trigger_door_heightroom>(20, "Doors");
        doors.leftdoor = left;
        doors.rightdoor = right;
        var kept = kit.Body("Kept", new Vector3(3, 3, -10));
        // Set loose on purpose, so that being kinematic after the first step can only be the
        // DoorKeeper's doing.
        kept.IsKinematic = false;
        kept.UseGravity = true;
        var keeper = kept.GameObject.AddComponent<DoorKeeper>();
        keeper.doorRB = kept;
        kit.Step();
        Assert.True(kept.IsKinematic, "held from the first frame");
        // a falling box (not the player) sets the triggers off
        var box = kit.Body("Box", new Vector3(0, 3, 20));
        box.IsKinematic = false;
        box.UseGravity = true;
        // Dropping from 3 m to 0.5 m takes about 0.7 s, so 1.5 s covers the box falling into the
        // volumes at z = 20 and then the crate and doors falling in turn.
        kit.Seconds(1.5f);
        Assert.All(new[] { crate, left, right }, rb => Assert.False(rb.IsKinematic));
        Assert.All(new[] { crate, left, right }, rb => Assert.True(rb.Position.Y < 0.5f, $"{rb.Name} fell"));
        // Kept had gravity on for the same 1.5 s, so an unchanged height shows that the keeper
        // goes on holding it until DoorAlive is called.
        Assert.Equal(3f, kept.Position.Y, 3);
        keeper.DoorAlive();
        kit.Seconds(1.5f);
        Assert.True(kept.Position.Y < 0.5f);
    }

    /// <summary>
    /// Says which controller is squeezed in relation to the one the bath listens to.
    /// </summary>
    public enum Squeeze { Own, Other }

    [Theory]
    [InlineData(ControllerSide.Right, Squeeze.Own)]
    [InlineData(ControllerSide.Right, Squeeze.Other)]
    [InlineData(ControllerSide.Left, Squeeze.Own)]
    public void Bath_CollidesOnlyWhileItsOwnTriggerIsSqueezed_AndNeverFallsThroughTheFloor(ControllerSide side, Squeeze squeeze)
    {
        using var kit = new ObstacleKit();
        var input = new ScriptedInput();
        // The scripted source has to be in place before the first step, as the bath reads its
        // controller through this module.
        kit.World.GetModule<XrInput>().Source = input;
        Floor(kit);
        // Centre at 0.3 with a height of 0.6 puts the underside exactly on the floor's top, so an
        // unchanged Y means the bath neither sinks nor pops up.
        var bathGo = kit.Object("Bath", new Vector3(0, 0.3f, -10));
        bathGo.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 0.8f);
        var rb = bathGo.AddComponent<Rigidbody>();
        rb.Mass = 80;
        var bath = bathGo.AddComponent<Active_Physics_bath>();
        bath.mycontroller = side;
        // Own gives the bath's side and Other the opposite one: Right with Other presses Left,
        // which must have no effect.
        var pressed = squeeze == Squeeze.Own ? side : side == ControllerSide.Left ? ControllerSide.Right : ControllerSide.Left;
        kit.Step();
        Assert.Same(rb, bath.myRB);
        Assert.False(rb.DetectCollisions);
        kit.Seconds(1f);
        // With collisions off the floor cannot carry the bath, so staying at 0.3 for a second
        // means its fall is held back some other way.
        Assert.Equal(0.3f, rb.Position.Y, 2);
        Assert.False(kit.World.GetModule<PhysicsWorld>().Raycast(new Vector3(0, 2, -10), -Vector3.UnitY, 1.5f), "a ray passes the bath while its collisions are off");

        input.Press(pressed, XrButton.IndexTrigger);
        kit.Step();
        bool own = squeeze == Squeeze.Own;
        Assert.Equal(own, rb.DetectCollisions);
        Assert.Equal(own, kit.World.Log.Contains("Grab " + side));
        kit.Seconds(1f);
        Assert.Equal(0.3f, rb.Position.Y, 1);
        // The ray runs from y 2 down 1.5 m and ends at 0.5. The bath's top at 0.6 is within reach
        // and the floor at 0 is not, so a hit can only be the bath.
        Assert.Equal(own, kit.World.GetModule<PhysicsWorld>().Raycast(new Vector3(0, 2, -10), -Vector3.UnitY, 1.5f));

        input.Release(pressed, XrButton.IndexTrigger);
        kit.Step();
        Assert.False(rb.DetectCollisions);
        kit.Seconds(1f);
        Assert.Equal(0.3f, rb.Position.Y, 1);
    }
}
