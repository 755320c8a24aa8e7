/*
 * Plays the manor's real scenes to check that the tools are placed and wired as their own tests
 * assume. One test walks the player's rig through scene 3 with the torch in hand, letting the
 * trigger volumes change the manager's flashlight state and the controller follow it. The others
 * load a scene, step it briefly and inspect objects by name, so renaming an object or moving it in
 * a scene can break them without any change in code.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Game.Interaction;
using Manor.Game.Menus;
using Manor.Game.Tools;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Tools;

/// <summary>The flashlight, its beam and the crucifix where the manor places them.</summary>
public class ManorToolsTests
{
    [Fact]
    public void Grounds_TheFlashlightLiesOnTheBench_AndThePorchFlickersIt()
    {
        using var run = new ScenePlay(3);
        run.Step(120);
        var torch = run.Object("Flashlight");
        var seat = run.Object("Flashlight_Bench_Seat").Transform.Position;
        // Checked after 120 frames, so a torch that slid or fell off the bench in that time would
        // be more than 0.15 from the seat.
        Assert.True(Vector3.Distance(torch.Transform.Position, seat) < 0.15f, $"the torch is at {torch.Transform.Position}, the seat at {seat}");
        Assert.Equal(3, run.Get<flash_light_trigger>("Torch_Flicker_Porch").FlashlightState);
        Assert.Same(run.The<Custom_Management>(), torch.GetComponent<Flashlight_controller>()!.Manager);
    }

    /// <summary>Walks the rig toward a point, a frame at a time at a walking pace (as the manor's walkthrough does).</summary>
    static void To(ScenePlay run, float x, float y, float z, float speed = 1.4f)
    {
        var rig = run.Object("OVRPlayerController").Transform;
        var start = rig.Position;
        var target = new Vector3(x, y, z);
        // Divides the distance by the length of one frame's step and rounds up, so the pace never
        // exceeds speed. The floor of 1 covers a rig already at the target, where zero steps would
        // mean no frame at all. Small steps matter: a single jump could pass over the trigger
        // volumes on the way.
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(start, target) / (speed * ScenePlay.DefaultFrame)));
        for (int i = 1; i <= n; i++)
        {
            rig.Position = Vector3.Lerp(start, target, i / (float)n);
            run.Step();
        }
    }

    [Fact]
    public void TheNight_TheTorchTakenAtTheGate_FlickersOnThePorch_SteadiesInTheHall_AndDiesInTheCorridor()
    {
        using var run = new ScenePlay(3);
        run.Away(Manor.Engine.Xr.ControllerSide.Left);
        run.Away(Manor.Engine.Xr.ControllerSide.Right);
        run.Step(30);
        var torch = run.Get<KinoraGrabbable>("Flashlight");
        var controller = torch.GetComponent<Flashlight_controller>()!;
        var manager = run.The<Custom_Management>();
        To(run, 0, 0, -1.2f);
        To(run, 1.9f, 0, 1.6f);
        // The palm goes to the torch's grab pivot first and the grip closes three frames later,
        // which gives the hand time to find the torch in range.
        run.Palm(Manor.Engine.Xr.ControllerSide.Right, torch.grabPivot.Transform.Position);
        run.Step(3);
        run.Grip(Manor.Engine.Xr.ControllerSide.Right, 1f);
        run.Step(15);
        Assert.NotNull(torch.CurrentGrabber);
        // The hand moves away with the grip still closed, so the torch travels with it. The check
        // near the end confirms that it was never dropped by the dying light.
        run.Away(Manor.Engine.Xr.ControllerSide.Right);
        To(run, 0, 0, 4f);
        To(run, 0, 0, 18.6f);
        Assert.Equal(3, manager.flashlightstate); // the porch
        // The manager's number changes first and the controller reads it afterwards, so two more
        // frames pass before the controller is checked.
        run.Step(2);
        Assert.True(controller.Flickering);
        To(run, 0, 0, 21.3f);
        To(run, 0, 0, 23.8f);
        Assert.Equal(1, manager.flashlightstate); // the hall
        // Goes back to z = 22 and then along x in straight legs, because To moves in a straight
        // line and takes no account of walls.
        To(run, 0, 0, 22f);
        To(run, -5.4f, 0, 22f);
        To(run, -7.5f, 0, 22f);
        To(run, -7.5f, 0, 28f);
        Assert.Equal(4, manager.flashlightstate); // half-way along the corridor
        // The state is already 4 here; the extra time lets the light itself go out before its
        // intensity is compared with exactly 0.
        run.Seconds(1.5f);
        Assert.True(controller.Off);
        Assert.Equal(0f, torch.GameObject.FindChild("Spot_Light_A")!.GetComponent<Manor.Engine.Rendering.Light>()!.Intensity);
        Assert.NotNull(torch.CurrentGrabber);
        Assert.Equal(0, run.World.Log.ErrorCount);
    }

    [Fact]
    public void Seance_TheCrucifixSignalled_IsNoLongerGrabbableTwoSecondsLater()
    {
        using var run = new ScenePlay(13);
        run.Step(10);
        var cross = run.Object("Seance_Crucifix");
        Assert.NotNull(cross.GetComponent<KinoraGrabbable>());
        var signal = run.World.Scenes.SelectMany(s => s.RootObjects).First(o => o.Name == "Seance_Crucifix_Signal");
        Assert.False(signal.ActiveSelf);
        signal.SetActive(true);
        // Slightly more than the two seconds in the test's name, so the removal is due by the time
        // of the check.
        run.Seconds(2.1f);
        Assert.Null(cross.GetComponent<KinoraGrabbable>());
        Assert.True(signal.IsDestroyed);
        Assert.Equal(0, run.World.Log.ErrorCount);
    }

    [Fact]
    public void Library_TheHiddenFace_OpensTheSecretBookcase_AndTheFallsGustWaitsInTheCellar()
    {
        using var library = new ScenePlay(12);
        var room = library.Get<Flash_Light_Raycast>("Library_HiddenFace/BeamRoom");
        // Reads the event's listener entry by target name and method instead of lighting the face
        // for its full time, so it proves the wiring and not the opening itself.
        Assert.Contains(room.completed.Listeners, l => l.Target?.Name == "Library_SecretBookcase" && l.Method == "Open");
        Assert.False(library.Get<Manor.Game.Flow.Vey_Story_Door>("Library_SecretBookcase").openOnEnter);

        using var cellar = new ScenePlay(9);
        // The tag is what makes this volume tear the torch from the hand, so losing it in the
        // scene would disarm the gust without an error.
        Assert.Equal("Dropper", cellar.Object("Cellar_FallGust").Tag);
    }
}
