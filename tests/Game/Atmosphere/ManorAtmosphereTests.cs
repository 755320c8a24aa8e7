/*
 * Plays the built scenes to check that fog, colour grading, view distance, lights, glass and ivy
 * respond as the player moves. ScenePlay loads the story scene, WalkTo carries the rig along in
 * frame-sized strides, and the tests read the render settings, the head camera and named scene
 * objects. Positions are cumulative: a walk starts where the last one ended, so reordering them
 * changes which areas are crossed. The coordinates and expected values mirror the scene content
 * and must change with it.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Game.Atmosphere;
using Manor.Tests.Harness;

namespace Manor.Tests.Game.Atmosphere;

/// <summary>The atmosphere as a player meets it in the manor: fog, grades, culling, lights, glass and ivy.</summary>
public class ManorAtmosphereTests
{
    /// <summary>
    /// Build indices of the scenes, passed to ScenePlay and to the scene manager.
    /// </summary>
    const int Story = 3, Hall = 8, Cellar = 9;

    static Transform Rig(ScenePlay s) => s.Object("OVRPlayerController").Transform;

    /// <summary>
    /// Moves the rig in a straight line by writing its position once per frame. The small strides
    /// let areas on the way notice the player, which a single jump could pass over.
    /// </summary>
    static void WalkTo(ScenePlay s, float x, float y, float z, float speed = 4f)
    {
        var rig = Rig(s);
        var start = rig.Position;
        var target = new Vector3(x, y, z);
        // Distance divided by the stride per frame, rounded up: 2 m at 4 m/s takes half a second
        // of frames. The minimum of 1 avoids dividing by zero when the rig is already there.
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(start, target) / (speed * s.Frame)));
        for (int i = 1; i <= n; i++)
        {
            rig.Position = Vector3.Lerp(start, target, i / (float)n);
            s.Step();
        }
    }

    static RenderSettings Fog(ScenePlay s) => s.World.GetModule<RenderSystem>().Settings;
    static Camera Head(ScenePlay s) => s.Object("CenterEyeAnchor").GetComponent<Camera>()!;

    [Fact]
    public void TheGrounds_FogThickensOnThePath_TheGradeAndViewFollowTheArea_AndTheIvyAnswersThePlayer()
    {
        using var s = new ScenePlay(Story);
        s.Step(3);
        Assert.Equal((FogMode.Linear, 45f), (Fog(s).FogMode, Fog(s).FogEndDistance));
        // The mask holds all layers but number 5.
        Assert.Equal((~(1 << 5), 120f), (Head(s).CullingMask, Head(s).FarClipPlane));
        var grade = s.Object("CenterEyeAnchor").GetComponent<ColorGrading>()!;
        Assert.Equal(0, grade.Hue);

        WalkTo(s, 0, 0, 2f);
        Assert.Equal(-8, grade.Hue);
        Assert.True(grade.material!.IsKeywordEnabled("VIGNETTE"));
        var ivy = s.Get<Vey_Ivy_grow_end>("Porch_Ivy_Leaves");
        // Close to -1, the end of the range reached when the player is almost straight out on the
        // ivy's negative side.
        Assert.True(ivy.shadervalue < -0.9f, $"ivy {ivy.shadervalue}");

        WalkTo(s, 0, 0, 6f);
        // The fog changes over time, so the test waits before reading where it has settled.
        s.Seconds(1.2f);
        Assert.InRange(Fog(s).FogEndDistance, 15.5f, 17f);
        Assert.True(Fog(s).FogColor.B > 0.12f);

        WalkTo(s, 0, 0, 16f, 2f);
        s.Seconds(2.2f);
        Assert.InRange(Fog(s).FogEndDistance, 29f, 31f);
    }

    [Fact]
    public void TheHall_OpensItsPortalFromThePorch_ShortensTheView_AndItsSconcesFail()
    {
        using var s = new ScenePlay(Story);
        s.Step(3);
        WalkTo(s, 0, 0, 12f, 8f);
        // The hall is loaded by the approach itself, so the test steps until the scene is there,
        // within a limit of 600 frames.
        Assert.True(s.StepUntil(() => s.Scenes.GetSceneByBuildIndex(Hall) != null, 600), "the hall never streamed in");
        s.Step(3);
        var portal = s.Get<OcclusionPortal>("Portal_FrontDoor");
        Assert.False(portal.Open);
        WalkTo(s, 0, 0, 18.6f, 2f);
        Assert.True(portal.Open);
        WalkTo(s, 0, 0, 22f, 2f);
        Assert.Equal(40f, Head(s).FarClipPlane);

        var failing = s.Get<Light>("Hall_Sconce_Failing");
        int flips = 0;
        bool was = failing.Enabled;
        // Counts changes of state, not dark frames, so a sconce that just went out would score 1
        // and fail.
        for (int i = 0; i < 60; i++) { s.Step(); if (failing.Enabled != was) flips++; was = failing.Enabled; }
        Assert.InRange(flips, 20, 50);

        var pulse = s.Get<Light>("Hall_Sconce_Pulse");
        Assert.False(pulse.Enabled); // the player is more than 5 m away
        WalkTo(s, -3f, 0, 29.5f, 2f);
        Assert.True(pulse.Enabled);
        // The comparison is between two neighbouring frames, which shows that the light moves from
        // frame to frame and not only now and then.
        float a = pulse.Intensity;
        s.Step();
        Assert.NotEqual(a, pulse.Intensity);
        Assert.InRange(pulse.Intensity, 1.1f - 0.45f, 1.1f);
    }

    [Fact]
    public void TheCellar_MurkyFog_TheLampPopsOverhead_AndTheBatWindowsShatter()
    {
        using var s = new ScenePlay(Story);
        s.Step(2);
        // Loads the cellar directly on top of the story scene, which spares the walk through the
        // house.
        var op = s.Scenes.LoadSceneNow(Cellar, LoadSceneMode.Additive);
        Assert.False(op.Failed, op.FailureMessage);
        // Set in one jump below ground; the fog then has 2.5 seconds to settle.
        Rig(s).Position = new Vector3(0, -4.9f, 33.3f);
        s.Seconds(2.5f);
        Assert.Equal(FogMode.Linear, Fog(s).FogMode);
        Assert.InRange(Fog(s).FogEndDistance, 8.5f, 9.5f);

        var lamp = s.Get<AnimatedLightRender>("Cellar_Failing_Lamp");
        Assert.False(lamp.Popped);
        WalkTo(s, 6f, -4.9f, 33f, 2f);
        s.Step(3);
        Assert.True(lamp.Popped);
        Assert.Equal(0f, s.Get<Light>("Cellar_Failing_Lamp").Intensity);

        var glass = s.Get<breakableGlass_simple>("Bat_Glass_1");
        Assert.False(glass.Broken);
        WalkTo(s, 0f, -4.9f, 40f, 2f);
        s.Seconds(0.5f);
        Assert.True(glass.Broken);
        Assert.True(s.Get<breakableGlass_simple>("Bat_Glass_2").Broken);
        // The path is relative to the pane, so PARTS must keep its name and its shards for this to
        // resolve.
        var shard = glass.Transform.Find("PARTS/Shard_1")!;
        // The shard has to end up at a lower z than 43.6, so breaking must throw it and not merely
        // show it.
        Assert.True(shard.Position.Z < 43.6f, $"the shard stayed at {shard.Position}");
        Assert.Equal(25f, Head(s).FarClipPlane);
    }
}
