// Curve: values at, between and outside keys, single keys, tangent shapes, the builders and bad key lists.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine;

/// <summary>
/// Pins down how Curve evaluates cubic Hermite segments, holds its end values, builds linear and
/// smooth shapes, and refuses unusable keys. Most value tests read one shared curve, Shaped, whose
/// keys hold time, value, arriving slope and leaving slope in that order. Expected values are
/// worked out independently, either by hand or with the Hermite formula, and slopes are measured by
/// finite differences. Sharing Shaped is possible because the tests only evaluate it.
/// </summary>
public sealed class CurveTests
{
    // Three keys with different slopes, so both segments and both end clamps are exercised.
    private static readonly Curve Shaped = new(
        new CurveKey(0f, 1f, 0f, 2f),
        new CurveKey(2f, 3f, -1f, 0.5f),
        new CurveKey(5f, -2f, 4f, 0f));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 3f)]
    [InlineData(5f, -2f)]
    public void Reads_each_keys_value_at_its_time(float x, float expected) => Assert.Equal(expected, Shaped.Evaluate(x), 5);

    /// <summary>
    /// No tolerance is given, since a held end value is returned as it is and not computed. NaN
    /// compares false with every key time, so it needs a defined answer: the first key's value.
    /// </summary>
    [Theory]
    [InlineData(-100f, 1f)]
    [InlineData(-0.001f, 1f)]
    [InlineData(5.001f, -2f)]
    [InlineData(1e9f, -2f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.PositiveInfinity, -2f)]
    [InlineData(float.NaN, 1f)]   // never NaN out of a curve
    public void Holds_the_end_values_outside_the_keys(float x, float expected) => Assert.Equal(expected, Shaped.Evaluate(x));

    [Theory]
    // Hermite basis by hand: h00 = 2s³ − 3s² + 1, h10 = s³ − 2s² + s, h01 = −2s³ + 3s², h11 = s³ − s², slopes × dt.
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(1.7f)]
    [InlineData(3.2f)]
    [InlineData(4.9f)]
    public void Between_keys_follows_the_hermite_segment(float x)
    {
        // The tuple takes the leaving slope of the left key and the arriving slope of the right
        // key, so the middle key gives -1 to the first segment and 0.5 to the second.
        var (t0, p0, m0, t1, p1, m1) = x < 2f ? (0f, 1f, 2f, 2f, 3f, -1f) : (2f, 3f, 0.5f, 5f, -2f, 4f);
        // s runs from 0 to 1 over the segment, so slopes per unit of x are multiplied by dt. For x
        // = 1, s is 0.5 and the sum is 0.5 + 0.5 + 1.5 + 0.25 = 2.75.
        double dt = t1 - t0, s = (x - t0) / dt, s2 = s * s, s3 = s2 * s;
        var expected = (2 * s3 - 3 * s2 + 1) * p0 + (s3 - 2 * s2 + s) * m0 * dt + (-2 * s3 + 3 * s2) * p1 + (s3 - s2) * m1 * dt;
        Assert.Equal(expected, Shaped.Evaluate(x), 3);
    }

    [Theory]
    [InlineData(0f, 2f)]      // leaves the first key with its out slope
    [InlineData(2f, -1f)]     // arrives at the middle key with its in slope ...
    [InlineData(5f, 4f)]      // ... and at the last key with its in slope
    public void Arrives_and_leaves_keys_with_their_tangents(float keyTime, float slope)
    {
        const float h = 1e-3f;
        // The first key is measured forwards because the curve is flat before it; the others are
        // measured backwards to catch the arriving slope. The step leaves a small curvature error,
        // hence one decimal.
        var measured = keyTime == 0f
            ? (Shaped.Evaluate(keyTime + h) - Shaped.Evaluate(keyTime)) / h
            : (Shaped.Evaluate(keyTime) - Shaped.Evaluate(keyTime - h)) / h;
        Assert.Equal(slope, measured, 1);
    }

    [Fact]
    public void The_middle_keys_out_tangent_shapes_the_segment_after_it()
    {
        const float h = 1e-3f;
        // Measured forwards from the same key, the slope must be 0.5 and not the arriving -1.
        Assert.Equal(0.5f, (Shaped.Evaluate(2f + h) - Shaped.Evaluate(2f)) / h, 1);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(1000f)]
    public void A_single_key_is_a_constant(float x)
    {
        // The slopes of 10 and -10 must have no effect, as there is no segment for them to shape.
        Assert.Equal(7.5f, new Curve(new CurveKey(3f, 7.5f, 10f, -10f)).Evaluate(x));
        Assert.Equal(-1f, Curve.Constant(-1f).Evaluate(x));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    public void Linear_builds_straight_segments(float x, float expected)
    {
        // The segment slopes are 2 and -1, so x = 1.5 gives 2 - 0.5 = 1.5, and the corner at x = 1
        // needs different slopes on its two sides.
        var curve = Curve.Linear((0f, 0f), (1f, 2f), (3f, 0f));
        Assert.Equal(expected, curve.Evaluate(x), 5);
    }

    [Fact]
    public void Smooth_passes_through_its_points_and_keeps_a_straight_run_straight()
    {
        var bent = Curve.Smooth((0f, 0f), (1f, 1f), (2f, 0f), (4f, 3f));
        Assert.Equal(1f, bent.Evaluate(1f), 5);
        Assert.Equal(0f, bent.Evaluate(2f), 5);
        Assert.Equal(3f, bent.Evaluate(4f), 5);

        // All three points lie on 1 + x / 2, so any slope other than 0.5 at a key would bend the
        // curve between the points.
        var straight = Curve.Smooth((0f, 1f), (2f, 2f), (4f, 3f));
        for (var x = 0f; x <= 4f; x += 0.25f) Assert.Equal(1f + x / 2f, straight.Evaluate(x), 5);
    }

    [Fact]
    public void Refuses_key_lists_that_cannot_make_a_curve()
    {
        Assert.Throws<ArgumentException>(() => new Curve());
        // Two keys at one time would make a segment of zero length, and finding s would divide by
        // zero.
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(1f, 0f), new CurveKey(1f, 2f)));
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(1f, 0f), new CurveKey(0f, 2f)));
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(0f, float.NaN)));
        // The third argument is a slope, so slopes must be finite as well as values.
        Assert.Throws<ArgumentException>(() => new Curve(new CurveKey(0f, 0f, float.PositiveInfinity)));
    }

    [Fact]
    public void Keeps_its_own_copy_of_the_keys()
    {
        var keys = new[] { new CurveKey(0f, 0f), new CurveKey(1f, 1f) };
        var curve = new Curve(keys);
        // The caller's array changes after construction; a curve that held on to it would now
        // return 50.
        keys[1] = new CurveKey(1f, 50f);
        Assert.Equal(1f, curve.Evaluate(1f));
    }
}
