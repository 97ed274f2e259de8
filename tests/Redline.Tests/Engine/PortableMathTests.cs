// The ride's own trigonometry, exponentials and powers: pinned to exact bits, and as close as the platform's functions.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine;

/// <summary>
/// Holds PortableMath to three standards: exact output bits for chosen inputs, a small error
/// against the platform over random inputs, and the platform's own results at zeros, infinities and
/// domain edges. The Functions table ties each name to its portable, float and double versions
/// under one two-argument shape, where one-argument functions ignore the second value. Tests find
/// their function there by name, and Ordered turns a pair of results into a distance in ulps. A
/// last test checks the functions through Node's conversion between angles and quaternions.
/// </summary>
public sealed class PortableMathTests
{
    // Each function beside the platform's: the float one (MathF) for the edge values, and the double one rounded to
    // float as the measure of accuracy (the float ones are themselves off by an ulp or two in places).
    private static readonly (string Name, Func<float, float, float> Portable, Func<float, float, float> Platform, Func<float, float, float> Exact)[] Functions =
    [
        ("Sin", (x, _) => PortableMath.Sin(x), (x, _) => MathF.Sin(x), (x, _) => (float)Math.Sin(x)),
        ("Cos", (x, _) => PortableMath.Cos(x), (x, _) => MathF.Cos(x), (x, _) => (float)Math.Cos(x)),
        ("Tan", (x, _) => PortableMath.Tan(x), (x, _) => MathF.Tan(x), (x, _) => (float)Math.Tan(x)),
        ("Asin", (x, _) => PortableMath.Asin(x), (x, _) => MathF.Asin(x), (x, _) => (float)Math.Asin(x)),
        ("Acos", (x, _) => PortableMath.Acos(x), (x, _) => MathF.Acos(x), (x, _) => (float)Math.Acos(x)),
        ("Atan", (x, _) => PortableMath.Atan(x), (x, _) => MathF.Atan(x), (x, _) => (float)Math.Atan(x)),
        ("Atan2", PortableMath.Atan2, MathF.Atan2, (y, x) => (float)Math.Atan2(y, x)),
        ("Exp", (x, _) => PortableMath.Exp(x), (x, _) => MathF.Exp(x), (x, _) => (float)Math.Exp(x)),
        ("Log", (x, _) => PortableMath.Log(x), (x, _) => MathF.Log(x), (x, _) => (float)Math.Log(x)),
        ("Pow", PortableMath.Pow, MathF.Pow, (x, y) => (float)Math.Pow(x, y)),
        ("Tanh", (x, _) => PortableMath.Tanh(x), (x, _) => MathF.Tanh(x), (x, _) => (float)Math.Tanh(x)),
    ];

    /// <summary>
    /// Single throws on a missing or duplicate name, so a misspelt row fails instead of being
    /// passed over.
    /// </summary>
    private static Func<float, float, float> Of(string name) => Functions.Single(f => f.Name == name).Portable;

    /// <summary>
    /// Exact outputs, as bit patterns. A change here means rides recorded before it replay differently: the build
    /// stamp changes with this code, but a change to these bits must be meant.
    /// </summary>
    public static readonly TheoryData<string, float, float, uint> Pinned = new()
    {
        { "Sin", 0.5f, 0.0f, 0x3ef57744u },
        { "Sin", -2.75f, 0.0f, 0xbec36912u },
        { "Sin", 100.0f, 0.0f, 0xbf01a12eu },
        { "Cos", 0.5f, 0.0f, 0x3f60a940u },
        { "Cos", 3.1415927f, 0.0f, 0xbf800000u },
        { "Cos", -40.25f, 0.0f, 0xbf549ed4u },
        { "Tan", 0.7f, 0.0f, 0x3f57a036u },
        { "Asin", 0.3f, 0.0f, 0x3e9c00adu },
        { "Asin", -0.999f, 0.0f, 0xbfc35650u },
        { "Acos", 0.3f, 0.0f, 0x3fa20fafu },
        { "Acos", -0.5f, 0.0f, 0x40060a92u },
        { "Atan", 0.25f, 0.0f, 0x3e7adbb0u },
        { "Atan", -7.5f, 0.0f, 0xbfb81868u },
        { "Atan2", 1.0f, -1.0f, 0x4016cbe4u },
        { "Atan2", -0.2617994f, 0.9659258f, 0xbe87839cu },
        { "Atan2", 0.0001f, -3.0f, 0x40490f4fu },
        { "Exp", 1.0f, 0.0f, 0x402df854u },
        { "Exp", -3.5f, 0.0f, 0x3cf76081u },
        { "Exp", 20.0f, 0.0f, 0x4de75844u },
        { "Log", 2.0f, 0.0f, 0x3f317218u },
        { "Log", 0.001f, 0.0f, 0xc0dd0c55u },
        { "Log", 12345.678f, 0.0f, 0x4116bcabu },
        { "Pow", 2.0f, 0.5f, 0x3fb504f3u },
        { "Pow", 10.0f, -2.5f, 0x3b4f3e37u },
        { "Pow", 0.8f, 3.3f, 0x3ef52b77u },
        { "Pow", -3.0f, 3.0f, 0xc1d80000u },
        { "Tanh", 0.3f, 0.0f, 0x3e9526eeu },
        { "Tanh", -2.0f, 0.0f, 0xbf76ca83u },
        { "Tanh", 1e-05f, 0.0f, 0x3727c5acu },
    };

    /// <summary>
    /// Comparing bits tells 0 from -0 and allows no tolerance: Cos(3.1415927) must be exactly
    /// bf800000, which is -1. Hex strings make a failure show both patterns in the form the table
    /// uses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinned))]
    public void Outputs_are_pinned_to_the_bit(string name, float x, float y, uint bits) =>
        Assert.Equal(bits.ToString("x8"), BitConverter.SingleToUInt32Bits(Of(name)(x, y)).ToString("x8"));

    /// <summary>Within one unit in the last place of the platform's double result, and two of its float one, over each function's range.</summary>
    [Fact]
    public void Results_stay_within_an_ulp_of_the_platform_functions()
    {
        // The fixed seed repeats the same samples, so a failure can be reproduced. One generator
        // serves all the functions in turn, so adding, removing or reordering a function changes
        // the samples of those after it.
        var random = new Random(25);
        // Each name in Functions needs an entry here, or the lookup throws. The bounds keep to
        // where an ulp count means something: Tan stops short of pi/2 (about 1.5708), Exp stays
        // below its float overflow near 88.7, and Pow takes positive bases so that fractional
        // powers are not NaN.
        var ranges = new Dictionary<string, (float Low, float High, float YLow, float YHigh)>
        {
            ["Sin"] = (-200f, 200f, 0f, 0f), ["Cos"] = (-200f, 200f, 0f, 0f), ["Tan"] = (-1.5f, 1.5f, 0f, 0f),
            ["Asin"] = (-1f, 1f, 0f, 0f), ["Acos"] = (-1f, 1f, 0f, 0f), ["Atan"] = (-1000f, 1000f, 0f, 0f),
            ["Atan2"] = (-50f, 50f, -50f, 50f), ["Exp"] = (-87f, 88f, 0f, 0f), ["Log"] = (1e-30f, 1e30f, 0f, 0f),
            ["Pow"] = (0.001f, 100f, -8f, 8f), ["Tanh"] = (-12f, 12f, 0f, 0f),
        };
        foreach (var (name, portable, platform, exact) in Functions)
        {
            var (low, high, yLow, yHigh) = ranges[name];
            for (var i = 0; i < 20000; i++)
            {
                // Log's argument is drawn evenly by exponent, from e^-69 to e^69 or roughly 1e-30
                // to 1e30. An even draw over the values themselves would almost never give a small
                // one.
                var x = name == "Log" ? MathF.Exp(random.NextSingle() * 138f - 69f) : low + (high - low) * random.NextSingle();
                if (i < 200) x *= 1e-3f; // small arguments, where series and cancellation matter most
                var y = yLow + (yHigh - yLow) * random.NextSingle();
                var expected = exact(x, y);
                var got = portable(x, y);
                // A NaN has no meaningful distance to another value, so here it is enough that
                // both results are NaN.
                if (float.IsNaN(expected)) { Assert.True(float.IsNaN(got), $"{name}({x:R}, {y:R})"); continue; }
                // Widened to long before subtracting, because results of opposite sign can lie
                // further apart than an int holds: the two infinities are 4278190080 apart.
                var ulps = Math.Abs((long)Ordered(got) - Ordered(expected));
                Assert.True(ulps <= 1, $"{name}({x:R}, {y:R}) = {got:R}, the platform's double function says {expected:R} ({ulps} ulps apart)");
                // The looser bound of two leaves room for the float function's own error on top of
                // the one ulp allowed above.
                var platformUlps = Math.Abs((long)Ordered(got) - Ordered(platform(x, y)));
                Assert.True(platformUlps <= 2, $"{name}({x:R}, {y:R}) = {got:R}, the platform's float function says {platform(x, y):R}");
            }
        }
    }

    [Fact]
    public void Edge_values_follow_the_platform()
    {
        // X is the first argument and Y the second, so for Atan2 the field X carries the y
        // coordinate. Signed zeros are listed separately because they change the answer: Atan2(0,
        // -0) is pi and Atan2(-0, -0) is -pi.
        var cases = new (string Name, float X, float Y)[]
        {
            ("Sin", 0f, 0f), ("Sin", -0f, 0f), ("Sin", float.PositiveInfinity, 0f), ("Sin", float.NaN, 0f), ("Cos", 0f, 0f),
            ("Asin", 1f, 0f), ("Asin", -1f, 0f), ("Asin", 1.0001f, 0f), ("Acos", 1f, 0f), ("Acos", -1f, 0f),
            ("Atan", float.PositiveInfinity, 0f), ("Atan", float.NegativeInfinity, 0f), ("Atan", -0f, 0f),
            ("Atan2", 0f, 0f), ("Atan2", 0f, -0f), ("Atan2", -0f, -0f), ("Atan2", -0f, 1f), ("Atan2", 1f, 0f), ("Atan2", -1f, 0f),
            ("Atan2", float.PositiveInfinity, float.PositiveInfinity), ("Atan2", float.NegativeInfinity, float.NegativeInfinity),
            ("Atan2", 1f, float.NegativeInfinity), ("Atan2", -1f, float.NegativeInfinity), ("Atan2", 1f, float.PositiveInfinity),
            ("Exp", 0f, 0f), ("Exp", 100f, 0f), ("Exp", -200f, 0f), ("Exp", float.NegativeInfinity, 0f), ("Exp", float.PositiveInfinity, 0f),
            ("Log", 1f, 0f), ("Log", 0f, 0f), ("Log", -1f, 0f), ("Log", float.PositiveInfinity, 0f), ("Log", float.Epsilon, 0f),
            ("Pow", 2f, 10f), ("Pow", -2f, 3f), ("Pow", -2f, 0.5f), ("Pow", 0f, -1f), ("Pow", -0f, -3f), ("Pow", 0f, 2f),
            ("Pow", 5f, 0f), ("Pow", float.NaN, 0f), ("Pow", 1f, float.NaN), ("Pow", 0.5f, float.PositiveInfinity),
            ("Pow", 2f, float.NegativeInfinity), ("Pow", float.NegativeInfinity, 3f), ("Pow", float.NegativeInfinity, -3f),
            ("Tanh", 0f, 0f), ("Tanh", -0f, 0f), ("Tanh", 30f, 0f), ("Tanh", -30f, 0f),
        };
        foreach (var (name, x, y) in cases)
        {
            // The expected value is computed by the running platform's float function, not stored,
            // so this test follows the platform where the pinned table does not.
            var expected = Functions.Single(f => f.Name == name).Platform(x, y);
            var got = Of(name)(x, y);
            // Equal bits are required so that a lost minus sign on zero fails. NaN is the
            // exception, since many bit patterns are NaN and any of them will do.
            Assert.True(BitConverter.SingleToUInt32Bits(expected) == BitConverter.SingleToUInt32Bits(got) || (float.IsNaN(expected) && float.IsNaN(got)),
                $"{name}({x:R}, {y:R}) = {got:R}, the platform says {expected:R}");
        }
    }

    [Fact]
    public void The_scene_graphs_angles_round_trip_through_the_portable_functions()
    {
        // The angles are degrees about X, Y and Z, and include values past 180 that may be read
        // back in another form.
        foreach (var degrees in new[] { new System.Numerics.Vector3(30f, 0f, 0f), new(330f, 10f, 5f), new(0f, 90f, 0f), new(12.5f, 200f, 359f) })
        {
            var q = Node.FromEuler(degrees);
            var platform = System.Numerics.Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.999999 allows about 0.16 degrees. Without an absolute value, the sign
            // must match the platform's too.
            Assert.True(System.Numerics.Quaternion.Dot(q, platform) > 0.999999f, $"{degrees}: {q} against {platform}");
            // The angles read back may be another triple for the same rotation; the rotation they make is the same.
            var again = Node.FromEuler(Node.ToEuler(q));
            // Here the sign is ignored, because q and -q are the same rotation. An angle of 359
            // read back as -1 is enough to flip it.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, again)) > 0.999999f, $"{degrees}: {q} read back as {again}");
        }
    }

    /// <summary>Orders floats as integers, so the distance between two is their distance in units in the last place.</summary>
    private static int Ordered(float f)
    {
        var bits = BitConverter.SingleToInt32Bits(f);
        // Bits of negative floats, read as integers, grow as the value falls, so they are mirrored
        // to run the right way. -0 maps to 0, the same as +0, and the negative float nearest zero
        // maps to -1, so distances across zero count correctly.
        return bits < 0 ? int.MinValue - bits : bits;
    }
}
