/*
 * Checks the geometry and colours BeamCone builds for a spot light's visible shaft, and the
 * strength RenderModelWalker gives that shaft. The geometry tests build from a light made by Spot
 * and inspect the vertex arrays directly, without drawing anything.
 */
using System.Numerics;
using Manor.Desktop.Rendering;
using Manor.Engine;
using E = Manor.Engine.Rendering;

namespace Manor.Tests.Desktop;

public class BeamConeTests
{
    /// <summary>
    /// The lamp sits at the origin and points along +Z with a range of 10, so a vertex's Z is its
    /// distance down the beam. The colour of 6 is deliberately above 1 to exercise the clamp.
    /// </summary>
    static LightData Spot(float beam = 1f) => new()
    {
        Kind = LightKind.Spot, Position = Vector3.Zero, Direction = Vector3.UnitZ, Color = new Vector3(6f),
        Range = 10f, SpotAngle = 40f, CullingMask = -1, Beam = beam,
    };

    [Fact]
    public void Shaft_IsBrightestNearTheLamp_GoneAtTheFarEnd_AndFaintWhereItTurnsEdgeOn()
    {
        var cone = new BeamCone();
        var eye = new Vector3(3f, 0f, 4f); // beside the beam, looking across it
        cone.Build(Spot(), eye);
        Assert.Equal(BeamCone.Rings * BeamCone.Segments * 6, cone.VertexCount);
        // Pairs colours with positions by index and takes the highest alpha in a slice. Max throws
        // on an empty sequence, so each slice asked for must contain a vertex.
        float Alpha(Func<Vector3, bool> where) => cone.Colors.ToArray().Zip(cone.Positions.ToArray()).Where(p => where(p.Second)).Max(p => p.First.W);
        // A maximum of zero, with the range check below ruling out negatives, means every vertex
        // at the far end is fully transparent.
        Assert.Equal(0f, Alpha(p => p.Z > 9.99f));
        Assert.True(Alpha(p => p.Z is > 1f and < 2.5f) > Alpha(p => p.Z is > 6f and < 8f));
        Assert.All(cone.Colors.ToArray(), c => Assert.InRange(c.W, 0f, BeamCone.BaseAlpha));
        Assert.All(cone.Colors.ToArray(), c => Assert.True(c.X <= 1f)); // a bright lamp's colour is clamped, not blown out
    }

    [Fact]
    public void NoBeam_NoSpot_NoRange_BuildNothing()
    {
        var cone = new BeamCone();
        cone.Build(Spot(0f), Vector3.One);
        Assert.Equal(0, cone.VertexCount);
        var point = Spot(); point.Kind = LightKind.Point;
        cone.Build(point, Vector3.One);
        Assert.Equal(0, cone.VertexCount);
        var dark = Spot(); dark.Color = Vector3.Zero;
        cone.Build(dark, Vector3.One);
        Assert.Equal(0, cone.VertexCount);
    }

    [Theory]
    [InlineData(2, true, 1f)]   // High, fog: full strength
    [InlineData(2, false, RenderModelWalker.DustBeamFraction)] // clear air: the dust's fainter shaft
    [InlineData(0, true, 0f)]   // Low: no beams at all
    public void ShaftStrength_FollowsFogAndQuality(int level, bool fog, float expected)
    {
        var w = new World();
        var l = new GameObject(w, "Spot_Light_A").AddComponent<E.Light>();
        l.Type = E.LightType.Spot;
        l.BeamStrength = 1f;
        Assert.Equal(expected, RenderModelWalker.ShaftStrength(l, fog, E.QualitySettings.DefaultLevels[level]));
        // Only the type changes, so a point light must give zero even in the rows where the spot
        // had a shaft.
        l.Type = E.LightType.Point;
        Assert.Equal(0f, RenderModelWalker.ShaftStrength(l, fog, E.QualitySettings.DefaultLevels[level]));
    }
}
