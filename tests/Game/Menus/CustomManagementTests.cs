/*
 * Builds a small world by hand and checks what Custom_Management does to it at creation. Make
 * writes the preferences first, then an optional headset manager, and the player rig last, because
 * the component reads both while it is being set up. The tests then read the results from the XR
 * display, the player controller and the shader globals without stepping the world, so anything
 * applied only on a later frame would fail them.
 */
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Menus;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Menus;

public class CustomManagementTests
{
    /// <summary>
    /// A null quest2 leaves the world without a Quests_Manager, which is a different case from one
    /// that says false: it expects the Unknown colour space rather than Rec2020.
    /// </summary>
    static (World w, Custom_Management cm, PlayerController pc) Make(bool? quest2, bool fov4 = true, Action<Preferences>? prefs = null)
    {
        var w = new World();
        prefs?.Invoke(w.GetModule<Preferences>());
        if (quest2 is { } q)
        {
            var qm = new GameObject(w, "Quests_Manager").AddComponent<Quests_Manager>();
            qm.Quest2 = q;
        }
        Custom_Management cm;
        PlayerController pc;
        // The component's fields are filled in after AddComponent but still inside this scope, so
        // the setup can see fov4: false has to give foveation level 3 instead of 4.
        using (w.Construct())
        {
            var rig = new GameObject(w, "OVRPlayerController");
            pc = rig.AddComponent<PlayerController>();
            cm = rig.AddComponent<Custom_Management>();
            cm.playerController = pc;
            cm.normalController = true;
            cm.fov4 = fov4;
        }
        return (w, cm, pc);
    }

    [Theory]
    [InlineData(true, true, DisplayColorSpace.RiftS, 4, true)]
    [InlineData(false, true, DisplayColorSpace.Rec2020, 4, false)]
    [InlineData(false, false, DisplayColorSpace.Rec2020, 3, false)]
    [InlineData(null, true, DisplayColorSpace.Unknown, 4, false)]
    public void Creation_AppliesTheRenderSetupOfTheHeadsetKnownThen(bool? quest2, bool fov4, DisplayColorSpace space, int foveation, bool dynamic)
    {
        var (w, _, _) = Make(quest2, fov4);
        var d = w.GetModule<XrInput>().Display;
        Assert.Equal((space, foveation, dynamic, true), (d.ColorSpace, d.FixedFoveationLevel, d.DynamicFoveation, d.ColorGamutManagement));
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("fixed foveation level " + foveation));
    }

    [Fact]
    public void FreshStore_GivesSmoothTurningAtPointThree_AndStoredChoicesApply()
    {
        var (_, _, fresh) = Make(true);
        Assert.Equal((false, 0.3f, 45f), (fresh.SnapRotation, fresh.RotationAmount, fresh.RotationRatchet));

        var (w, cm, pc) = Make(true, prefs: p =>
        {
            p.SetInt("snapRotation", 1); p.SetInt("rotationSpeed", 1); p.SetInt("rotationDegrees", 1); p.SetFloat("SkinColor", 0.7f);
        });
        // A stored 1 selects the second option of each pair: snap instead of smooth, 0.1 instead
        // of 0.3, 90 degrees instead of 45.
        Assert.Equal((true, 0.1f, 90f), (pc.SnapRotation, pc.RotationAmount, pc.RotationRatchet));
        Assert.Equal((1, 1, 1), (cm.snapRotation, cm.rotationSpeed, cm.rotationDegrees));
        Assert.Equal(0.7f, w.Rendering().Globals.GetGlobalFloat("Skin_color"));
        Assert.Equal(1, cm.flashlightstate);
    }
}
