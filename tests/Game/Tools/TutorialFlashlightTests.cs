using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Menus;
using Manor.Game.Tools;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Tools;

/// <summary>The tutorial's flashlight station played through: take the torch, walk the dark room, take the crucifix.</summary>
public class TutorialFlashlightTests
{
    static readonly ControllerSide R = ControllerSide.Right, L = ControllerSide.Left;

    static ScenePlay Tutorial()
    {
        var t = new ScenePlay(2);
        Assert.Equal(0, t.World.Log.ErrorCount);
        t.Away(L);
        t.Away(R);
        t.Step(10);
        return t;
    }

    static KinoraGrabber Grabber(ScenePlay t, ControllerSide side) => t.Get<KinoraGrabber>(side == L ? "CustomHandLeft" : "CustomHandRight");

    /// <summary>Walks the player with the left stick toward a point on the floor (the rig faces +z).</summary>
    static void WalkTo(ScenePlay t, float x, float z, int maxFrames = 900)
    {
        var rig = t.Object("OVRPlayerController").Transform;
        for (int i = 0; i < maxFrames; i++)
        {
            var to = new Vector2(x - rig.Position.X, z - rig.Position.Z);
            if (to.Length() < 0.08f) break;
            t.Input.SetThumbstick(L, Vector2.Normalize(to) * MathF.Min(1f, to.Length() * 2f + 0.3f));
            t.Step();
        }
        t.Input.SetThumbstick(L, Vector2.Zero);
        t.Step(20);
        Assert.True(new Vector2(x - rig.Position.X, z - rig.Position.Z).Length() < 0.15f, $"stuck at {rig.Position} on the way to ({x}, {z})");
    }

    [Fact]
    public void TakingTheFlashlight_IntoTheDarkRoom_ItDiesInTheCorner_AndFlickersAtTheDoor()
    {
        using var t = Tutorial();
        var torch = t.Get<KinoraGrabbable>("Flashlight");
        var controller = torch.GetComponent<Flashlight_controller>()!;
        var spot = torch.GameObject.FindChild("Spot_Light_A")!.GetComponent<Light>()!;
        t.Step(30); // switched on at the first frame: the switch-on flash has settled
        var lens = controller.mat;
        var manager = t.Get<Custom_Management>("OVRPlayerController");
        Assert.Same(manager, controller.Manager);
        Assert.Equal(new Color(1, 1, 1, 1), lens.GetColor(Flashlight_controller.EmissiveColor));
        Assert.True(spot.Intensity > 3f);

        WalkTo(t, -1.8f, -3.3f); // round the grab table
        WalkTo(t, -1.8f, -1.5f);
        WalkTo(t, 2.95f, -1.2f); // to the table by the dark room's door
        t.Palm(R, torch.grabPivot.Transform.Position);
        t.Step(3);
        t.Grip(R, 1f);
        t.Step(15);
        Assert.Same(Grabber(t, R), torch.CurrentGrabber);
        Assert.Equal(1f, t.Object("r_hand_skeletal_lowres").GetComponent<Manor.Engine.Animation.Animator>()!.GetLayerWeight(Vey_hand_poses_controller.FlashlightLayer));
        t.Away(R); // the hand, torch and all, back in front of the body

        WalkTo(t, 2.95f, -3.0f);
        Assert.Equal(3, manager.flashlightstate); // the door flickers it
        WalkTo(t, 2.95f, -3.9f);
        Assert.Equal(1, manager.flashlightstate); // deeper in it steadies
        WalkTo(t, 3.6f, -4.55f);
        Assert.Equal(4, manager.flashlightstate);
        t.Step(100); // the dying clip has played out
        Assert.True(controller.Off);
        Assert.Equal(0f, spot.Intensity);
        Assert.Equal(new Color(0, 0, 0, 1), lens.GetColor(Flashlight_controller.EmissiveColor));
        Assert.Same(Grabber(t, R), torch.CurrentGrabber);

        WalkTo(t, 2.95f, -3.9f);
        WalkTo(t, 2.95f, -3.0f);
        Assert.Equal(3, manager.flashlightstate);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), lens.GetColor(Flashlight_controller.EmissiveColor));
        float low = float.MaxValue, high = 0f;
        for (int i = 0; i < 100; i++) { t.Step(); low = MathF.Min(low, spot.Intensity); high = MathF.Max(high, spot.Intensity); }
        Assert.True(low < 1f && high > 4f, $"flicker between {low} and {high}");
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void Crucifix_TakenUp_IsTornAwayASecondLater_FallsAgainWhenRetaken_AndIsThenNoLongerGrabbable()
    {
        using var t = Tutorial();
        var cross = t.Get<KinoraGrabbable>("Crucifix");
        var droper = t.Get<Crusifix_Droper>("Crucifix_Droper");
        var at = cross.grabPivot.Transform.Position;
        t.Palm(L, at);
        t.Step(3);
        t.Grip(L, 1f);
        t.Step(2);
        Assert.Same(Grabber(t, L), cross.CurrentGrabber);
        Assert.True(t.StepUntil(() => droper.Signal, 120)); // a second after the grab
        t.Step(1);
        Assert.Null(cross.CurrentGrabber);

        // Retaken within the signalled second: it falls again before the next frame is out.
        int grabs = 0;
        cross.Grabbed += _ => grabs++;
        t.Grip(L, 0f);
        t.Palm(L, cross.grabPivot.Transform.Position);
        t.Step(3);
        t.Grip(L, 1f);
        t.Step(1);
        Assert.Equal(1, grabs);
        t.Step(1);
        Assert.Null(cross.CurrentGrabber);
        Assert.Null(Grabber(t, L).GrabbedObject);

        t.Grip(L, 0f);
        t.Step(80);
        Assert.Null(t.Object("Crucifix").GetComponent<KinoraGrabbable>());
        Assert.Null(t.World.Find("Crucifix_Signal"));
        Assert.True(droper.IsDestroyed);
        t.Palm(L, t.Object("Crucifix").Transform.Position);
        t.Step(3);
        t.Grip(L, 1f);
        t.Step(10);
        Assert.Null(Grabber(t, L).GrabbedObject);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void HoldingTheBeamOnTheFace_RevealsIt_StuttersTheTorch_AndShowsTheSign()
    {
        using var t = Tutorial();
        var room = t.Get<Flash_Light_Raycast>("Booth_Hidden/BeamRoom");
        var rig = t.Object("OVRPlayerController");
        // Straight to the middle of the dark room, the beam on the face (the beam object itself is moved: the
        // hand's aim is another test's business).
        rig.Transform.Position = new Vector3(2.6f, 0f, -3.5f);
        var torch = t.Object("Flashlight");
        torch.GetComponent<Manor.Engine.Physics.Rigidbody>()!.IsKinematic = true;
        torch.Transform.SetPositionAndRotation(new Vector3(2.5f, 1.45f, -3.0f), Mathx.Euler(0f, 180f, 0f));
        t.Step(20);
        Assert.True(room.Iactive);
        Assert.True(t.StepUntil(() => room.timetick > 0f, 20));
        Assert.True(t.StepUntil(() => !room.singletime, (int)(room.time / t.Frame) + 10));
        t.Step(2);
        Assert.Equal(1f, room.mymaterial.GetFloat("_Opacity"));
        Assert.True(t.Object("Sign_Revealed").ActiveSelf);
        Assert.Equal(5, t.Get<Custom_Management>("OVRPlayerController").flashlightstate);
    }
}
