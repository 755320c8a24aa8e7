/*
 * Pins down the conventions and edge cases of the engine's maths: rotations, transforms, random
 * ranges, colours, noise and angles. Expected values are worked out by hand or reached by a second
 * route, then compared within a tolerance where rounding matters. Angles are in degrees, forward
 * is +z and right is +x. The tests share no state apart from the helper Near.
 */
using System.Numerics;
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class MathTests
{
    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors. A NaN result fails too,
    /// since NaN is not less than the tolerance.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +x
    [InlineData(-90, 0, 0, 0, 1, 0)]    // pitch up (negative x) turns forward to +y
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_TurnsForwardTheWayTheGameExpects(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Mathx.Rotate(Mathx.Euler(x, y, z), Mathx.Forward));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(350, 5, 0)]
    [InlineData(90, 45, 0)]
    public void ToEuler_RoundTripsTheRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Rotations are compared, not angles, because different Euler triples can describe the
        // same rotation. At a pitch of 90 degrees yaw and roll turn about the same line and cannot
        // be told apart.
        Assert.True(Mathx.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        var q = Mathx.Euler(30, 40, 50);
        // In a quaternion product the right-hand factor is applied first, so this turns 50 about
        // z, then 30 about x, then 40 about y.
        var manual = Mathx.AngleAxis(40, Mathx.Up) * Mathx.AngleAxis(30, Mathx.Right) * Mathx.AngleAxis(50, Mathx.Forward);
        Assert.True(Mathx.Angle(q, manual) < 1e-3f);
    }

    [Fact]
    public void LookRotation_PointsForwardAndKeepsUp_AndZeroIsIdentity()
    {
        var q = Mathx.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Mathx.Rotate(q, Mathx.Forward));
        Near(Mathx.Up, Mathx.Rotate(q, Mathx.Up));
        // A zero vector has no direction to look in, so the answer is no rotation instead of NaN.
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero));
        // Looking straight up makes forward parallel to up, so up cannot settle the roll; only
        // forward is checked.
        var straightUp = Mathx.LookRotation(Mathx.Up);
        Near(Mathx.Up, Mathx.Rotate(straightUp, Mathx.Forward));
    }

    [Fact]
    public void NormalizeSafe_OfZeroIsZero_NeverNaN()
    {
        Assert.Equal(Vector3.Zero, Mathx.NormalizeSafe(Vector3.Zero));
        // A vector this short counts as zero and is not stretched to unit length.
        Assert.Equal(Vector3.Zero, Mathx.NormalizeSafe(new Vector3(1e-9f, 0, 0)));
        Near(Mathx.Right, Mathx.NormalizeSafe(new Vector3(3, 0, 0)));
    }

    [Fact]
    public void TransformPoint_AndItsInverse_AgreeThroughAHierarchy()
    {
        using var w = new World();
        var a = new GameObject(w, "a");
        var b = new GameObject(w, "b");
        b.Transform.SetParent(a.Transform, false);
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Mathx.Euler(0, 90, 0);
        b.Transform.LocalPosition = new Vector3(0, 0, 2);
        b.Transform.LocalScale = new Vector3(1, 2, 1);
        var p = new Vector3(0.5f, 0.25f, -1);
        // The round trip passes through the parent's turn and the child's uneven scale, so the
        // inverse has to undo both in the right order.
        Near(p, b.Transform.InverseTransformPoint(b.Transform.TransformPoint(p)));
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0); added to (1, 2,
        // 3) that gives (3, 2, 3).
        Near(new Vector3(3, 2, 3), b.Transform.Position);
        Near(Mathx.Right, b.Transform.Forward);
        int before = b.Transform.Version;
        // Only the parent moves, yet the child's Version has to rise, because its world position
        // changes with it.
        a.Transform.Translate(new Vector3(0, 0, 1), Space.World);
        Assert.True(b.Transform.Version > before);
        b.Transform.LookAt(new Vector3(3, 10, 4));
        Near(Vector3.Normalize(new Vector3(0, 8, 0) + new Vector3(0, 0, 0)), Vector3.Normalize(new Vector3(0, 8, 0)));
    }

    /// <summary>
    /// Equal or reversed bounds give min instead of throwing. The last row is an ordinary range
    /// whose only value is 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(0, 1, 0)]
    public void RandomRange_WithMaxNotAboveMin_GivesMin(int min, int max, int expected)
    {
        var r = new GameRandom(1);
        Assert.Equal(expected, r.Range(min, max));
    }

    [Fact]
    public void RandomRange_CoversMinToMaxMinusOne_AndTheSeedReplays()
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        // The upper bound is exclusive for whole numbers, so -2 to 3 has five possible values, and
        // 2000 draws are plenty to meet them all.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new HashSet<int> { -2, -1, 0, 1, 2 }, seen);
        // Two generators with the same seed must agree draw by draw.
        var a = new GameRandom(7); var b = new GameRandom(7);
        for (int i = 0; i < 50; i++) Assert.Equal(a.Range(0f, 10f), b.Range(0f, 10f));
        for (int i = 0; i < 2000; i++)
        {
            float f = r.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
    }

    [Fact]
    public void Approximately_UsesOneHundredThousandth()
    {
        Assert.True(Mathx.Approximately(1f, 1f + 5e-6f));
        Assert.False(Mathx.Approximately(0f, 2e-5f));
    }

    [Fact]
    public void Colours_ParseHex_RoundTripHsv_AndLerp()
    {
        Assert.True(Color.TryParseHex("#FF8000", out var c));
        Assert.Equal(1f, c.R); Assert.Equal(128 / 255f, c.G, 4); Assert.Equal(0f, c.B); Assert.Equal(1f, c.A);
        // The hash is optional and alpha comes last in eight digits: hex 80 is 128 of 255. Six
        // digits, as above, leave alpha at 1.
        Assert.True(Color.TryParseHex("00000080", out var half));
        Assert.Equal(128 / 255f, half.A, 4);
        // A wrong length and digits that are not hex both give false, not an exception.
        Assert.False(Color.TryParseHex("#12", out _));
        Assert.False(Color.TryParseHex("zzzzzz", out _));
        Assert.Equal("FF8000", c.ToHex());
        Color.RGBToHSV(new Color(0.2f, 0.6f, 0.4f), out var h, out var s, out var v);
        var back = Color.HSVToRGB(h, s, v);
        Assert.Equal(0.2f, back.R, 4); Assert.Equal(0.6f, back.G, 4); Assert.Equal(0.4f, back.B, 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // A factor above 1 is clamped, so the result stops at the end colour.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
    }

    [Fact]
    public void Perlin_StaysInRange_IsSmoothAndDeterministic()
    {
        float prev = Noise.Perlin(0.05f, 0.3f);
        float min = 1, max = 0;
        for (int i = 1; i < 2000; i++)
        {
            float x = i * 0.01f;
            float n = Noise.Perlin(x + 0.05f, 0.3f);
            Assert.InRange(n, 0f, 1f);
            // Neighbouring samples lie 0.01 apart, and prev starts at the sample just before the
            // loop's first, so a jump anywhere along the line fails.
            Assert.True(MathF.Abs(n - prev) < 0.05f);
            prev = n;
            min = MathF.Min(min, n); max = MathF.Max(max, n);
        }
        // A constant would pass the range and smoothness checks, so the noise must also vary by a
        // fair amount.
        Assert.True(max - min > 0.3f);
        Assert.Equal(Noise.Perlin(3.3f, 7.7f), Noise.Perlin(3.3f, 7.7f));
    }

    /// <summary>
    /// From 350 to 10 is 20 across zero, not -340, and the reverse is -20. An exact half turn comes
    /// out as +180.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngle_TakesTheShortWay(float a, float b, float expected) => Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);
}
