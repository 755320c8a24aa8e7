/*
 * Checks the quality levels, the fog formula and the limits that lights and cameras put on their
 * values. Quality belongs to a world's rendering state, so each test that touches it starts from a
 * new World, while fog is computed from a RenderSettings alone.
 */
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class SettingsTests
{
    [Fact]
    public void QualityLevels_AreNamedLowToUltra_AndGrowInCost()
    {
        using var world = new World();
        var q = world.Rendering().Quality;
        Assert.Equal(new[] { "Low", "Medium", "High", "Ultra" }, q.Names);
        // Each level is compared with the one below it; equal values pass.
        for (int i = 1; i < q.LevelCount; i++)
        {
            Assert.True(q.Levels[i].PixelLightCount >= q.Levels[i - 1].PixelLightCount);
            Assert.True(q.Levels[i].ResolutionScale >= q.Levels[i - 1].ResolutionScale);
        }
        Assert.False(q.Levels[0].Shadows);
        Assert.True(q.Levels[3].Shadows);
    }

    [Fact]
    public void SetQualityLevel_WithoutExpensiveChanges_KeepsAntiAliasingUntilAllowed()
    {
        using var world = new World();
        var q = world.Rendering().Quality;
        var seen = new List<int>();
        q.Changed += seen.Add;
        // Going to the top level first gives anti-aliasing a value of 8 that the next call can
        // leave behind.
        q.SetQualityLevel(3, applyExpensiveChanges: true);
        q.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, q.CurrentLevel);
        Assert.Equal(1, q.Current.PixelLightCount);
        Assert.Equal(8, q.AppliedAntiAliasing);
        // The level is already 0, but the postponed anti-aliasing is still due, so this call
        // applies it and raises Changed again. That is the second 0 in the list.
        q.SetQualityLevel(0, applyExpensiveChanges: true);
        Assert.Equal(0, q.AppliedAntiAliasing);
        Assert.Equal(0.7f, q.AppliedResolutionScale);
        Assert.Equal(new[] { 3, 0, 0 }, seen);
        q.SetQualityLevel(0);
        Assert.Equal(3, seen.Count); // nothing changed, nothing raised
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 3)]
    public void SetQualityLevel_OutOfRange_ClampsWithAWarning(int asked, int got)
    {
        using var world = new World();
        world.Rendering().Quality.SetQualityLevel(asked, true);
        Assert.Equal(got, world.Rendering().Quality.CurrentLevel);
        Assert.Equal(1, world.Log.WarningCount);
    }

    /// <summary>
    /// With start 20 and end 100, distance 60 gives (100 - 60) / 80 = 0.5, held to 1 before the
    /// start and 0 past the end. Density 0.01 gives exp(-0.5) = 0.60653 at 50, and exp(-1) =
    /// 0.36788 at 100 in the squared mode.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 0f)]
    [InlineData(FogMode.Exponential, 50f, 0.60653f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.36788f)]
    public void FogFactor_FollowsTheMode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = 20, FogEndDistance = 100, FogDensity = 0.01f };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        // A factor of 1 means no fog at all.
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Fact]
    public void LightAndCamera_RejectNonsenseValues()
    {
        using var world = new World();
        var l = new GameObject(world).AddComponent<Light>();
        // The negative intensity becomes 0, the NaN range reads back as 10 and the angle stops at
        // 179.
        l.Intensity = -2f; l.Range = float.NaN; l.SpotAngle = 400f;
        Assert.Equal(0f, l.Intensity);
        Assert.Equal(10f, l.Range);
        Assert.Equal(179f, l.SpotAngle);
        var c = new GameObject(world).AddComponent<Camera>();
        c.NearClipPlane = 1f;
        c.FarClipPlane = 0.5f;
        // Only the order of the planes is checked, not which value gives way.
        Assert.True(c.FarClipPlane > c.NearClipPlane);
    }

    [Fact]
    public void PostProcessing_FlagFollowsTheComponent()
    {
        using var world = new World();
        var go = new GameObject(world);
        var cam = go.AddComponent<Camera>();
        Assert.False(cam.PostProcessingEnabled);
        var pp = go.AddComponent<PostProcessing>();
        Assert.True(cam.PostProcessingEnabled);
        // Disabling the component is enough to clear the flag; it need not be removed.
        pp.Enabled = false;
        Assert.False(cam.PostProcessingEnabled);
    }
}
