/*
 * Pins down the numbers an animation curve yields: between keys, outside them, with no or one key,
 * and when read from JSON. Expected values are worked out by hand from the wrap rule or the cubic
 * Hermite formula, except in the random test, where a reused curve is compared with a new one.
 */
using Manor.Engine.Animation;

namespace Manor.Tests.Engine.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// The keys span 2 seconds. Loop takes the time modulo 2, also below zero: 6.25 - 3 * 2 = 0.25
    /// and -0.5 + 2 = 1.5. PingPong repeats after 4 seconds and runs backwards in the second half:
    /// 2.5 becomes 4 - 2.5 = 1.5, while 4.5 and -0.5 both become 0.5.
    /// </summary>
    [Theory]
    // a line from (0,0) to (2,2)
    [InlineData(WrapMode.Clamp, 3f, 2f)]
    [InlineData(WrapMode.Clamp, -1f, 0f)]
    [InlineData(WrapMode.ClampForever, 50f, 2f)]
    [InlineData(WrapMode.ClampForever, -50f, 0f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 6.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    public void Evaluate_WrapsOutsideKeys_ByMode(WrapMode mode, float time, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    /// <summary>
    /// With flat tangents the value is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625. In
    /// the hump the two tangent weights at t = 0.5 are 0.125 and -0.125, and 0.125 * 1 + -0.125 *
    /// -1 = 0.25.
    /// </summary>
    [Theory]
    // flat tangents: smoothstep
    [InlineData(0f, 0f, 1f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0.5f)]
    // slope 1 out of the first key, slope -1 into the second key, both values 0: a hump
    [InlineData(1f, 0f, 0f, -1f, 0.5f, 0.25f)]
    // matching slopes of a straight line reproduce the line
    [InlineData(1f, 0f, 1f, 1f, 0.3f, 0.3f)]
    public void Evaluate_FollowsCubicHermite_BetweenKeys(float out0, float v0, float v1, float in1, float t, float expected)
    {
        // Keyframe takes time, value, in tangent, out tangent. Only the first key's out tangent
        // and the second's in tangent shape the segment, so the outer two are left at 0.
        var c = new AnimationCurve(new Keyframe(0f, v0, 0f, out0), new Keyframe(1f, v1, in1, 0f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Evaluate_EmptyIsZero_SingleKeyIsConstant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(0f, new AnimationCurve { Keys = null! }.Evaluate(3f));
        var one = new AnimationCurve(new Keyframe(5f, 7f));
        Assert.Equal(7f, one.Evaluate(-100f));
        Assert.Equal(7f, one.Evaluate(100f));
    }

    [Fact]
    public void Evaluate_InfiniteTangent_HoldsValueUntilNextKey()
    {
        var c = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, 0f));
        // Compared without tolerance: a held segment must return the key's exact value, and the
        // next key takes over at its own time.
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void Evaluate_SameResultInAnyOrder_WithCachedSegment()
    {
        var keys = new[] { new Keyframe(0, 0, 0, 2), new Keyframe(1, 2, 0, 0), new Keyframe(2, -1, 1, 1), new Keyframe(4, 3, 0, 0) };
        var sampled = new AnimationCurve((Keyframe[])keys.Clone());
        var rnd = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // Times run from -0.5 to 4.5, past both ends of the keys, and jump about so that a
            // segment remembered from the last call is often the wrong one.
            float t = (float)(rnd.NextDouble() * 5 - 0.5);
            // A new curve has no earlier call to remember, which makes it the reference. The array
            // is cloned so that the two curves share no keys.
            var fresh = new AnimationCurve((Keyframe[])keys.Clone());
            Assert.Equal(fresh.Evaluate(t), sampled.Evaluate(t));
        }
    }

    [Fact]
    public void Keys_SetFromDataOutOfOrder_AreSortedBeforeUse()
    {
        // Sorted, the keys form the line y = x, hence 1 at time 1. Reading Keys afterwards shows
        // that the sorted order is visible to callers too.
        var c = new AnimationCurve { Keys = new[] { new Keyframe(2f, 2f, 1f, 1f), new Keyframe(0f, 0f, 1f, 1f) } };
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(0f, c.Keys[0].Time);
    }

    [Fact]
    public void Helpers_BuildExpectedShapes()
    {
        var lin = AnimationCurve.Linear(1f, 10f, 3f, 20f);
        Assert.Equal(15f, lin.Evaluate(2f), 4);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // An ease lies under the straight line near the start and above it near the end;
        // smoothstep would give 0.028 and 0.972 here.
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f);
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.5f));
        var added = new AnimationCurve();
        added.AddKey(2f, 1f);
        added.AddKey(1f, 0f);
        Assert.Equal(new[] { 1f, 2f }, added.Keys.Select(k => k.Time));
    }

    /// <summary>
    /// Bare pairs give a straight line, "constant" holds 1 right up to the key at time 1, and
    /// "Loop" maps 1.25 to 0.25.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [2, 4]]", 1f, 2f)]
    [InlineData("{\"keys\": [[0, 1], [1, 3]], \"tangents\": \"constant\"}", 0.9f, 1f)]
    [InlineData("{\"keys\": [{\"time\": 0, \"value\": 0}, {\"time\": 1, \"value\": 1}], \"postWrap\": \"Loop\"}", 1.25f, 0.25f)]
    [InlineData("{\"keys\": [[0, 0, 0, 0], [1, 1]], \"tangents\": \"flat\"}", 0.5f, 0.5f)]
    public void ParseCurve_ReadsKeysTangentsAndWrap(string json, float t, float expected)
    {
        var c = AnimationJson.ParseCurve(json);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    [InlineData("[[0]]")]
    [InlineData("{\"keys\": [[0, 1]], \"postWrap\": \"Sideways\"}")]
    [InlineData("\"nope\"")]
    public void ParseCurve_RejectsBadData_WithWhere(string json)
    {
        var e = Assert.Throws<FormatException>(() => AnimationJson.ParseCurve(json, "curves/x.json"));
        // The source name passed in must open the message, so that a content author can tell which
        // file is wrong.
        Assert.StartsWith("curves/x.json", e.Message);
    }
}
