// Trigonometry, exponentials and powers built only from IEEE add, subtract, multiply, divide and square root.
namespace Redline.Engine;

/// <summary>
/// What a ride computes must come out to the same bit on every machine, or a run ridden on one system replays
/// differently on another. The platform's <c>MathF.Sin</c>, <c>Atan2</c>, <c>Exp</c> … come from each operating
/// system's maths library and may differ in the last bit; the four basic operations and the square root are
/// correctly rounded by IEEE 754 everywhere. So these work in doubles with fixed series and reductions made of
/// those operations alone (no fused multiply-add, no platform function), and round once to float at the end:
/// within a unit in the last place of the platform's results, and the same everywhere.
/// Use them on the ride's path (simulation, physics glue, the scene graph's angles); drawing, sound and camera
/// may keep the platform's functions.
/// </summary>
public static class PortableMath
{
    public const float PI = MathF.PI;

    // π/2 split in three parts (Cody and Waite; the first two of 33 bits), so k·π/2 is taken off an argument without losing its low bits.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.07710050630396597660e-11;
    private const double HalfPi3 = 2.02226624879595063154e-21;
    private const double HalfPi = 1.5707963267948966;
    private const double TwoOverPi = 0.6366197723675814;
    private const double Ln2Hi = 0.6931471803691238;
    private const double Ln2Lo = 1.9082149292705877e-10;
    private const double Ln2 = 0.6931471805599453;
    private const double Sqrt3 = 1.7320508075688772;
    private const double SixthPi = 0.5235987755982989;
    private const double TanTwelfthPi = 0.2679491924311227;

    public static float Sin(float x)
    {
        if (x == 0f) return x; // keeps the sign of a zero
        if (!float.IsFinite(x)) return float.NaN;
        var (s, c, quadrant) = Reduced(x);
        return (float)(quadrant switch { 0 => s, 1 => c, 2 => -s, _ => -c });
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        var (s, c, quadrant) = Reduced(x);
        return (float)(quadrant switch { 0 => c, 1 => -s, 2 => -c, _ => s });
    }

    /// <summary>Sine and cosine of one angle (radians).</summary>
    public static (float Sin, float Cos) SinCos(float x) => (Sin(x), Cos(x));

    public static float Tan(float x)
    {
        if (x == 0f) return x;
        if (!float.IsFinite(x)) return float.NaN;
        var (s, c, quadrant) = Reduced(x);
        return (float)((quadrant & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x) => (float)AtanD(x);

    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    public static float Asin(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    public static float Exp(float x) => (float)ExpD(x);

    public static float Log(float x) => (float)LogD(x);

    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        if (x == 0f)
        {
            var odd = IsOddInteger(y);
            if (y > 0f) return odd ? x : 0f;
            return odd && float.IsNegative(x) ? float.NegativeInfinity : float.PositiveInfinity;
        }
        if (float.IsInfinity(y))
        {
            var ax = MathF.Abs(x);
            if (ax == 1f) return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }
        if (float.IsInfinity(x))
        {
            if (x > 0f) return y > 0f ? float.PositiveInfinity : 0f;
            var odd = IsOddInteger(y);
            if (y > 0f) return odd ? float.NegativeInfinity : float.PositiveInfinity;
            return odd ? -0f : 0f;
        }
        if (x < 0f)
        {
            if (y != MathF.Floor(y)) return float.NaN;
            var magnitude = (float)ExpD(y * LogD(-(double)x));
            return IsOddInteger(y) ? -magnitude : magnitude;
        }
        return (float)ExpD(y * LogD(x));
    }

    public static float Tanh(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        if (x > 10f) return 1f;
        if (x < -10f) return -1f;
        // tanh = e2x_minus_1 / (e2x_minus_1 + 2), with e^2x − 1 taken without cancellation near 0.
        var m = Expm1D(2.0 * x);
        return (float)(m / (m + 2.0));
    }

    private static bool IsOddInteger(float y) => y == MathF.Floor(y) && MathF.Abs(y) < 16777216f && ((long)y & 1) != 0;

    /// <summary>sin and cos of the reduced argument r = x − k·π/2, |r| ≤ π/4, and k mod 4.</summary>
    private static (double Sin, double Cos, int Quadrant) Reduced(float x)
    {
        double d = x;
        var k = Math.Round(d * TwoOverPi, MidpointRounding.ToEven);
        var r = d - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
        var quadrant = (int)(k - 4.0 * Math.Floor(k * 0.25));
        var r2 = r * r;
        // Taylor series to r^17 and r^16: the first term left out is below 1e-19 for |r| ≤ π/4.
        var s = r * (1.0 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880 + r2 * (-1.0 / 39916800
            + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000)))))))));
        var c = 1.0 + r2 * (-1.0 / 2 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
        return (s, c, quadrant);
    }

    private static double AtanD(double x)
    {
        if (double.IsNaN(x) || x == 0.0) return x;
        var negative = x < 0;
        var a = Math.Abs(x);
        var inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        // atan(a) = π/6 + atan((a·√3 − 1) / (a + √3)) brings a below tan(π/12).
        var shifted = a > TanTwelfthPi;
        if (shifted) a = (a * Sqrt3 - 1.0) / (a + Sqrt3);
        var a2 = a * a;
        // Alternating series to a^29: the first term left out is below 1e-18 for |a| ≤ tan(π/12).
        var sum = 0.0;
        for (var n = 29; n >= 3; n -= 2) sum = a2 * ((((n - 1) / 2 & 1) == 0 ? 1.0 : -1.0) / n + sum);
        var result = a + a * sum;
        if (shifted) result += SixthPi;
        if (inverted) result = HalfPi - result;
        return negative ? -result : result;
    }

    private static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        var pi = 2.0 * HalfPi;
        if (y == 0.0)
        {
            // The sign of a zero says which side of the negative axis the point is on.
            var towardsNegative = x < 0.0 || (x == 0.0 && double.IsNegative(x));
            return towardsNegative ? (double.IsNegative(y) ? -pi : pi) : y;
        }
        if (x == 0.0) return y > 0.0 ? HalfPi : -HalfPi;
        if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) return (x > 0.0 ? pi / 4 : 3 * pi / 4) * Math.Sign(y);
            return x > 0.0 ? (y > 0.0 ? 0.0 : -0.0) : (y > 0.0 ? pi : -pi);
        }
        if (double.IsInfinity(y)) return y > 0.0 ? HalfPi : -HalfPi;
        var angle = Math.Abs(y) <= Math.Abs(x) ? AtanD(y / x) : (y > 0.0 ? HalfPi : -HalfPi) - AtanD(x / y);
        if (Math.Abs(y) <= Math.Abs(x) && x < 0.0) angle += y >= 0.0 ? pi : -pi;
        return angle;
    }

    private static double ExpD(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.0) return double.PositiveInfinity;
        if (x < -745.0) return 0.0;
        var k = Math.Round(x / Ln2, MidpointRounding.ToEven);
        var r = x - k * Ln2Hi - k * Ln2Lo;
        return Scale(1.0 + ExpSeries(r), (int)k);
    }

    /// <summary>e^x − 1 for |x| ≤ 0.35 by its series (no cancellation); otherwise from <see cref="ExpD"/>.</summary>
    private static double Expm1D(double x) => Math.Abs(x) <= 0.35 ? ExpSeries(x) : ExpD(x) - 1.0;

    /// <summary>e^r − 1 by Taylor series to r^16, for |r| ≤ ln2/2 (the first term left out is below 1e-20).</summary>
    private static double ExpSeries(double r)
    {
        var sum = 0.0;
        for (var n = 16; n >= 1; n--) sum = r / n * (1.0 + sum);
        return sum;
    }

    private static double LogD(double x)
    {
        if (double.IsNaN(x) || x < 0.0) return double.NaN;
        if (x == 0.0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        var bits = BitConverter.DoubleToInt64Bits(x);
        var exponent = (int)((bits >> 52) & 0x7FF);
        if (exponent == 0)
        {
            // Subnormal: scale into the normal range first.
            x *= 18014398509481984.0; // 2^54
            bits = BitConverter.DoubleToInt64Bits(x);
            exponent = (int)((bits >> 52) & 0x7FF) - 54;
        }
        var e = exponent - 1023;
        var m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }
        // log m = 2·atanh(s), s = (m − 1) / (m + 1), |s| ≤ 0.172: series to s^27.
        var s = (m - 1.0) / (m + 1.0);
        var s2 = s * s;
        var sum = 0.0;
        for (var n = 27; n >= 3; n -= 2) sum = s2 * (1.0 / n + sum);
        return e * Ln2Hi + (2.0 * (s + s * sum) + e * Ln2Lo);
    }

    /// <summary>value · 2^k, exact (through the exponent bits, in two steps where one would leave the range).</summary>
    private static double Scale(double value, int k)
    {
        while (k > 1000)
        {
            value *= BitConverter.Int64BitsToDouble((long)(1000 + 1023) << 52);
            k -= 1000;
        }
        while (k < -1000)
        {
            value *= BitConverter.Int64BitsToDouble((long)(-1000 + 1023) << 52);
            k += 1000;
        }
        return value * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }

    /// <summary>A rotation by <paramref name="radians"/> about a unit axis (as <see cref="System.Numerics.Quaternion.CreateFromAxisAngle"/>).</summary>
    public static System.Numerics.Quaternion AxisAngle(System.Numerics.Vector3 axis, float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new System.Numerics.Quaternion(axis * s, c);
    }

    /// <summary>Degrees to radians and back, as the scene graph converts them.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
}
