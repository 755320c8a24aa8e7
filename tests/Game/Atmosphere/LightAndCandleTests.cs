/*
 * Tests the behaviours that drive lamps, shadows and candle flames. Each test builds a small
 * AtmosphereKit world, puts the behaviour beside or in reach of a Light, steps frames and reads
 * back the light or material values. Behaviours that scale a light work from the intensity it had
 * at set-up, so the helpers set that first. Shadow tests also depend on two shared inputs, the
 * render system's quality level and the Quests_Manager in the world.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Game.Atmosphere;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Atmosphere;

public class LightAndCandleTests
{
    /// <summary>
    /// The light gets its intensity before T is added, and the optional callback runs inside the
    /// construct scope. That order matters because LightFlicker already holds its baseIntensity
    /// when this returns, before any step.
    /// </summary>
    static (AtmosphereKit k, Light light, T b) OnLight<T>(float intensity, Action<T>? set = null) where T : Behaviour, new()
    {
        var k = new AtmosphereKit();
        Light light;
        T b;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Lamp");
            light = go.AddComponent<Light>();
            light.Intensity = intensity;
            b = go.AddComponent<T>();
            set?.Invoke(b);
        }
        return (k, light, b);
    }

    /// <summary>
    /// An amount of 0.5 on a base of 2 allows 1.5 to 2, so flicker only dims. An amount of 0 must
    /// give exactly one value over all the frames.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Flicker_StaysBetweenBaseMinusAmountAndBase_AndZeroAmountHoldsTheBase(float amount)
    {
        var (k, light, f) = OnLight<LightFlicker>(2f, b => b.flickerIntensity = amount);
        Assert.Equal(2f, f.baseIntensity);
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            k.Step();
            Assert.InRange(light.Intensity, 2f - amount, 2f);
            seen.Add(light.Intensity);
        }
        // More than 20 different values in 60 frames tells a jitter from a light that merely
        // switches between a few levels.
        if (amount == 0f) Assert.Single(seen);
        else Assert.True(seen.Count > 20, "the light should jitter");
        // With flicker off the behaviour must stop writing, so an intensity set from outside
        // survives the next step.
        f.flicker = false;
        light.Intensity = 7f;
        k.Step();
        Assert.Equal(7f, light.Intensity);
    }

    [Fact]
    public void RandomFlicker_ChangesStateOnAboutSixtyPercentOfFrames()
    {
        var (k, light, _) = OnLight<Random_Flickering_mylight>(1f);
        int flips = 0;
        bool was = light.Enabled;
        for (int i = 0; i < 1000; i++)
        {
            k.Step();
            if (light.Enabled != was) flips++;
            was = light.Enabled;
        }
        // At 60 percent, 600 changes are expected in 1000 frames with a spread of about 15, so 60
        // either way leaves ample room for chance.
        Assert.InRange(flips, 540, 660);
    }

    [Fact]
    public void Pulse_FollowsTheCurveTwentyTimesASecond_AndTheLampGlowsWithIt()
    {
        var k = new AtmosphereKit();
        Light light;
        AnimatedLightRender a;
        MeshRenderer lamp;
        var shared = new Material("standard");
        shared.SetColor("_EmissionColor", new Color(1f, 0.5f, 0.2f));
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Lamp");
            light = go.AddComponent<Light>();
            light.Intensity = 4f;
            lamp = new GameObject(k.World, "Bulb").AddComponent<MeshRenderer>();
            lamp.SharedMaterial = shared;
            a = go.AddComponent<AnimatedLightRender>();
            // Rises from 0 to 1 over one second, so the expected intensity is simply 4 times the
            // elapsed seconds.
            a.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            a.seconds = 1f;
            a.syncedRenderer = lamp;
        }
        k.Step();
        Assert.Equal(0f, light.Intensity);
        k.Seconds(0.5f);
        // Half a second gives about 4 * 0.5 = 2. The range is loose because the light moves in
        // steps of 0.05 s, each worth 0.2.
        Assert.InRange(light.Intensity, 1.6f, 2.2f);
        var glow = lamp.Material.GetColor("_EmissionColor");
        // The glow is the emission colour times the light's share of its base intensity. The red
        // channel starts at 1, so it equals that share.
        Assert.Equal(light.Intensity / 4f, glow.R, 4);
        Assert.Equal(new Color(1f, 0.5f, 0.2f), shared.GetColor("_EmissionColor")); // the lamp's own copy pulses
        Assert.InRange(a.timer, 0.5f, 0.6f);
    }

    /// <summary>
    /// No curve is assigned here, and the empty one evaluates to 0, so 3 * 0 leaves the light dark.
    /// </summary>
    [Fact]
    public void EmptyCurveHoldsTheLightDark_AndNoLightRemovesTheBehaviour()
    {
        var (k, light, _) = OnLight<AnimatedLightRender>(3f);
        k.Step(5);
        Assert.Equal(0f, light.Intensity);
        // Placed on an object without a Light, where the behaviour must remove itself on the first
        // step.
        var b = k.Add<AnimatedLightRender>("NoLight");
        k.Step();
        Assert.True(b.IsDestroyed);
    }

    /// <summary>
    /// The probability is a percentage. The two ends, 100 and 0, make the outcome certain whatever
    /// the random source yields.
    /// </summary>
    [Theory]
    [InlineData(100f, 7, true)]
    [InlineData(0f, 7, false)]
    public void Pop_ByProbability_GoesDarkForGood(float probability, int seed, bool pops)
    {
        var k = new AtmosphereKit(seed);
        Light light;
        AnimatedLightRender a;
        AudioSource sfx;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Lamp");
            light = go.AddComponent<Light>();
            light.Intensity = 2f;
            a = go.AddComponent<AnimatedLightRender>();
            // A flat curve at 1 keeps the lamp at its full 2, so a reading of 0 later can only
            // come from the pop.
            a.curve = AnimationCurve.Constant(0f, 1f, 1f);
            a.poping = true;
            a.popProbability = probability;
            sfx = go.AddComponent<AudioSource>();
            // Otherwise the source could already be playing, and IsPlaying would say nothing about
            // the pop.
            sfx.PlayOnAwake = false;
            sfx.Clip = Manor.Engine.Audio.Synth.SoundEffects.Get("click");
            a.popSFX = sfx;
        }
        k.Step();
        // Someone other than the player enters first and must not set it off, even at 100 percent.
        AtmosphereKit.Enter(a, k.Stranger);
        Assert.False(a.Popped);
        AtmosphereKit.Enter(a, k.Player);
        Assert.Equal(pops, a.Popped);
        Assert.Equal(pops, sfx.IsPlaying);
        // Gives the curve time to write again; a popped lamp must stay at 0 and not be relit by
        // it.
        k.Seconds(0.5f);
        Assert.Equal(pops ? 0f : 2f, light.Intensity);
    }

    /// <summary>
    /// On Quest2 the quality level decides: 3 gives soft shadows, 2 hard, 1 none. Without Quest2
    /// the light is switched off, unless KeepDynamic leaves it on without shadows.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, true, LightShadows.Soft)]
    [InlineData(true, false, 2, true, LightShadows.Hard)]
    [InlineData(true, false, 1, true, LightShadows.None)]
    [InlineData(false, false, 3, false, LightShadows.None)]
    [InlineData(false, true, 3, true, LightShadows.None)]
    public void ShadowsOnlyWhereTheHeadsetAndTheQualityLevelAffordThem(bool quest2, bool keepDynamic, int level, bool on, LightShadows shadows)
    {
        var k = new AtmosphereKit();
        k.World.GetModule<RenderSystem>().Quality.SetQualityLevel(level);
        new GameObject(k.World, "Quests_Manager").AddComponent<Quests_Manager>().Quest2 = quest2;
        var light = new GameObject(k.World, "L").AddComponent<Light>();
        light.Shadows = LightShadows.Hard;
        var ls = light.GameObject.AddComponent<Light_Shadow>();
        ls.KeepDynamic = keepDynamic;
        k.Step();
        Assert.Equal((on, shadows), (light.Enabled, light.Shadows));
    }

    [Fact]
    public void TheQualityLeverChangesTheShadows_OnTheStrongerHeadset()
    {
        var k = new AtmosphereKit();
        var quality = k.World.GetModule<RenderSystem>().Quality;
        quality.SetQualityLevel(3);
        new GameObject(k.World, "Quests_Manager").AddComponent<Quests_Manager>().Quest2 = true;
        var light = new GameObject(k.World, "L").AddComponent<Light>();
        light.GameObject.AddComponent<Light_Shadow>();
        k.Step();
        Assert.Equal(LightShadows.Soft, light.Shadows);
        // The result is read without a step in between, so the light must react within the
        // SetQualityLevel call itself.
        quality.SetQualityLevel(1);
        Assert.Equal(LightShadows.None, light.Shadows);
        quality.SetQualityLevel(2);
        Assert.Equal(LightShadows.Hard, light.Shadows);
        k.World.Destroy(light.GameObject);
        // Moves the world on after the removal, so the next level change comes when the light is
        // gone. The test then passes as long as that call does not throw.
        k.Step();
        quality.SetQualityLevel(3); // a destroyed light is left alone
    }

    /// <summary>
    /// With no manager to ask which headset is in use, the behaviour must not touch the light at
    /// all.
    /// </summary>
    [Fact]
    public void WithoutAQuestsManager_TheLightStaysAsAuthored()
    {
        var k = new AtmosphereKit();
        var light = new GameObject(k.World, "L").AddComponent<Light>();
        light.Shadows = LightShadows.Hard;
        light.GameObject.AddComponent<Light_Shadow>();
        k.Step();
        Assert.Equal((true, LightShadows.Hard), (light.Enabled, light.Shadows));
    }

    /// <summary>
    /// The tint runs from flameof to flameon by the intensity, held to at most 1. At 0.5 green
    /// becomes 0.6 * 0.5 = 0.3, and at 3 the flame simply has its full colour.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(0f, 0f)]
    public void CandleFlameFollowsTheLight(float intensity, float share)
    {
        var k = new AtmosphereKit();
        var light = new GameObject(k.World, "CandleLight").AddComponent<Light>();
        light.Intensity = intensity;
        var c = k.Add<Candle_Shader>();
        c.candlelight = light;
        c.candlemat = new Material("candle");
        c.flamemat = new Material("flame");
        c.flameof = new Color(0f, 0f, 0f, 0f);
        c.flameon = new Color(1f, 0.6f, 0.2f, 1f);
        k.Step();
        // This material gets the raw intensity, so 3 arrives as 3 although the tint stops at 1.
        Assert.Equal(intensity, c.candlemat.GetFloat("_LighIntencity"));
        var tint = c.flamemat.GetColor("_TintColor");
        Assert.Equal(share, tint.R, 4);
        Assert.Equal(0.6f * share, tint.G, 4);
        Assert.Equal(share, tint.A, 4);
        Assert.Equal(tint, c._color);
    }

    [Fact]
    public void FlameStaysUpright_AndTellsItsMaterialWhereTheCandleIs()
    {
        var k = new AtmosphereKit();
        var candle = new GameObject(k.World, "Candle");
        // Tilts the candle by one radian, which the flame would inherit as its child if nothing
        // turned it back.
        candle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        Candle_Position p;
        using (k.World.Construct())
        {
            var flame = new GameObject(k.World, "Flame");
            flame.Transform.SetParent(candle.Transform, false);
            flame.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            p = flame.AddComponent<Candle_Position>();
            p.flamemat = new Material("flame");
        }
        // Moved only after set-up, so a position stored once at the start would be wrong by now.
        candle.Transform.Position = new Vector3(1, 2, 3);
        k.Step(2);
        var q = p.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(Math.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.9999f);
        var pos = p.flamemat!.GetVector("_Candle_Pos");
        Assert.Equal(0f, pos.W);
        // The expected point is the flame's own position, which lies 0.2 m from the candle's
        // origin.
        Assert.Equal(p.Transform.Position, new Vector3(pos.X, pos.Y, pos.Z));
    }
}
