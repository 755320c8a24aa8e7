using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Creatures;
using Manor.Engine.Physics;
using Manor.Game.Flow;
using Manor.Game.Interaction;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Tests.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Flow;

/// <summary>
/// The whole night, headless: from the garden gate through every part of the manor to the way out and back to the
/// menu. The player is carried along the path frame by frame; from each streaming volume to the door of the part
/// it loads they walk at a walking pace (1.4 m/s), so a part that streams in too slowly for a real player fails
/// here. Elsewhere they hurry, to keep the run short. The hand-worked doors on the way they open by hand: the right
/// hand takes the handle on their near face and swings (or slides) the leaf open, as a player does.
/// </summary>
public class ManorWalkthroughTests
{
    const int Story = 3, Hall = 8, Cellar = 9, Corridor = 11, Library = 12, Upper = 13, Dolls = 14, Menu = 1;
    const float Walking = 1.4f, Hurrying = 8f;
    static readonly ControllerSide R = ControllerSide.Right;

    sealed class Walk
    {
        readonly ScenePlay run;
        public Walk(ScenePlay run) => this.run = run;
        public Transform Rig => run.Object("OVRPlayerController").Transform;

        public void To(float x, float y, float z, float speed = Hurrying)
        {
            var start = Rig.Position;
            var target = new Vector3(x, y, z);
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(start, target) / (speed * ScenePlay.DefaultFrame)));
            for (int i = 1; i <= n; i++)
            {
                Rig.Position = Vector3.Lerp(start, target, i / (float)n);
                run.Step();
            }
        }

        /// <summary>
        /// Opens a hand-worked door from the face the player stands on (its inside handle's): the head before the
        /// handle, the right hand takes it and swings the leaf to 85 degrees, or slides it 1.4 m along its track,
        /// then lets go. The door must end open, off its closed stop, and the head goes back where it was.
        /// </summary>
        public KinoraDoor OpenByHand(string door)
        {
            var d = run.Get<KinoraDoor>(door + "/Leaf");
            var h = d.insideHandle;
            var root = run.Object(door).Transform;
            var head = run.Input.HeadPosition;
            run.HeadAt(h.Transform.Position - 0.8f * root.Forward - 0.3f * root.Right + new Vector3(0, 0.6f, 0));
            run.Take(R, h);
            Assert.Same(run.Grabber(R), h.CurrentGrabber);
            if (d is KinoraDoorSliding)
            {
                var p = h.GrabPivot.Transform.Position;
                run.Sweep(R, p, p + 1.4f * root.Right, 150);
            }
            else
                for (int i = 1; i <= 150; i++) { run.Hand(R, ManorDoorTests.HandleAt(h, -85f * i / 150)); run.Step(); }
            run.Grip(R, 0f);
            run.Away(R);
            run.Input.HeadPosition = head;
            run.Step(10);
            Assert.False(d.areClosed, $"{door} is still shut");
            if (d is KinoraDoorSliding) Assert.True(Vector3.Distance(d.Transform.Position, root.Position) > 1.2f, $"{door} slid only to {d.Transform.Position}");
            else Assert.True(run.Get<HingeJoint>(door + "/Leaf").Angle < -75f, $"{door} swung only to {run.Get<HingeJoint>(door + "/Leaf").Angle}");
            return d;
        }

        public void Until(Func<bool> done, int maxFrames, string what)
        {
            for (int i = 0; i < maxFrames && !done(); i++) run.Step();
            Assert.True(done(), what);
        }
    }

    static bool Loaded(ScenePlay run, int index) => run.Scenes.GetSceneByBuildIndex(index) != null;

    static bool Unlocked(ScenePlay run, string api) =>
        run.Store.LocalBackend!.GetAchievementProgress(new[] { api }).Data.Single().IsUnlocked;

    /// <summary>An object by name, active or not.</summary>
    static GameObject Any(ScenePlay run, string name) =>
        run.World.FindAll<Component>(includeInactive: true).FirstOrDefault(c => c.GameObject.Name == name)?.GameObject
        ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    static bool IsOpen(ScenePlay run, string door) => run.Object(door).GetComponent<Vey_Story_Door>()!.isOpen;

    /// <summary>
    /// The library's east side and south end: the furniture by the reading table rises, the player looks at the mark
    /// on the east wall and the corner bookcase falls, the clutter bursts off the side table, the floating stops, and
    /// the portrait in the south-west corner turns on its nail at each step; back to the east aisle.
    /// </summary>
    static void Poltergeist(ScenePlay run, Walk walk)
    {
        walk.To(13.9f, 0, 28.4f);
        walk.To(13.9f, 0, 26.4f, Walking);
        walk.To(13.9f, 0, 23.5f, Walking);
        var floaters = run.Object("Library_Floaters/Chair_B").Transform;
        Assert.True(floaters.LocalPosition.Y > 0.05f, "the chairs rise");

        var eye = run.Object("CenterEyeAnchor").Transform;
        var spot = run.Object("Library_Gaze_Spot");
        var look = Manor.Engine.Mathx.LookRotation(spot.Transform.Position - eye.Position);
        run.Head(new Vector3(0, 1.6f, 0), Quaternion.Inverse(walk.Rig.Rotation) * look);
        var bookcase = run.Get<Rigidbody>("Library_Bookcase_6");
        Assert.True(bookcase.IsKinematic);
        walk.Until(() => !spot.GetComponent<BoxCollider>()!.Enabled, 5, "the look at the mark");
        walk.Until(() => Vector3.Dot(bookcase.Transform.Up, Vector3.UnitY) < 0.3f, 400, "the bookcase falls");
        run.Seconds(1.5f);
        Assert.False(bookcase.IsKinematic);
        Assert.InRange(bookcase.Position.Y, -0.05f, 0.6f);
        run.Head(new Vector3(0, 1.6f, 0), Quaternion.Identity);

        walk.To(12f, 0, 21f);
        walk.To(9f, 0, 21f, Walking);
        var books = run.The<Explosion_RB_System>().ObjectsRB;
        run.Seconds(1f);
        Assert.True(books.Count(b => Vector3.Distance(b!.Position, new Vector3(9.5f, 0.8f, 21.2f)) > 0.8f) >= 5, "the clutter burst across the room");
        Assert.All(books, b => Assert.True(b!.Position.Y > -0.05f, $"{b.Name} fell through the floor"));
        Assert.False(run.Get<Manor.Engine.Animation.Animator>("Library_Floaters").Enabled);
        float frozen = floaters.LocalPosition.Y;
        walk.To(9.3f, 0, 21f);
        walk.To(9.3f, 0, 24.9f, Walking);
        Assert.Equal(frozen, floaters.LocalPosition.Y);
        Assert.True(run.Object("Library_Crooked_Portrait").Transform.Position.Y < 2.15f, "the portrait slipped on its nail");
        // back round by the east aisle, where the walk through the library goes on
        walk.To(9.3f, 0, 22.3f);
        walk.To(12.5f, 0, 22.3f);
        walk.To(13.9f, 0, 26f);
        walk.To(14.8f, 0, 29.6f);
    }

    // ------------------------------------------------------------------ the scares on the way

    static bool Raised(ScenePlay run, string path, string parameter) => run.Get<Animator>(path).GetBool(parameter);

    /// <summary>A local yaw in -180..180 degrees.</summary>
    static float Yaw(ScenePlay run, string path)
    {
        float y = run.Object(path).Transform.LocalEulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    static bool Gone(ScenePlay run, string name) => run.World.Find(name) == null;

    static string[] OneShots(AudioSource s) => s.oneShots.Take(s.oneShotCount).Select(v => v.Clip.Name).ToArray();

    /// <summary>Where the porch knocker's grab pivot is at a swing ratio (0 at rest, 1 raised 75 degrees).</summary>
    static Vector3 RingAt(ScenePlay run, float ratio)
    {
        var rest = run.Object("Porch_Knocker/Rest/Pivot").Transform;
        var hinge = run.Object("Porch_Knocker/Rest").Transform.Position;
        return hinge + Vector3.Transform(rest.Position - hinge, Mathx.AngleAxis(75f * ratio, Mathx.Right));
    }

    /// <summary>Lifts the held ring and lets it fall hard onto its strike plate.</summary>
    static void Knock(ScenePlay run)
    {
        run.Sweep(ControllerSide.Right, RingAt(run, 0f), RingAt(run, 0.8f), 30);
        run.Step(10);
        run.Sweep(ControllerSide.Right, RingAt(run, 0.8f), RingAt(run, -0.1f), 8);
        run.Step(10);
    }

    [Fact]
    public void TheWholeNight_StreamsEachPartBeforeItsDoorAndOutBehind_UnlocksOnTheWay_AndEndsOnTheMenu()
    {
        // "Play" on the main menu, as a player starts the night.
        using var run = new ScenePlay();
        run.AimRight("Menu_Play");
        run.Step(3);
        run.PullRight();
        var walk = new Walk(run);
        walk.Until(() => run.ActiveIndex == Story, 100, "Play starts the story");
        run.Step(2);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -4), walk.Rig.Position) < 0.05f, $"the story starts at the gate, not {walk.Rig.Position}");

        // The raven sits on the gate post, and takes off a second after the player comes near, cawing.
        var raven = run.Get<Raven>("Raven_GatePost/Raven");
        var perch = raven.Transform.Position;
        Assert.False(raven.IsFlying);

        // The grounds: the gate opens, the hall streams in on the path before the front door.
        walk.To(0, 0, -1.2f, Walking);
        Assert.True(Raised(run, "Garden_Gate", "Open"));
        run.Seconds(2.5f);
        Assert.InRange(Yaw(run, "Garden_Gate/Leaf_W"), -100f, -90f);
        walk.To(0, 0, 6f, Walking);
        Assert.True(Raised(run, "Garden_Gate", "Close"), "the gate slams behind the player");
        Assert.Contains("slam", OneShots(run.Get<AudioSource>("Garden_Gate")));
        run.Seconds(0.5f);
        Assert.InRange(Yaw(run, "Garden_Gate/Leaf_W"), -2f, 2f);
        Assert.True(raven.canfly, "walking up to the gate disturbs the raven");
        walk.Until(() => raven.IsFlying, 100, "the raven takes off");
        run.Step(72);
        var flown = raven.Transform.Position - perch;
        Assert.True(flown.Y > 0.4f && Vector3.Dot(flown, raven.Transform.Forward) > 1.5f, $"the raven flies off forwards and up, not to {raven.Transform.Position}");
        walk.To(0, 0, 9.2f);
        Assert.False(Loaded(run, Hall));
        walk.To(0, 0, 19.2f, Walking);
        Assert.True(Loaded(run, Hall), "the hall is not in when the player reaches the front door");

        // The porch: the door stays shut under its ivy until the knocker has been knocked three times.
        run.Step(72);
        Assert.False(Raised(run, "Front_Door", "Open"));
        var ring = run.Get<KinoraKnocker>("Porch_Knocker/Hinge/Ring");
        var vines = run.Object("Porch_Ivy/Vines").Transform;
        run.Take(ControllerSide.Right, ring);
        for (int n = 1; n <= 3; n++)
        {
            float before = vines.LocalScale.Y;
            Knock(run);
            Assert.Equal(n, ring.KnockCount);
            Assert.Contains("knock", OneShots(run.Get<AudioSource>("Porch_Knocker/Hinge/Ring")));
            run.Seconds(0.9f);
            Assert.True(vines.LocalScale.Y < before - 0.05f, $"knock {n} pulls the ivy back");
            Assert.Equal(n == 3, Raised(run, "Front_Door", "Open"));
        }
        run.Grip(ControllerSide.Right, 0f);
        run.Away(ControllerSide.Right);
        Assert.Contains("creak", OneShots(run.Get<AudioSource>("Front_Door")));
        Assert.True(run.Object("Porch_Ivy/ShrinkZone").ActiveSelf);
        run.Seconds(3.5f);
        Assert.Equal(1f, run.Get<MeshRenderer>("Porch_Ivy/Vines/Vine_1").Material.GetFloat("_SHRINK"), 3);
        Assert.InRange(Yaw(run, "Front_Door/Leaf"), -101f, -95f);
        walk.To(0, 0, 19.4f, Walking);

        // Entering the manor: the analytics event and its achievement; the moonlight stays outside.
        walk.To(0, 0, 21.3f, Walking);
        Assert.True(Unlocked(run, "002"));
        Assert.Equal("Enter_the_Manor", Assert.Single(Analytics.Of(run.World).RecentEvents).Name);
        Assert.False(Any(run, "Moonlight").ActiveSelf);

        // The hall's west door to the corridor, which streams in from the hall's entrance and slams behind. The
        // hall wakes as the player comes in: a drone, and the chandelier will swing when passed under.
        Assert.False(Any(run, "Hall_Chandelier_Zone").ActiveSelf);
        walk.To(0, 0, 22f, Walking);
        walk.To(0, 0, 23.4f, Walking);
        Assert.True(run.Get<AudioSource>("Hall_Active_Zone").IsPlaying);
        Assert.True(Any(run, "Hall_Chandelier_Zone").ActiveSelf);
        // Crossing to the west door the player faces the back of the hall: the first look at the cellar door
        // bursts it ajar and its heartbeat stops.
        Assert.False(Raised(run, "Hall_CellarDoor", "open"));
        walk.To(-5.4f, 0, 22f, Walking);
        Assert.True(Raised(run, "Hall_CellarDoor", "open"));
        Assert.True(Gone(run, "Hall_CellarDoor_Hum"));
        Assert.True(Loaded(run, Corridor), "the corridor is not in when the player reaches the hall's west door");
        var westDoor = walk.OpenByHand("Hall_WestDoor");
        walk.To(-7.5f, 0, 22f, Walking);

        // Corridor A: a closet door creaks open on a laughing face, and slams again further on.
        walk.To(-7.5f, 0, 24.2f, Walking);
        Assert.True(Raised(run, "Corridor_SideDoor_1", "Open"));
        run.Seconds(0.8f);
        Assert.True(run.Object("Corridor_Face_1/Lol").ActiveSelf);
        Assert.True(Raised(run, "Corridor_Face_1/Lol", "lol"));
        Assert.Equal(new[] { "laugh" }, OneShots(run.Get<AudioSource>("Corridor_Face_1")));
        walk.To(-7.5f, 0, 26.5f);
        walk.Until(() => westDoor.areClosed && westDoor.areDoorLocked, 72 * 3, "the west door slams and locks behind the player");
        Assert.True(Gone(run, "Corridor_Cobweb"), "the cobweb tears as the player walks through");
        // A look at the west wall opens the eyes in it.
        run.Head(new Vector3(0, 1.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        walk.To(-7.5f, 0, 27.2f, Walking);
        run.Step(20);
        Assert.True(run.Object("Corridor_Gaze_1/Eyes").ActiveSelf);
        Assert.Equal(1, run.World.Log.Count("command to play received"));
        run.Head(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        walk.To(-7.5f, 0, 27.9f, Walking);
        Assert.False(Raised(run, "Corridor_SideDoor_1", "Open"));
        walk.To(-7.5f, 0, 29.4f);
        Assert.False(Loaded(run, Library));
        // The corridor stretches away in three pulls, and a far glow comes on.
        walk.To(-7.5f, 0, 30.6f, Walking);
        Assert.True(Raised(run, "Corridor_StretchShell", "C"));
        Assert.True(run.Object("Corridor_Stretch_Far").ActiveSelf);
        run.Seconds(3f);
        Assert.InRange(run.Object("Corridor_StretchShell").Transform.LocalScale.Z, 1.3f, 1.4f);
        // The pair of doors: the standing one creaks open, then is gone with a slam.
        walk.To(-7.5f, 0, 32.2f, Walking);
        Assert.True(Raised(run, "Corridor_DoorPair_Standing", "Open"));
        run.Seconds(1.2f);
        Assert.False(Any(run, "Corridor_DoorPair_Standing").ActiveSelf);
        Assert.True(Gone(run, "Corridor_DoorPair_Zone"));
        // Walking past the eyes' safety volume plays them again.
        walk.To(-7.5f, 0, 33f, Walking);
        Assert.Equal(2, run.World.Log.Count("command to play received"));
        walk.To(-7.5f, 0, 35.5f, Walking);
        Assert.True(Gone(run, "Corridor_StretchShell"), "the stretched corridor is gone behind the corner");

        // Corridor B: the walls close in, a face screams out of a closet, handprints spread where the player looks.
        walk.To(-4.4f, 0, 35.5f, Walking);
        Assert.True(Raised(run, "Corridor_ShrinkShell", "Start"));
        walk.To(-3.2f, 0, 35.5f, Walking);
        run.Seconds(0.5f);
        Assert.True(Raised(run, "Corridor_SideDoor_3", "Open"));
        Assert.True(Raised(run, "Corridor_Face_3/Scare", "scare"));
        Assert.Equal(new[] { "scream_sting" }, OneShots(run.Get<AudioSource>("Corridor_Face_3")));
        Assert.True(run.Object("Corridor_ShrinkShell/Wall_S").Transform.LocalPosition.Z > -1f);
        walk.To(1f, 0, 35.5f, Walking);
        Assert.False(Raised(run, "Corridor_SideDoor_3", "Open"));
        run.Step(20);
        Assert.True(run.Object("Corridor_Gaze_2/Hands").ActiveSelf);
        // The rush: the corridor behind goes, the dark comes after the player.
        Assert.False(Any(run, "Corridor_Rush_Dark").ActiveSelf);
        walk.To(6.4f, 0, 35.5f, Walking);
        Assert.True(Gone(run, "CorridorA_Runner") && Gone(run, "Corridor_Candle_2"));
        Assert.True(run.Object("Corridor_Rush_Dark").ActiveSelf);
        run.Seconds(1.8f);
        Assert.True(run.Object("Corridor_Rush_Dark").Transform.Position.X > -3.5f);
        walk.To(10f, 0, 35.5f, Walking);
        run.Seconds(0.6f);
        Assert.True(Gone(run, "Corridor_ShrinkShell"));
        Assert.True(Loaded(run, Library), "the library is not in when the player reaches its door");
        // On the way the ghost girl crossed at her spot, and the corner played one of its sounds.
        Assert.False(run.The<Vey_Girls_Cross_Trigger>().firstime);
        Assert.True(run.The<Vey_Randon_timeline_trigger>().firsttime);

        // The library: the corridor door slams and the corridor streams out; the secret room; back to the hall.
        Assert.False(Any(run, "Library_Poltergeist").ActiveSelf);
        walk.To(10f, 0, 31.2f, Walking);
        Assert.True(run.Get<Vey_waypoint_CHESS>("Library_Chess_Pieces/Chess_Queen").Active, "the queen sets off as the player comes in");
        Assert.False(run.Get<Vey_waypoint_CHESS>("Library_Chess_Pieces/Chess_Knight").Active);
        walk.Until(() => !Loaded(run, Corridor), 200, "the corridor streams out behind the player");
        Assert.False(IsOpen(run, "Library_CorridorDoor"));
        // The poltergeist room wakes: the chess pieces set off when the player comes to their table.
        Assert.True(run.Object("Library_Poltergeist").ActiveSelf);
        var piece = run.Get<Vey_waypoint_CHESS>("Library_Poltergeist/Chess_Piece_1");
        walk.To(8.8f, 0, 31.6f, Walking);
        Assert.True(piece.Active && run.Get<Vey_waypoint_CHESS>("Library_Poltergeist/Chess_Piece_2").Active);
        var square = piece.Statue!.Position;
        run.Seconds(3f);
        Assert.NotEqual(square, piece.Statue.Position);
        walk.To(13f, 0, 31f);
        walk.To(14.8f, 0, 29.6f, Walking);
        Assert.False(IsOpen(run, "Library_SecretBookcase")); // it waits for the flashlight
        // The beam held on the face on the east wall (the torch from the gate's bench, aimed by hand here) slides it.
        var torch = run.Object("Flashlight");
        torch.GetComponent<Manor.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        torch.Transform.SetPositionAndRotation(new Vector3(13.5f, 2f, 25f), Mathx.Euler(0f, 90f, 0f));
        walk.Until(() => IsOpen(run, "Library_SecretBookcase"), (int)(10.5f / ScenePlay.DefaultFrame), "the beam on the face opens the bookcase");
        run.Step(200);
        walk.To(14.8f, 0, 32.8f, Walking);
        Assert.True(Unlocked(run, "015"));
        walk.To(14.8f, 0, 29.6f);
        Poltergeist(run, walk);
        walk.To(9f, 0, 29f);
        var knight = run.Get<Vey_waypoint_CHESS>("Library_Chess_Pieces/Chess_Knight");
        Assert.True(knight.Active, "stepping up to the chess table starts the pieces");
        var knightSquare = knight.Statue!.Position;
        run.Step(72 * 2);
        Assert.NotEqual(knightSquare, knight.Statue.Position);
        Assert.False(Raised(run, "Library_Poltergeist/Library_SpinnerChair", "Active"));
        walk.To(8f, 0, 26f, Walking);
        Assert.True(Raised(run, "Library_Poltergeist/Library_SpinnerChair", "Active"), "the chair whirls as the player passes");
        Assert.True(Raised(run, "Library_Poltergeist/Library_SpinnerChair", "End"), "and stops by the door");
        // The portrait by the door was blown into the room, the books flew their paths, the chair slid into the east aisle.
        var portrait = run.Get<Rigidbody>("Library_Blown_Portrait");
        Assert.False(portrait.IsKinematic);
        Assert.True(portrait.Position.X < 15.4f || portrait.Position.Y < 1f, $"the portrait is still on its wall at {portrait.Position}");
        Assert.All(run.The<Vey_Books_Fly_Trigger_Path>().books, b => Assert.True(b!.GetComponent<Manor.Engine.Animation.PathTween>()!.State is Manor.Engine.Animation.TweenState.Playing or Manor.Engine.Animation.TweenState.Complete, $"{b.Name} is still on its shelf"));
        Assert.True(Vector3.Distance(new Vector3(13.6f, 0, 28.5f), run.Object("Library_SlideChair").Transform.Position) < 0.01f);
        walk.To(6.8f, 0, 26f, Walking);
        walk.OpenByHand("Hall_LibraryDoor");
        walk.To(4.5f, 0, 26f, Walking);

        // The art: five portraits looked at unlock the art lover.
        foreach (var (x, z) in new[] { (4.16f, 29f), (4.16f, 23.5f), (2.2f, 21.84f), (-2.2f, 21.84f), (-4.16f, 24f) })
        {
            Assert.False(Unlocked(run, "013"));
            walk.To(x, 0, z);
            run.Step(2);
        }
        Assert.True(Unlocked(run, "013"));
        // Under the chandelier it swings and creaks.
        var swing = run.Get<Manor.Engine.Timeline.TimelinePlayer>("Hall_Chandelier_Zone");
        Assert.False(swing.IsPlaying);

        // The elevator takes the player up; the upper floor's spawn point places them in the car.
        walk.To(0, 0, 31f);
        Assert.True(run.Get<Animator>("Hall_ElevatorGate").GetBool("Open"), "the elevator's gate opens as the player walks up");
        Assert.True(swing.IsPlaying);
        walk.To(0, 0, 33.3f, Walking);
        Assert.False(run.Get<Animator>("Hall_ElevatorGate").GetBool("Open"), "the gate closes behind the player");
        walk.Until(() => run.Get<Animator>("Hall_Elevator").GetBool("UP"), 100, "the car rises a second later");
        // The car carries the player up while the upper floor streams in; its spawn point places them in the car
        // at the top (on its floor plate, 0.1 m above the floor).
        walk.Until(() => Loaded(run, Upper) && walk.Rig.Position.Y > 4.9f, 400, "the elevator lifts the player to the upper floor");
        run.Step(5);
        var arrived = walk.Rig.Position;
        Assert.True(Vector2.Distance(new Vector2(0, 33.3f), new Vector2(arrived.X, arrived.Z)) < 0.05f && arrived.Y is > 4.95f and < 5.15f,
            $"the car's spawn point, not {arrived}");

        // The car's gate opens a second after the player arrives; stepping out, the girl crosses the landing.
        run.Seconds(1.5f);
        Assert.True(run.Get<Animator>("Upper_ElevatorGate").GetBool("Open"));
        Assert.False(run.Get<Animator>("Landing_Girl").GetBool("Walk"));

        // Leaving the car: the ground floor streams out, the dolls wing in.
        walk.To(0, 5, 37.4f, Walking);
        Assert.True(run.Get<Animator>("Landing_Girl").GetBool("Walk"));

        // The séance: the chairs start shuddering as the player comes to the table; pointed at, chair 1 drags chair 2
        // down and chair 3 chair 4; the girl, the light, the crucifix's light dying, the climax once, the crucifix gone.
        walk.To(-3.4f, 5, 36f);
        walk.To(-6.6f, 5, 36f, Walking);
        var seance = run.Get<Seance_manager>("Seance_Manager");
        Assert.True(seance.chairA!.GetBool("Start"));
        // The left hand takes the crucifix from the table and holds it through the séance.
        var left = run.Get<KinoraGrabber>("CustomHandLeft");
        var L = Manor.Engine.Xr.ControllerSide.Left;
        run.Hand(L, run.Object("Seance_Crucifix").Transform.Position + new Vector3(0, 0.08f, 0));
        run.Step(3);
        run.Grip(L, 1f);
        walk.Until(() => left.GrabbedObject != null, 30, "the left hand takes the crucifix");
        Assert.False(Any(run, "Seance_Girl").ActiveSelf);
        foreach (var chair in new[] { "Seance_Chair_1", "Seance_Chair_3" })
        {
            run.AimRight(chair);
            walk.Until(() => run.Get<Animator>(chair).GetBool("Hit"), 30, chair + " falls when pointed at");
        }
        run.Away(Manor.Engine.Xr.ControllerSide.Right);
        run.Step(2);
        Assert.True(seance.Complete);
        Assert.True(run.Object("Seance_Girl").ActiveSelf && run.Object("Seance_MainLight").ActiveSelf);
        Assert.False(run.Object("Seance_Crucifix").FindChild("Glow")!.ActiveSelf); // the crucifix's own light dies
        var climax = run.Get<TimelinePlayer>("Seance_Manager");
        Assert.True(climax.IsPlaying);
        run.Step(20);
        Assert.False(IsOpen(run, "Seance_Door")); // slammed by the séance door's timeline, found by name
        walk.Until(() => !climax.IsPlaying, 800, "the climax plays to its end");
        run.Step(30);
        Assert.False(climax.IsPlaying); // not started again
        Assert.True(run.Get<seance_anim_sync>("Seance_Manager").Removed);
        Assert.Null(left.GrabbedObject); // torn from the hand by the climax
        Assert.Null(run.Object("Seance_Crucifix").GetComponent<KinoraGrabbable>());
        // Closing the hand on it again takes nothing: it can never be grabbed again.
        run.Grip(L, 0f);
        run.Step(3);
        run.Hand(L, run.Object("Seance_Crucifix").Transform.Position + new Vector3(0, 0.08f, 0));
        run.Step(3);
        run.Grip(L, 1f);
        run.Step(20);
        Assert.Null(left.GrabbedObject);
        run.Grip(L, 0f);
        run.Away(L);
        walk.To(-3.4f, 5, 36f);
        walk.To(0, 5, 37.4f);
        walk.Until(() => !Loaded(run, Hall) && !Loaded(run, Library), 300, "the hall and the library stream out behind the player");
        Assert.False(Any(run, "Elevator_FallGate").ActiveSelf);

        // The Ouija room: its door creaks open on the way in and slams as the board starts by itself; the hand on the
        // pointer plays the board; when the board is done the door opens again.
        static bool InState(ScenePlay run, string name, string state) => run.Get<Animator>(name).GetCurrentStateInfo(0).IsName(state);
        walk.To(3.4f, 5, 36f);
        run.Step(2);
        Assert.True(InState(run, "Ouija_Door", "Opening"));
        walk.To(6.2f, 5, 36f);
        run.Step(2);
        Assert.True(InState(run, "Ouija_Door", "Slammed"));
        Assert.True(run.Get<Animator>("Ouija_Board").GetBool("Start"));
        var board = run.Get<TimelinePlayer>("Ouija_Board");
        Assert.False(board.IsPlaying);
        run.Hand(Manor.Engine.Xr.ControllerSide.Right, run.Object("Ouija_Board/Planchette/Touch").Transform.Position);
        walk.Until(() => board.IsPlaying, 10, "the hand on the pointer plays the board");
        Assert.False(Any(run, "HandIcon").ActiveSelf);
        run.Away(Manor.Engine.Xr.ControllerSide.Right);
        walk.Until(() => InState(run, "Ouija_Door", "Opening"), 600, "the door opens again when the board is done");
        walk.To(3.4f, 5, 36f);
        walk.To(5f, 5, 38f);
        walk.To(9.3f, 5, 38f);
        walk.OpenByHand("Bathroom_Door");
        walk.To(12f, 5, 38f);
        walk.To(13f, 5, 33f);
        walk.OpenByHand("HighRoom_Door");
        walk.To(13f, 5, 29f);
        walk.To(15.2f, 5, 28f, Walking);
        Assert.True(Unlocked(run, "011"));
        // The wardrobe in the bathroom swung open as the player passed; the drop doors fell out over the drop.
        Assert.False(run.World.FindAll<Vey_Rnd_Open>().Single(d => !d.closeTrigger).firstime);
        walk.Until(() => run.Object("HighRoom_DropDoors/Left").Transform.Position.Y < 3f && run.Object("HighRoom_DropDoors/Right").Transform.Position.Y < 3f,
            300, "the drop doors fall out into the garden");
        walk.To(13f, 5, 29f);
        walk.To(13f, 5, 33f);
        walk.To(12f, 5, 38f);
        walk.To(5f, 5, 38f);
        walk.To(0, 5, 38f);
        walk.To(0, 5, 39.5f, Walking);
        Assert.True(Loaded(run, Dolls), "the dolls wing is not in when the player reaches its door");
        walk.OpenByHand("DollsWing_Door");

        // The dolls room: the dropper lets its doll fall, the light turns red, and the dolls wake in the order the
        // player looks at them.
        walk.To(0, 5, 43f, Walking);
        Assert.True(run.Get<Animator>("Dolls_Dropper").GetBool("Start"));
        Assert.True(run.Object("Dolls_RedLight").ActiveSelf);
        Assert.True(run.Object("Dolls_Room_Manager").ActiveSelf);
        var woken = new List<string>();
        foreach (var doll in new[] { "Doll_E_2", "Doll_W_1", "Doll_W_3" })
        {
            var target = run.Object(doll).Transform.Position + new Vector3(0, 0.25f, 0);
            var space = run.Object("TrackingSpace").Transform;
            var eye = run.Object("CenterEyeAnchor").Transform.Position;
            run.Head(run.Input.HeadPosition, Mathx.LookRotation(Vector3.Normalize(space.InverseTransformDirection(target - eye))));
            run.Step(3);
            foreach (var name in new[] { "Doll_W_1", "Doll_W_2", "Doll_W_3", "Doll_W_4", "Doll_E_1", "Doll_E_2", "Doll_E_3", "Doll_E_4" })
                if (!woken.Contains(name) && run.Get<TimelinePlayer>(name).IsPlaying) woken.Add(name);
        }
        Assert.Equal(new[] { "Doll_E_2", "Doll_W_1", "Doll_W_3" }, woken);
        run.Head(run.Input.HeadPosition, Quaternion.Identity);
        run.Step(2);
        // One table kept its doll.
        Assert.Equal(1, new[] { 1, 2, 3 }.Count(i => run.World.Find($"Dolls_Table_Doll_{i}") != null));

        // Exploring it unlocks the explorer and opens the elevator's way down; near the chair the doll is at the face.
        walk.To(-3.6f, 5, 47.9f, Walking);
        Assert.True(run.Object("Dolls_FaceDoll").ActiveSelf);
        Assert.True(Vector3.Distance(run.Object("Dolls_FaceDoll").Transform.Position, run.Object("CenterEyeAnchor").Transform.Position) < 0.01f);
        walk.To(0, 5, 48.8f, Walking);
        Assert.True(Unlocked(run, "003"));
        // The watcher on the west shelf has turned her head to the player.
        var neck = run.Object("Dolls_Watcher_1/Watcher/Neck").Transform;
        var toPlayer = Vector3.Normalize(run.Object("CenterEyeAnchor").Transform.Position - neck.Position);
        Assert.True(Vector3.Dot(neck.Forward, toPlayer) > 0.99f, "the watcher looks at the player");
        Assert.True(Any(run, "Elevator_FallGate").ActiveSelf);

        // The fall: the cellar's spawn point drops the player by the wrecked car; the upper parts stream out.
        walk.To(0, 5, 35f);
        walk.To(0, 5, 33.2f, Walking);
        walk.Until(() => run.Get<Animator>("Upper_Elevator").GetBool("Fall"), 400, "the elevator jolts and falls");
        Assert.True(run.Get<Animator>("Upper_Elevator").GetBool("Start"));
        walk.Until(() => walk.Rig.Position.Y < -4f, 500, "the elevator falls into the cellar");
        Assert.True(Loaded(run, Cellar));
        walk.To(0, -5, 37.2f, Walking);
        walk.Until(() => !Loaded(run, Upper) && !Loaded(run, Dolls), 300, "the upper floor and the dolls wing stream out");
        // One maze layout stands, and the bat rig has taken one of the windows.
        var placement = run.The<Vey_Placement_Trigger_RND>();
        walk.Until(() => placement.Destination != null, 300, "the bat rig takes a window");
        Assert.Equal(placement.Destination!.Transform.Position, placement.Batrig!.Position);
        var maze = run.The<Vey_Labyrint_RND>();
        foreach (var (layout, n) in new[] { (maze.LabyrintA, 0), (maze.LabyrintB, 1), (maze.LabyrintC, 2) })
            Assert.All(layout, piece => Assert.Equal(n == maze.RND, piece!.ActiveSelf));

        // Towards the north wall: a window bursts open with a smash and a light, and the bats stream out over the player.
        var flock = Any(run, "Bat_Flock");
        Assert.False(flock.ActiveSelf);
        Assert.False(Any(run, "Bat_Sound").ActiveSelf);
        walk.To(0, -5, 39.2f, Walking);
        Assert.True(run.Get<Manor.Engine.Animation.Animator>("Bat_Window_1/Bat_Window").GetBool("Open"));
        Assert.True(run.Object("Bat_Window_1/Bat_Window/Scare_Light").ActiveSelf);
        var bats = flock.GetComponent<simpleFlockManager>()!;
        Assert.True(bats.working);
        Assert.Equal(new[] { "W0", "W1", "W2", "W3", "W4", "W5", "W6", "W7" }, bats.waypoints.Select(w => w.Name));
        Assert.Equal(30, bats.members.Count);
        run.Step(72 * 2);
        Assert.True(bats.members.Count(m => m._object.ActiveSelf) >= 20, "the bats are in the air");
        Assert.Contains(bats.members, m => Vector3.Distance(m._object.Transform.Position, walk.Rig.Position) < 6f);
        walk.Until(() => bats.members.Count == 0, 72 * 20, "the bats fly their path and are gone through the other window");
        walk.Until(() => run.World.FindAll<AutoDestroy>(includeInactive: true).Count == 0, 72 * 8, "their sound fades and is removed");

        // The insects wake as the player comes by the pillars, and swarm over the floor.
        var swarm = run.Get<Insects>("Cellar_Insects_1/Swarm");
        Assert.False(swarm.Enabled);
        walk.To(5f, -5, 32.5f, Walking);
        Assert.True(swarm.Enabled);
        run.Step(72);
        Assert.Equal(40, swarm.Cockroach.Count(c => c is { IsDestroyed: false }));
        var crawledFrom = swarm.Cockroach.Select(c => c!.Transform.Position).ToArray();
        run.Step(72 * 2);
        Assert.True(swarm.Cockroach.Select((c, i) => Vector3.Distance(c!.Transform.Position, crawledFrom[i])).Count(d => d > 0.05f) >= 30, "the insects crawl");

        // Through the dark to the cellar door and up the stairs to the grounds at dawn; the scare light goes out on the way.
        walk.To(18f, -5, 34f);
        Assert.False(run.Object("Bat_Window_1/Bat_Window/Scare_Light").ActiveSelf);
        walk.To(18f, -5, 27f);
        walk.To(19.3f, -5, 27f, Walking);
        Assert.True(IsOpen(run, "Cellar_ExitDoor"));
        run.Step(100);
        Assert.Null(run.Scenes.GetSceneByBuildIndex(Cellar)!.Find("Cellar_Apparition_2/Apparition")); // burst where the path turned, and gone
        walk.To(20.4f, -4.95f, 27f, Walking);
        walk.To(28f, 0, 27f);
        Assert.False(Unlocked(run, "000"));
        walk.To(30.4f, 0, 27f, Walking);
        Assert.True(Unlocked(run, "000"));
        walk.Until(() => !Loaded(run, Cellar), 300, "the cellar streams out behind the player");
        Assert.True(Any(run, "Dawn").ActiveSelf);

        // The way back to the menu.
        walk.To(30f, 0, 19f, Walking);
        walk.Until(() => run.ActiveIndex == Menu, 200, "the game returns to the main menu");
        run.Step(5);
        Assert.True(Unlocked(run, "010"));
        Assert.Equal(0, run.World.Log.ErrorCount);
    }
}
