using System.Numerics;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Physics;
using Manor.Game.Events;
using Manor.Game.Flow;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Flow;

/// <summary>
/// The whole night, headless: from the garden gate through every part of the manor to the way out and back to the
/// menu. The player is carried along the path frame by frame; from each streaming volume to the door of the part
/// it loads they walk at a walking pace (1.4 m/s), so a part that streams in too slowly for a real player fails
/// here. Elsewhere they hurry, to keep the run short.
/// </summary>
public class ManorWalkthroughTests
{
    const int Story = 3, Hall = 8, Cellar = 9, Corridor = 11, Library = 12, Upper = 13, Dolls = 14, Menu = 1;
    const float Walking = 1.4f, Hurrying = 8f;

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
    /// The library's east side: the clutter bursts off the reading table, the furniture beside it rises, the player
    /// looks at the mark on the east wall and the corner bookcase falls, the floating stops, and the portrait in the
    /// south-west corner turns on its nail at each step; back to the west aisle.
    /// </summary>
    static void Poltergeist(ScenePlay run, Walk walk)
    {
        walk.To(13.9f, 0, 28.4f);
        walk.To(13.9f, 0, 26.4f, Walking);
        var books = run.The<Explosion_RB_System>().ObjectsRB;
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

        Assert.True(books.Count(b => Vector3.Distance(b!.Position, new Vector3(13.2f, 0.8f, 25.3f)) > 0.8f) >= 6, "the clutter burst across the room");
        Assert.All(books, b => Assert.True(b!.Position.Y > -0.05f, $"{b.Name} fell through the floor"));

        walk.To(12f, 0, 21f);
        walk.To(9f, 0, 21f, Walking);
        Assert.False(run.Get<Manor.Engine.Animation.Animator>("Library_Floaters").Enabled);
        float frozen = floaters.LocalPosition.Y;
        walk.To(8f, 0, 21f);
        walk.To(8f, 0, 25.5f, Walking);
        Assert.Equal(frozen, floaters.LocalPosition.Y);
        Assert.True(run.Object("Library_Crooked_Portrait").Transform.Position.Y < 2.15f, "the portrait slipped on its nail");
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

        // The grounds: the gate opens, the hall streams in on the path before the front door.
        walk.To(0, 0, -1.2f, Walking);
        Assert.True(IsOpen(run, "Garden_Gate"));
        walk.To(0, 0, 9.2f);
        Assert.False(Loaded(run, Hall));
        walk.To(0, 0, 19.4f, Walking);
        Assert.True(Loaded(run, Hall), "the hall is not in when the player reaches the front door");
        Assert.True(IsOpen(run, "Front_Door"));

        // Entering the manor: the analytics event and its achievement; the moonlight stays outside.
        walk.To(0, 0, 21.3f, Walking);
        Assert.True(Unlocked(run, "002"));
        Assert.Equal("Enter_the_Manor", Assert.Single(Analytics.Of(run.World).RecentEvents).Name);
        Assert.False(Any(run, "Moonlight").ActiveSelf);

        // The hall's west door to the corridor, which streams in from the hall's entrance and slams behind.
        walk.To(0, 0, 22f, Walking);
        walk.To(-5.4f, 0, 22f, Walking);
        Assert.True(Loaded(run, Corridor), "the corridor is not in when the player reaches the hall's west door");
        walk.To(-7.5f, 0, 22f, Walking);
        walk.To(-7.5f, 0, 26.5f);
        walk.Until(() => !IsOpen(run, "Hall_WestDoor"), 10, "the west door slams behind the player");
        walk.To(-7.5f, 0, 29.4f);
        Assert.False(Loaded(run, Library));
        walk.To(-7.5f, 0, 35.5f, Walking);
        walk.To(10f, 0, 35.5f, Walking);
        Assert.True(Loaded(run, Library), "the library is not in when the player reaches its door");
        // On the way the ghost girl crossed at her spot, and the corner played one of its sounds.
        Assert.False(run.The<Vey_Girls_Cross_Trigger>().firstime);
        Assert.True(run.The<Vey_Randon_timeline_trigger>().firsttime);

        // The library: the corridor door slams and the corridor streams out; the secret room; back to the hall.
        walk.To(10f, 0, 31.2f, Walking);
        walk.Until(() => !Loaded(run, Corridor), 200, "the corridor streams out behind the player");
        Assert.False(IsOpen(run, "Library_CorridorDoor"));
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
        walk.To(8f, 0, 26f);
        // The portrait by the door was blown into the room, the books flew their paths, the chair slid into the east aisle.
        var portrait = run.Get<Rigidbody>("Library_Blown_Portrait");
        Assert.False(portrait.IsKinematic);
        Assert.True(portrait.Position.X > 6.6f || portrait.Position.Y < 1f, $"the portrait is still on its wall at {portrait.Position}");
        Assert.All(run.The<Vey_Books_Fly_Trigger_Path>().books, b => Assert.True(b!.GetComponent<Manor.Engine.Animation.PathTween>()!.State is Manor.Engine.Animation.TweenState.Playing or Manor.Engine.Animation.TweenState.Complete, $"{b.Name} is still on its shelf"));
        Assert.True(Vector3.Distance(new Vector3(13.6f, 0, 28.5f), run.Object("Library_SlideChair").Transform.Position) < 0.01f);
        walk.To(6.8f, 0, 26f, Walking);
        Assert.True(IsOpen(run, "Hall_LibraryDoor"));
        run.Step(100);
        walk.To(4.5f, 0, 26f, Walking);

        // The art: five portraits looked at unlock the art lover.
        foreach (var (x, z) in new[] { (4.16f, 29f), (4.16f, 23.5f), (2.2f, 21.84f), (-2.2f, 21.84f), (-4.16f, 24f) })
        {
            Assert.False(Unlocked(run, "013"));
            walk.To(x, 0, z);
            run.Step(2);
        }
        Assert.True(Unlocked(run, "013"));

        // The elevator takes the player up; the upper floor's spawn point places them in the car.
        walk.To(0, 0, 31f);
        walk.To(0, 0, 33.3f, Walking);
        walk.Until(() => walk.Rig.Position.Y > 4.9f, 400, "the elevator lifts the player to the upper floor");
        Assert.True(Loaded(run, Upper));
        Assert.True(Vector3.Distance(new Vector3(0, 5, 33.3f), walk.Rig.Position) < 0.05f, $"the car's spawn point, not {walk.Rig.Position}");

        // Leaving the car: the ground floor streams out, the dolls wing in.
        walk.To(0, 5, 37.4f, Walking);
        walk.Until(() => !Loaded(run, Hall) && !Loaded(run, Library), 300, "the hall and the library stream out behind the player");
        Assert.False(Any(run, "Elevator_Fall").ActiveSelf);

        // The high room over the drop, through the Ouija room and the bathroom.
        walk.To(3.4f, 5, 36f);
        walk.To(5f, 5, 38f);
        walk.To(9.5f, 5, 38f);
        walk.To(12f, 5, 38f);
        walk.To(13f, 5, 33f);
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

        // The dolls room: exploring it unlocks the explorer and opens the elevator's way down.
        walk.To(0, 5, 48.8f, Walking);
        Assert.True(Unlocked(run, "003"));
        Assert.True(Any(run, "Elevator_Fall").ActiveSelf);

        // The fall: the cellar's spawn point drops the player by the wrecked car; the upper parts stream out.
        walk.To(0, 5, 35f);
        walk.To(0, 5, 33.2f, Walking);
        walk.Until(() => walk.Rig.Position.Y < -4f, 500, "the elevator falls into the cellar");
        Assert.True(Loaded(run, Cellar));
        walk.To(0, -5, 37.2f, Walking);
        walk.Until(() => !Loaded(run, Upper) && !Loaded(run, Dolls), 300, "the upper floor and the dolls wing stream out");
        // One maze layout stands, and the bat rig has taken one of the windows.
        var bats = run.The<Vey_Placement_Trigger_RND>();
        walk.Until(() => bats.Destination != null, 300, "the bat rig takes a window");
        Assert.Equal(bats.Destination!.Transform.Position, bats.Batrig!.Position);
        var maze = run.The<Vey_Labyrint_RND>();
        foreach (var (layout, n) in new[] { (maze.LabyrintA, 0), (maze.LabyrintB, 1), (maze.LabyrintC, 2) })
            Assert.All(layout, piece => Assert.Equal(n == maze.RND, piece!.ActiveSelf));

        // Through the dark to the cellar door and up the stairs to the grounds at dawn.
        walk.To(5f, -5, 34f);
        walk.To(18f, -5, 34f);
        walk.To(18f, -5, 27f);
        walk.To(19.3f, -5, 27f, Walking);
        Assert.True(IsOpen(run, "Cellar_ExitDoor"));
        run.Step(100);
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
