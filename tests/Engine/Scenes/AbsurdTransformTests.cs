/*
 * Checks that ContentChecker reports a transform that is too large or not finite as one error
 * naming the object and the field, and accepts large values within the limit. Each test writes one
 * scene to a temporary content folder, which is deleted on disposal.
 */
using Manor.Game.Host;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes;

namespace Manor.Tests.Engine.Scenes;

public class AbsurdTransformTests
{
    /// <summary>
    /// 1e999 and 1e39 do not fit a float, so they fail as malformed vectors. The other values do
    /// fit and reach the limit check.
    /// </summary>
    [Theory]
    [InlineData("\"scale\": [9.2e18, 1, 1]", "field 'scale': scale is beyond 1000000 in some axis")]
    [InlineData("\"position\": [0, 1e999, 0]", "field 'position': expected [x, y, z]")]
    [InlineData("\"position\": [0, 0, -1000001]", "field 'position': position is beyond 1000000 in some axis")]
    [InlineData("\"scale\": [1, 1e39, 1]", "field 'scale': expected [x, y, z]")]
    [InlineData("\"rotation\": [0, 3e7, 0]", "field 'rotation': rotation is beyond 1000000 degrees in some axis")]
    public void TheContentCheck_RefusesNonFiniteAndAbsurdTransforms(string transform, string error)
    {
        using var content = new TempContent().Scene(1, "Menu", $$"""
            { "objects": [ { "name": "Floor", {{transform}}, "components": [ { "type": "BoxCollider" } ] } ] }
            """);
        var report = ContentChecker.Check(content.Root, GameHost.CreateRegistry());
        var e = Assert.Single(report.Errors);
        Assert.Contains(error, e.ToString());
        Assert.Contains("object 'Floor'", e.ToString());
    }

    [Fact]
    public void LargeButSaneTransforms_PassTheCheck()
    {
        // The position sits exactly on the limit of 1000000, which is still allowed.
        using var content = new TempContent().Scene(1, "Menu", """
            { "objects": [ { "name": "Ground", "position": [0, -1000000, 0], "scale": [5000, 1, 5000], "rotation": [0, 720, 0] } ] }
            """);
        Assert.Empty(ContentChecker.Check(content.Root, GameHost.CreateRegistry()).Errors);
    }
}
