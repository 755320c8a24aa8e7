/*
 * Works the fog panel as a player would: aims the right hand, pulls the trigger, steps frames, and
 * reads the render settings and the panel's texts. PointAt turns a world target into a hand pose,
 * which counts only from the next step. The single test runs in a fixed order, with the trigger
 * held from the wheel to the slider.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Atmosphere;

/// <summary>The atmosphere test room (build index 15): the fog panel worked with the right hand's pointer.</summary>
public class AtmosphereLabTests
{
    const ControllerSide R = ControllerSide.Right;

    static void PointAt(ScenePlay s, Vector3 target)
    {
        var pointer = s.Object("MenuPointer").Transform;
        // Put the hand 0.5 m in front of the target, pointing at it.
        var from = target + new Vector3(0, 0, -0.5f);
        var space = s.Object("TrackingSpace").Transform;
        var rot = Mathx.LookRotation(Vector3.Normalize(target - from), Vector3.UnitY);
        // The pointer is turned relative to the hand. Multiplying by the inverse of that turn
        // makes the pointer, not the hand, face the target.
        var local = Quaternion.Inverse(pointer.LocalRotation);
        // Hand poses are relative to the tracking space, so position and rotation are both taken
        // out of world space.
        s.Input.SetHandPose(R, space.InverseTransformPoint(from), Quaternion.Normalize(Quaternion.Inverse(space.Rotation) * rot * local));
    }

    [Fact]
    public void ThePanel_StartsFromTheRoomsFog_TheWheelPicksTheColour_AndTheFarSliderMovesTheFog()
    {
        using var s = new ScenePlay(15);
        s.Step(5);
        var fog = s.World.GetModule<RenderSystem>().Settings;
        Assert.Equal((2f, 25f), (fog.FogStartDistance, fog.FogEndDistance));
        var wheel = s.Get<UIImage>("FogPanel/Wheel");
        Assert.NotNull(wheel.Sprite);
        var edge = wheel.Sprite!.GetPixel(wheel.Sprite.Width - 8, wheel.Sprite.Height / 2);
        Assert.True(edge.R > 0.9f && edge.G < 0.4f, $"the wheel's right edge is {edge}");

        // Point at the wheel's right edge (red) and hold the trigger.
        PointAt(s, new Vector3(-0.4f + 0.18f, 1.45f, 3.0f));
        s.Input.SetAxis(R, XrAxis1D.IndexTrigger, 1f);
        s.Step(3);
        Assert.True(fog.FogColor.R > 0.8f && fog.FogColor.G < 0.4f && fog.FogColor.B < 0.4f, $"fog colour {fog.FogColor}");
        Assert.Equal(fog.FogColor.ToHex(), s.Text("FogPanel/Hex"));

        // Then the far slider, three quarters along.
        PointAt(s, new Vector3(0.35f + 0.125f, 1.3f, 3.0f));
        s.Step(3);
        // The slider runs from 1 to 200, so three quarters along is 150.25. The 4 either way
        // allows for where the ray lands.
        float expected = 1f + 199f * 0.75f;
        Assert.InRange(fog.FogEndDistance, expected - 4f, expected + 4f);
        Assert.Equal(fogtool_canvas_manager.Format(fog.FogEndDistance), s.Text("FogPanel/FarText"));
        // Letting go must keep the chosen distance, not return to the old one.
        s.Input.SetAxis(R, XrAxis1D.IndexTrigger, 0f);
        s.Step(3);
        Assert.InRange(fog.FogEndDistance, expected - 4f, expected + 4f);
    }
}
