/*
 * Drives the in-game pause menu with the left menu button and the right-hand ray. Pausing touches
 * several shared things at once: the time scale, the audio system, the camera's culling mask and
 * the running timelines. The tests check that all of them stop together and come back to their
 * earlier values, whichever way the menu is left. Order matters throughout, since a press needs a
 * frame to be seen, and timelines and resuming follow a frame later.
 */
using Manor.Tests.Harness;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Flow;
using Manor.Game.Menus;

namespace Manor.Tests.Game.Menus;

public class PauseMenuTests
{
    /// <summary>
    /// Taps the button and steps one frame, so the pause has taken effect on return. The button is
    /// still down at that point, so a caller needs another step before it can press again.
    /// </summary>
    static void PressMenu(ScenePlay run)
    {
        run.Input.Tap(ControllerSide.Left, XrButton.Menu);
        run.Step();
    }

    [Fact]
    public void Pause_StopsTimeSoundAndTimelines_CullsTheWorld_AndResumeContinuesWhereItStopped()
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(100);
        var camera = run.Object("CenterEyeAnchor").GetComponent<Camera>()!;
        var timeline = run.Object("Porch_Lamp_E").GetComponent<TimelinePlayer>()!;
        var clock = run.The<Game_Manager>();
        // Remembered before the pause, because the mask is replaced by the menu's own and must
        // return to exactly this value.
        int worldMask = camera.CullingMask;

        PressMenu(run);
        var menu = run.The<menu_raycast>();
        Assert.True(menu.Ipaused);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.World.GetModule<AudioSystem>().Pause);
        Assert.Equal(menu.MenuMask, camera.CullingMask);
        Assert.True(System.Numerics.Vector3.Distance(run.Object("MenuAnchor").Transform.Position, run.Object("Menu").Transform.Position) < 1e-4f);
        // The timeline is checked one frame after the menu, as it reacts to the pause on the
        // following frame; its time is recorded only once it has stopped.
        run.Step();
        Assert.Equal(TimelineState.Paused, timeline.State);
        double stoppedAt = timeline.Time;
        float clockAt = clock.gameTimer;

        run.AimRight("Resume");
        run.Step(100);
        Assert.Equal(stoppedAt, timeline.Time);
        Assert.Equal(clockAt, clock.gameTimer);
        Assert.True(run.Object("Resume").GetComponent<Menu_lettering_colors>()!.OnOff);
        Assert.False(run.Object("Restart").GetComponent<Menu_lettering_colors>()!.OnOff);

        run.PullRight();
        Assert.True(run.World.Log.Contains("resume"));
        Assert.True(menu.Ipaused); // the game runs again on the next frame
        run.Step();
        Assert.False(menu.Ipaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.GetModule<AudioSystem>().Pause);
        Assert.Equal(worldMask, camera.CullingMask);
        run.Step();
        Assert.Equal(TimelineState.Playing, timeline.State);
        // The timeline may move on by one or two frames only. If it had kept counting during the
        // pause, it would be more than 100 frames ahead.
        Assert.InRange(timeline.Time - stoppedAt, 0.5 * ScenePlay.DefaultFrame, 2.5 * ScenePlay.DefaultFrame);

        timeline.Pause(); // resumed once: the autopause does not fight a later pause
        run.Step(10);
        Assert.Equal(TimelineState.Paused, timeline.State);
    }

    [Fact]
    public void MenuButtonTwice_PausesAndUnpausesOnConsecutivePresses()
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(5);
        PressMenu(run);
        Assert.True(run.The<menu_raycast>().Ipaused);
        run.Step(); // the button comes up
        PressMenu(run);
        Assert.False(run.The<menu_raycast>().Ipaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
        // Other log lines are filtered out, so the comparison checks both the order and that each
        // message appears once.
        var texts = run.World.Log.Entries.Select(e => e.Text).Where(t => t is "Pause" or "unpause").ToArray();
        Assert.Equal(new[] { "Pause", "unpause" }, texts);
    }

    [Fact]
    public void PointingAtAnUntaggedObject_TurnsEveryHighlightOff()
    {
        using var run = new ScenePlay(scene: 3);
        run.Step(5);
        PressMenu(run);
        run.AimRight("mainmenu");
        run.Step(3);
        Assert.True(run.Object("mainmenu").GetComponent<Menu_lettering_colors>()!.OnOff);
        // The backdrop gets a collider so that the ray hits something without a menu tag; this is
        // a hit on the wrong object, not a miss. The sideways offset aims at a part of it beside
        // the menu items.
        run.Object("Backdrop").AddComponent<Manor.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(560, 420, 1);
        run.AimRight(run.Object("Backdrop").Transform.Position + new System.Numerics.Vector3(0.42f, 0, 0));
        run.Step(2);
        Assert.DoesNotContain(run.World.FindAll<Menu_lettering_colors>(), m => m.OnOff);
    }

    [Theory]
    [InlineData("mainmenu", 1, null, "main menu")]
    [InlineData("Restart", 6, "Thedarkness", "restart")]
    public void MenuChoice_LeavesWithTimeAndSoundRestored_AndPresenceAsItShould(string item, int scene, string? presence, string line)
    {
        // The deep link starts the game in scene 7 with presence already set, so there is
        // something to clear or keep: the main menu must clear it, while a restart goes to scene 6
        // and keeps it.
        using var run = new ScenePlay(launch: LaunchDetails.Deeplink("Thedarkness"));
        run.Step(5);
        Assert.Equal(7, run.ActiveIndex);
        Assert.Equal("Thedarkness", run.Presence);
        PressMenu(run);
        run.AimRight(item);
        run.Step(2);
        run.PullRight();
        run.Step(2);
        Assert.Equal(scene, run.ActiveIndex);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.GetModule<AudioSystem>().Pause);
        Assert.Equal(presence, run.Presence);
        Assert.True(run.World.Log.Contains(line));
    }

    [Fact]
    public void PauseTime_DoesNotUndoTheMenusPause()
    {
        using var run = new ScenePlay(scene: 3);
        // With this flag set, time still runs at 1 before the menu opens. The 20 frames after the
        // press give the component many chances to write the time scale back, and it must stay at
        // 0.
        run.The<PAUSE_TIME>().pause = true;
        run.Step(5);
        Assert.Equal(1f, run.World.Time.TimeScale);
        PressMenu(run);
        run.Step(20);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.The<menu_raycast>().Ipaused);
    }
}
