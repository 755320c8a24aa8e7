/*
 * Checks behaviours that decide what is drawn: an opener for an occlusion portal, two switches for
 * the head camera's mask and far plane, and a component that turns lights on by distance. Most
 * tests set a behaviour's fields, step once so that its start-up code has run, and then send
 * trigger entries by hand. WithHead adds a camera on an object named CenterEyeAnchor, which the
 * switches find for themselves.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Atmosphere;

namespace Manor.Tests.Game.Atmosphere;

public class CullingTests
{
    static (AtmosphereKit k, Camera cam) WithHead()
    {
        var k = new AtmosphereKit();
        var head = new GameObject(k.World, "CenterEyeAnchor");
        var cam = head.AddComponent<Camera>();
        // All bits set means all layers are drawn. This and the far plane of 1000 differ from the
        // values the switches set, so any change shows.
        cam.CullingMask = -1;
        cam.FarClipPlane = 1000f;
        return (k, cam);
    }

    [Fact]
    public void PortalOpensOnFirstPlayerEntry_AndStaysOpen()
    {
        var k = new AtmosphereKit();
        var portal = new GameObject(k.World, "Door").AddComponent<OcclusionPortal>();
        // Opened by hand first, so that finding it closed after the step proves the opener closed
        // it.
        portal.Open = true;
        var opener = k.Add<Vey_Occlusion_portals>();
        opener.myportal = portal;
        k.Step();
        Assert.False(portal.Open); // closed before the first frame
        AtmosphereKit.Enter(opener, k.Stranger);
        Assert.False(portal.Open);
        AtmosphereKit.Enter(opener, k.Player);
        // Leaving and entering again must not close the portal; an opener that toggled would end
        // with it shut.
        AtmosphereKit.Exit(opener, k.Player);
        k.Step();
        AtmosphereKit.Enter(opener, k.Player);
        Assert.True(portal.Open);
    }

    [Fact]
    public void LastSwitchEnteredDecides_LeavingRestoresNothing_StrangersChangeNothing()
    {
        var (k, cam) = WithHead();
        var a = k.Add<Trigger_Culling_Mask>("A");
        a.Mask = 0b0101;
        var b = k.Add<Vey_cullung_Layer_Trig_v2>("B");
        b.Mask = 0b1001; b.Clipping = 35f;
        k.Step();
        // Clipping was not assigned on A, so 20 is its default, and it is the far plane expected
        // below.
        Assert.Equal(20f, a.Clipping);
        Assert.Same(cam, a.myCamera);

        AtmosphereKit.Enter(a, k.Stranger);
        Assert.Equal((-1, 1000f), (cam.CullingMask, cam.FarClipPlane));
        AtmosphereKit.Enter(a, k.Player);
        Assert.Equal((0b0101, 20f), (cam.CullingMask, cam.FarClipPlane));
        AtmosphereKit.Enter(b, k.Player);
        // After the exit the camera must still hold B's values, not those of A or the ones before
        // both.
        AtmosphereKit.Exit(b, k.Player);
        Assert.Equal((0b1001, 35f), (cam.CullingMask, cam.FarClipPlane));
        AtmosphereKit.Enter(a, k.Player);
        Assert.Equal((0b0101, 20f), (cam.CullingMask, cam.FarClipPlane));
    }

    [Fact]
    public void SecondFormNotAsTrigger_SetsTheStartingViewOnce_AndIgnoresEntries()
    {
        var (k, cam) = WithHead();
        var v = k.Add<Vey_cullung_Layer_Trig_v2>();
        v.asTrigger = false; v.Mask = 0b11; v.Clipping = 12f;
        k.Step();
        Assert.Equal((0b11, 12f), (cam.CullingMask, cam.FarClipPlane));
        // Values that the switch did not set, so an entry that applied 0b11 and 12 again would be
        // noticed.
        cam.CullingMask = 7; cam.FarClipPlane = 50f;
        AtmosphereKit.Enter(v, k.Player);
        Assert.Equal((7, 50f), (cam.CullingMask, cam.FarClipPlane));
    }

    [Fact]
    public void WithoutAHeadCamera_SwitchesDoNothing()
    {
        var k = new AtmosphereKit();
        var v = k.Add<Vey_cullung_Layer_Trig_v2>();
        v.asTrigger = false;
        k.Step();
        // This switch is entered with no step after it was added, and must still cope with having
        // no camera.
        AtmosphereKit.Enter(k.Add<Trigger_Culling_Mask>(), k.Player);
        Assert.DoesNotContain(k.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    [InlineData(0f, true)]
    public void LightsWithinFiveMetresAreOn(float distance, bool on)
    {
        var k = new AtmosphereKit();
        var lamp = new GameObject(k.World, "Lamp");
        lamp.Transform.Position = new Vector3(distance, 0, 0);
        var light = lamp.AddComponent<Light>();
        // Starts in the opposite state, so the test passes only if the component really sets it.
        light.Enabled = !on;
        // The component's object stands at the origin, so the lamp's x is the distance. Exactly 5
        // counts as near; 5.01 does not.
        var lo = k.Add<Light_Occlusion>();
        // The empty entry comes first, so a loop that stopped at it would never reach the real
        // light.
        lo.Lights.Add(null);
        lo.Lights.Add(light);
        k.Step();
        Assert.Equal(on, light.Enabled);
    }

    [Fact]
    public void EmptyListOrDestroyedLight_LeavesTheRestAlone()
    {
        var k = new AtmosphereKit();
        var far = new GameObject(k.World, "Far");
        far.Transform.Position = new Vector3(50, 0, 0);
        var light = far.AddComponent<Light>();
        var gone = new GameObject(k.World, "Gone").AddComponent<Light>();
        k.Add<Light_Occlusion>();
        var lo = k.Add<Light_Occlusion>();
        lo.Lights.Add(gone);
        lo.Lights.Add(light);
        // Destroyed while still first in the list. The light 50 m away comes after it and must
        // still be turned off.
        k.World.Destroy(gone.GameObject);
        k.Step();
        Assert.False(light.Enabled);
    }
}
