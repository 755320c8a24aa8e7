/*
 * Plays the main menu scene, build index 1, with a scripted right-hand ray and trigger. Each test
 * aims at a menu object, steps frames so that the ray and its effects catch up, and then reads the
 * active scene, the sounds, the materials or the surviving objects. Frame counts stand for time at
 * 72 frames per second, so the waits in the tests depend on that rate. A fresh ScenePlay per test
 * keeps loaded scenes and sounds from carrying over.
 */
using Manor.Tests.Harness;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Menus;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Menus;

public class MainMenuTests
{
    [Theory]
    [InlineData("Menu_Play", 3)]
    [InlineData("Menu_Tutorial", 2)]
    [InlineData("Menu_gauntlet", 6)]
    public void RightTrigger_OnAMenuObject_LoadsItsSceneOneSecondLater(string menuObject, int buildIndex)
    {
        using var run = new ScenePlay();
        run.AimRight(menuObject);
        run.Step(3);
        run.PullRight();
        // The trigger pull itself takes one frame, so 70 more make 71; the two steps after the
        // first check bring it to 73, just past the 72 that the wait needs.
        run.Step(70);
        Assert.Equal(1, run.ActiveIndex); // 71 frames: the wait of 1 s (72 frames) is not over
        run.Step(2);
        Assert.Equal(buildIndex, run.ActiveIndex);
    }

    [Fact]
    public void LeftTrigger_OnPlay_DoesNothing()
    {
        using var run = new ScenePlay();
        run.AimRight("Menu_Play");
        run.Step(3);
        run.Input.Tap(ControllerSide.Left, XrButton.IndexTrigger);
        // 200 frames is well beyond the one-second wait, so a load that was merely delayed would
        // show up as well.
        run.Step(200);
        Assert.Equal(1, run.ActiveIndex);
        Assert.DoesNotContain(3, run.Loaded);
    }

    [Fact]
    public void HoverSound_PlaysOncePerObject_AndAgainOnlyAfterTheRayLeftTheMenu()
    {
        using var run = new ScenePlay();
        var play = run.Object("Menu_Play").GetComponent<AudioSource>()!;
        var tutorial = run.Object("Menu_Tutorial").GetComponent<AudioSource>()!;

        run.AimRight("Menu_Play");
        run.Step();
        Assert.True(play.IsPlaying);
        // The first hover sound has to run out before silence can prove anything; 400 frames is
        // the limit for that, and the 120 after it would reveal a repeat.
        Assert.True(run.World.StepUntil(() => !play.IsPlaying, 400));
        run.Step(120);
        Assert.False(play.IsPlaying); // resting on the same object: no second hover sound

        run.AimRight("Menu_Tutorial");
        run.Step(5);
        Assert.False(tutorial.IsPlaying); // straight from one object to the next: none either

        run.AimRight(new Vector3(-3.9f, 1.5f, 0f)); // the west wall, untagged
        run.Step();
        // With aplay cleared, the next menu object can sound again, which is why the ray must rest
        // on an untagged surface before returning.
        Assert.False(run.The<Main_menu_raycast>().aplay);
        run.AimRight("Menu_Tutorial");
        run.Step();
        Assert.True(tutorial.IsPlaying);
    }

    [Fact]
    public void PointedObject_Glows_OthersStayDark_AndTheMarkerSitsOnIt()
    {
        using var run = new ScenePlay();
        run.AimRight("Menu_Play");
        // The glow is compared with a tolerance after a long wait because it approaches its colour
        // over time; the way back to dark gets the same 216 frames.
        run.Step(216); // 3 s
        Color Glow(string name) => run.Object(name).GetComponent<MeshRenderer>()!.Material.GetColor(menu_material.EmissionProperty);
        var lit = run.Object("Menu_Play").GetComponent<menu_material>()!.interactivecolor;
        Assert.True(Vector4.Distance(Glow("Menu_Play").ToVector4(), lit.ToVector4()) < 0.01f);
        Assert.Equal(0f, Glow("Menu_Tutorial").R, 3);
        Assert.True(run.Object("Menu_Play").GetComponent<MeshRenderer>()!.HasOwnMaterial()); // the glow is on its own copy
        var marker = run.Object("UIPointer").Transform.Position;
        Assert.True(MathF.Abs(marker.Z - (1.6f - 0.21f)) < 0.02f, $"marker at {marker}");

        run.AimRight(new Vector3(3.9f, 1.5f, 0f));
        run.Step(216);
        Assert.True(Glow("Menu_Play").R < 0.05f);
    }

    [Fact]
    public void ReopeningTheMenu_KeepsExactlyOneSetOfSurvivors()
    {
        using var run = new ScenePlay();
        for (int i = 0; i < 2; i++)
        {
            // Leaving for scene 3 and coming back makes the menu scene bring its own copies again,
            // twice. Inactive objects are counted too, so a duplicate that was only switched off
            // would still fail, and the single log line shows that just one deep link object was
            // made persistent.
            run.Scenes.LoadScene(3);
            run.Step(2);
            run.Scenes.LoadScene(1);
            run.Step(2);
        }
        Assert.Single(run.World.FindAll<Quests_Manager>(includeInactive: true));
        var deepLink = Assert.Single(run.World.FindAll<Vey_DeepLink>(includeInactive: true));
        Assert.True(deepLink.GameObject.Scene.IsPersistent);
        Assert.Equal(1, run.World.Log.Count(" DP AWAKED DONT DESTROY"));
    }
}
