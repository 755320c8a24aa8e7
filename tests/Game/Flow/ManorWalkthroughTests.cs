using System.Numerics;
using Manor.Engine;
using Manor.Engine.Platform;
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

        // The library: the corridor door slams and the corridor streams out; the secret room; back to the hall.
        walk.To(10f, 0, 31.2f, Walking);
        walk.Until(() => !Loaded(run, Corridor), 200, "the corridor streams out behind the player");
        Assert.False(IsOpen(run, "Library_CorridorDoor"));
        walk.To(13f, 0, 31f);
        walk.To(14.8f, 0, 29.6f, Walking);
        walk.Until(() => IsOpen(run, "Library_SecretBookcase"), 10, "the bookcase opens");
        run.Step(200);
        walk.To(14.8f, 0, 32.8f, Walking);
        Assert.True(Unlocked(run, "015"));
        walk.To(14.8f, 0, 29.6f);
        walk.To(9f, 0, 29f);
        walk.To(8f, 0, 26f);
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
