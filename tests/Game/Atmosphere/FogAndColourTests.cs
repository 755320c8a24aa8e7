/*
 * Tests the fog trigger, the fog tuning panel, the colour wheel, the colour grading material and
 * the switch for post-processing. Fog blends advance only as frames run, so those tests enter a
 * trigger through AtmosphereKit, step, and read the render settings. Panel and Wheel wire up their
 * objects inside a Construct scope before the first step. Graded needs no frames: it calls Apply
 * directly and returns the material to be read.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Atmosphere;

namespace Manor.Tests.Game.Atmosphere;

public class FogAndColourTests
{
    [Fact]
    public void FreshTrigger_IsHalfWayInTheEntryFrame_AndThereAfterOneSecond_ASecondBlendTakesTwo()
    {
        var k = new AtmosphereKit();
        k.Fog.FogEndDistance = 20f;
        k.Fog.Fog = false;
        var fog = k.Add<FOG_trigger>();
        // The t of 0.5 matters: the first blend starts from it, which is why that blend is half
        // done at once and takes half as long as the next.
        Assert.Equal((100f, 0.5f, true), (fog.FogEnd, fog.t, fog.Fog_Enable));
        k.Step();
        AtmosphereKit.Enter(fog, k.Stranger);
        k.Step();
        Assert.Equal(20f, k.Fog.FogEndDistance);

        AtmosphereKit.Enter(fog, k.Player);
        Assert.True(k.Fog.Fog);
        k.Step();
        // From 20 towards 100 at t = 0.5: 20 + 80 * 0.5 = 60.
        Assert.Equal(60f, k.Fog.FogEndDistance, 3);
        k.Seconds(1f);
        Assert.False(fog.OnOff);
        // A finished blend puts t back to 0, so the next one runs its full length.
        Assert.Equal(0f, fog.t);
        // The last distance written may fall just short of the target, hence a range instead of
        // exactly 100.
        Assert.InRange(k.Fog.FogEndDistance, 99f, 100f);

        fog.FogEnd = 40f;
        AtmosphereKit.Enter(fog, k.Player);
        k.Seconds(1f);
        Assert.True(fog.OnOff);
        // This blend goes from about 100 to 40 and starts at t = 0. After one of its two seconds
        // it is half way, near 70.
        Assert.InRange(k.Fog.FogEndDistance, 69f, 71f);
        // The extra 0.05 s is three frames, enough to pass the end despite rounding.
        k.Seconds(1.05f);
        Assert.False(fog.OnOff);
        Assert.InRange(k.Fog.FogEndDistance, 40f, 40.5f);
    }

    [Fact]
    public void ColourBlends_OnlyWithChangeColor_AndStartDistanceIsNeverTouched()
    {
        var k = new AtmosphereKit();
        k.Fog.FogColor = Color.White;
        k.Fog.FogStartDistance = 3f;
        var fog = k.Add<FOG_trigger>();
        fog.FOG = Color.Black;
        AtmosphereKit.Enter(fog, k.Player);
        // The blend is running here, yet the colour must stay white because Change_Color is still
        // off.
        k.Step();
        Assert.Equal(Color.White, k.Fog.FogColor);
        fog.Change_Color = true;
        AtmosphereKit.Enter(fog, k.Player);
        k.Step();
        // At least half way from white to black leaves red at about 0.5 or less; 0.6 gives some
        // room.
        Assert.True(k.Fog.FogColor.R < 0.6f);
        Assert.Equal(3f, k.Fog.FogStartDistance);
    }

    [Fact]
    public void OnOffAndFogSwitches()
    {
        var k = new AtmosphereKit();
        var fog = k.Add<FOG_trigger>();
        fog.FOGON();
        Assert.True(k.Fog.Fog);
        fog.FOGOFF();
        Assert.False(k.Fog.Fog);
        // On() before any entry blends from the uncaptured start values (distance 0), as designed.
        fog.On();
        k.Step();
        // The same half-way first frame as after an entry, but from 0: 100 * 0.5 = 50.
        Assert.Equal(50f, k.Fog.FogEndDistance, 3);
        fog.Off();
        // Off stops the blend where it is, so 30 more frames must not move the distance.
        float held = k.Fog.FogEndDistance;
        k.Seconds(0.5f);
        Assert.Equal(held, k.Fog.FogEndDistance);
    }

    /// <summary>
    /// The fog distances are set before the panel exists, so they are the state it finds on
    /// starting. All its references are assigned before the scope closes.
    /// </summary>
    static (AtmosphereKit k, fogtool_canvas_manager m) Panel()
    {
        var k = new AtmosphereKit();
        k.Fog.FogStartDistance = 12.5f;
        k.Fog.FogEndDistance = 100f;
        fogtool_canvas_manager m;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Panel");
            m = go.AddComponent<fogtool_canvas_manager>();
            UISlider S(string n)
            {
                var s = new GameObject(k.World, n).AddComponent<UISlider>();
                // The range has to hold the starting distances of 12.5 and 100.
                s.MaxValue = 200f;
                return s;
            }
            m.fogNearslider = S("Near"); m.fogFarslider = S("Far");
            m.brightslider = new GameObject(k.World, "Bright").AddComponent<UISlider>();
            m.neartxt = new GameObject(k.World, "NearText").AddComponent<UIText>();
            m.fartxt = new GameObject(k.World, "FarText").AddComponent<UIText>();
            m.colorWheel = new GameObject(k.World, "Wheel").AddComponent<UIImage>();
        }
        return (k, m);
    }

    [Fact]
    public void TuningPanel_StartsFromTheFogAsItIs_AndSlidersTakeOver()
    {
        var (k, m) = Panel();
        // Several frames, so that sliders pushing their own initial values into the fog would be
        // caught.
        k.Step(3);
        Assert.Equal((12.5f, 100f), (k.Fog.FogStartDistance, k.Fog.FogEndDistance));
        Assert.Equal(("12.5", "100"), (m.neartxt!.Text, m.fartxt!.Text));
        Assert.Equal((12.5f, 100f), (m.fogNearslider!.Value, m.fogFarslider!.Value));

        m.fogFarslider.Value = 42f;
        // Called directly because Panel connects no listener to the sliders.
        m.FogFAR();
        m.fogNearslider.Value = 2f;
        m.FogNear();
        k.Step();
        Assert.Equal((2f, 42f), (k.Fog.FogStartDistance, k.Fog.FogEndDistance));
        Assert.Equal(("2", "42"), (m.neartxt.Text, m.fartxt.Text));

        m.brightslider!.Value = 0.5f;
        m.ColorBright();
        // One half gives the same result whether the slider brightens or darkens; the brightness
        // test further down, with 0.75, settles that it darkens.
        Assert.Equal(0.5f, m.colorWheel!.Color.R, 3);
    }

    /// <summary>
    /// A wheel one metre square stands at (0, 1, 2) with the picker half a metre in front of it.
    /// The trigger is already held on return, so the first step can pick a colour.
    /// </summary>
    static (AtmosphereKit k, uiPanel p, Transform picker) Wheel()
    {
        var k = new AtmosphereKit();
        var input = new ScriptedInput();
        k.World.GetModule<XrInput>().Source = input;
        uiPanel p;
        Transform picker;
        using (k.World.Construct())
        {
            var wheel = new GameObject(k.World, "Wheel") { Tag = "colorwheel" };
            wheel.Transform.Position = new Vector3(0, 1, 2);
            var rect = wheel.AddComponent<RectSize>();
            rect.Width = 1f; rect.Height = 1f;
            var tex = new Texture(4, 4, "wheel");
            // Red grows with x and green with y, so a colour tells which texel was read: (3, 3) is
            // FFFF33, with the constant 0.2 giving the 33.
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, new Color(x / 3f, y / 3f, 0.2f));
            wheel.AddComponent<UIImage>().Sprite = tex;
            var box = wheel.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 0.02f);
            var thumb = new GameObject(k.World, "Thumb");
            var pk = new GameObject(k.World, "Picker");
            pk.Transform.Position = new Vector3(0, 1, 1.5f);
            picker = pk.Transform;
            var go = new GameObject(k.World, "Panel");
            p = go.AddComponent<uiPanel>();
            p.colorPanel = wheel; p.thumb = thumb.Transform; p.Picker = picker; p.offZ = -0.01f;
            p.hextxt = new GameObject(k.World, "Hex").AddComponent<UIText>();
            p.ColorBar = new GameObject(k.World, "Bar").AddComponent<UIImage>();
        }
        input.SetAxis(ControllerSide.Right, XrAxis1D.IndexTrigger, 1f);
        return (k, p, picker);
    }

    [Fact]
    public void PointingAtTheWheel_PicksItsColour_AndHoldingWithoutPointingKeepsSettingTheFog()
    {
        var (k, p, picker) = Wheel();
        // An offset of 0.3 from the centre is 0.8 of the way across, and 0.8 * 4 = 3.2 falls in
        // texel 3 on both axes.
        picker.Position = new Vector3(0.3f, 1.3f, 1.5f); // upper right quarter of the wheel
        k.Step(2);
        Assert.Equal("FFFF33", p.myColor.ToHex());
        Assert.Equal("FFFF33", p.hextxt!.Text);
        Assert.Equal(p.myColor, k.Fog.FogColor);
        Assert.Equal(p.myColor, p.ColorBar!.Color);

        picker.Position = new Vector3(5f, 1f, 1.5f); // off the wheel
        // Red is put in by hand, so the fog returns to the picked colour only if the panel writes
        // it again while the trigger is held.
        k.Fog.FogColor = Color.Red;
        k.Step();
        Assert.Equal(p.myColor, k.Fog.FogColor);
    }

    /// <summary>
    /// Coordinates are fractions of the given size. On four texels 0.5 gives 2, 0.49 gives 1.96 and
    /// is cut to 1, and 0.01 gives 0; values outside go to the nearest edge texel.
    /// </summary>
    [Theory]
    [InlineData(-3f, -3f, 0, 0)]
    [InlineData(9f, 9f, 3, 3)]
    [InlineData(0.5f, 0.5f, 2, 2)]
    [InlineData(0.49f, 0.01f, 1, 0)]
    public void TexelIndicesAreClampedToTheTexture(float qx, float qy, int x, int y)
    {
        var (_, p, _) = Wheel();
        Assert.True(p.getImageColor(new Vector2(qx, qy), Vector2.One, out var c));
        Assert.Equal(new Color(x / 3f, y / 3f, 0.2f).ToHex(), c.ToHex());
    }

    [Fact]
    public void BrightnessDarkensThePickedColour_AndAnUnreadableWheelGivesNone()
    {
        var (k, p, _) = Wheel();
        // No brightness source is set yet, so the colour must come through unchanged.
        p.showImageColor(new Color(1f, 0f, 0f));
        Assert.Equal(new Color(1f, 0f, 0f), p.myColor);
        var m = k.Add<fogtool_canvas_manager>();
        m.brightslider = new GameObject(k.World, "B").AddComponent<UISlider>();
        m.brightslider.Value = 0.75f;
        p.brightness = m;
        p.showImageColor(new Color(1f, 0f, 0f));
        // The slider is taken away from one: 1 - 0.75 = 0.25 of the picked red.
        Assert.Equal(0.25f, p.myColor.R, 4);
        // With no sprite there is nothing to read, and the method must report that by returning
        // false.
        p.colorPanel!.GetComponent<UIImage>()!.Sprite = null;
        Assert.False(p.getImageColor(Vector2.Zero, Vector2.One, out _));
    }

    /// <summary>
    /// Runs the caller's settings before Apply, so the returned material holds the terms worked out
    /// from them. No frame is stepped.
    /// </summary>
    static Material Graded(Action<ColorGrading> set)
    {
        var k = new AtmosphereKit();
        var m = new Material("grading");
        var g = k.Add<ColorGrading>();
        g.material = m;
        set(g);
        g.Apply(m);
        return m;
    }

    /// <summary>
    /// The last column is (1 - cos) / √3, with 0.57735 for 1 / √3: at 180 degrees that is 2 *
    /// 0.57735, at 90 degrees once, and at 0 nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(180, -1f, 0f, 2f * 0.57735f)]
    [InlineData(90, 0f, 1f, 0.57735f)]
    public void HueRotationTerms(int hue, float cos, float sin, float k)
    {
        var m = Graded(g => g.Hue = hue);
        Assert.Equal(cos, m.GetFloat("_HueCos"), 5);
        Assert.Equal(sin, m.GetFloat("_HueSin"), 5);
        var v = m.GetVector("_HueVector");
        Assert.Equal(new Vector4(k, k, k, 0f), new Vector4(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5), v.W), new Vec4Near());
    }

    sealed class Vec4Near : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant
        /// ensures it.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    [Fact]
    public void NeutralGrading_AndSwitchedOffEffects()
    {
        var m = Graded(g => g.Color = new Color(0.2f, 0.4f, 0.6f, 1f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), m.GetColor("_Color"));
        // Untouched contrast and saturation are passed as 1, and untouched brightness as 0.5, the
        // middle of its scale.
        Assert.Equal((1f, 0.5f, 1f), (m.GetFloat("_Contrast"), m.GetFloat("_Brightness"), m.GetFloat("_Saturation")));
        Assert.Equal((1f, 0.999f), (m.GetFloat("_VignetteAmount"), m.GetFloat("_VignetteSoftness")));
        Assert.False(m.IsKeywordEnabled("VIGNETTE") || m.IsKeywordEnabled("BLUR") || m.IsKeywordEnabled("SHARPEN"));
    }

    [Fact]
    public void EffectsOn_SetTheirKeywordsAndTerms()
    {
        var m = Graded(g =>
        {
            g.Exposure = 1f; g.Gamma = 0.5f; g.Blur = 0.3f; g.Sharpness = 0.5f; g.VignetteAmount = 0.4f; g.VignetteSoftness = 0.2f;
            g.Contrast = 0.2f; g.Brightness = -0.2f; g.Saturation = -1f;
        });
        // Red ends above 1, so the tint must not be clamped to the usual colour range.
        Assert.Equal(1.5f, m.GetColor("_Color").R, 5);
        Assert.True(m.IsKeywordEnabled("BLUR") && m.IsKeywordEnabled("SHARPEN") && m.IsKeywordEnabled("VIGNETTE"));
        Assert.Equal(0.3f, m.GetFloat("_Blur"));
        // 2.6 is 1 + 4 * 0.4, so the centre weight less four side weights stays 1.
        Assert.Equal((2.6f, 0.4f), (m.GetFloat("_CentralFactor"), m.GetFloat("_SideFactor")));
        Assert.Equal(0.6f, m.GetFloat("_VignetteAmount"), 5);
        // Both vignette settings lower this term: 1 - 0.4 - 0.2 = 0.4. The amount alone gives the
        // 0.6 above.
        Assert.Equal(0.4f, m.GetFloat("_VignetteSoftness"), 5);
        // Contrast and saturation are shifted up by 1, and brightness is (b + 1) / 2: -0.2 gives
        // 0.4.
        Assert.Equal((1.2f, 0.4f, 0f), (m.GetFloat("_Contrast"), m.GetFloat("_Brightness"), m.GetFloat("_Saturation")));
    }

    [Fact]
    public void GradingRunsAfterTheCameraDraws_AndSetsTheMaskTexture()
    {
        var k = new AtmosphereKit();
        var m = new Material("grading");
        ColorGrading g;
        Camera cam;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Cam");
            cam = go.AddComponent<Camera>();
            g = go.AddComponent<ColorGrading>();
            g.material = m;
            g.Hue = 180;
        }
        k.Step(2);
        Assert.Same(m, cam.ImageEffectMaterial);
        // Nothing here calls Apply, so the hue term can only have been written while the frames
        // ran.
        Assert.Equal(-1f, m.GetFloat("_HueCos"), 5);
        Assert.NotNull(k.World.GetModule<RenderSystem>().Globals.GetGlobalTexture("_MaskTex"));
        g.Enabled = false;
        // Disabling must take the material off the camera at once, with no step in between.
        Assert.Null(cam.ImageEffectMaterial);
    }

    [Fact]
    public void PostProcessingFlipsOnEachTriggerPress()
    {
        var k = new AtmosphereKit();
        var input = new ScriptedInput();
        k.World.GetModule<XrInput>().Source = input;
        var pp = new GameObject(k.World, "Cam").AddComponent<PostProcessing>();
        var t = k.Add<Vey_PP_test>();
        t.ppobj = pp;
        // One frame with the trigger up, so that the pull below counts as a new press.
        k.Step();
        input.Press(ControllerSide.Right, XrButton.IndexTrigger);
        k.Step(3);
        Assert.False(pp.Enabled);
        input.Release(ControllerSide.Right, XrButton.IndexTrigger);
        // The release needs a frame of its own; otherwise the second press would look like the
        // first one still held.
        k.Step();
        input.Press(ControllerSide.Right, XrButton.IndexTrigger);
        k.Step();
        Assert.True(pp.Enabled);
    }
}
