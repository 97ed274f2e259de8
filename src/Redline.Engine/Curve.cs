// An authored keyframed curve: cubic Hermite segments between keys, clamped to the end keys' values.
namespace Redline.Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent)
{
    /// <summary>A key whose arriving and leaving slopes are the same.</summary>
    public CurveKey(float time, float value, float tangent = 0f) : this(time, value, tangent, tangent) { }
}

/// <summary>
/// Immutable keyframed curve. Between two keys k0 and k1 the value is the cubic Hermite spline through
/// (k0.Value, k1.Value) with slopes k0.OutTangent and k1.InTangent (tangents are slopes, value per time).
/// Before the first key the first key's value holds, after the last key the last one's; a single key is a
/// constant. Evaluate never allocates, so a curve can be read every frame.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] _keys;

    /// <summary>A curve that reads 0 everywhere.</summary>
    public static readonly Curve Zero = Constant(0f);

    /// <summary>Keys must be finite, at least one, with strictly increasing times.</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var problem = Check(keys);
        if (problem is not null) throw new ArgumentException(problem, nameof(keys));
        _keys = (CurveKey[])keys.Clone();
    }

    public ReadOnlySpan<CurveKey> Keys => _keys;
    public int Length => _keys.Length;

    /// <summary>The reason a key list cannot make a curve, or null when it can.</summary>
    public static string? Check(ReadOnlySpan<CurveKey> keys)
    {
        if (keys.Length == 0) return "a curve needs at least one key";
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                return $"key {i} is not a finite number";
            if (i > 0 && !(k.Time > keys[i - 1].Time))
                return $"key {i} time {k.Time} does not increase past {keys[i - 1].Time}";
        }
        return null;
    }

    public float Evaluate(float x)
    {
        var keys = _keys;
        var last = keys.Length - 1;
        // NaN falls into the first branch: a curve never answers NaN.
        if (!(x > keys[0].Time)) return keys[0].Value;
        if (x >= keys[last].Time) return keys[last].Value;

        // Binary search for the segment [lo, lo + 1] that holds x.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= x) lo = mid; else hi = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[lo + 1];
        var dt = k1.Time - k0.Time;
        var s = (x - k0.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * k0.Value + h10 * (k0.OutTangent * dt) + h01 * k1.Value + h11 * (k1.InTangent * dt);
    }

    public static Curve Constant(float value) => new(new CurveKey(0f, value, 0f, 0f));

    /// <summary>Straight lines through the points: each key's slopes are those of its neighbouring segments.</summary>
    public static Curve Linear(params (float Time, float Value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            var outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new CurveKey(points[i].Time, points[i].Value, inSlope, outSlope);
        }
        return new Curve(keys);
    }

    /// <summary>
    /// A smooth curve through the points: an inner key's slope is that of the line between its neighbours,
    /// an end key's slope is that of its one segment, so a straight run of points stays straight.
    /// </summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            float slope;
            if (points.Length == 1) slope = 0f;
            else if (i == 0) slope = Slope(points[0], points[1]);
            else if (i == points.Length - 1) slope = Slope(points[i - 1], points[i]);
            else slope = Slope(points[i - 1], points[i + 1]);
            keys[i] = new CurveKey(points[i].Time, points[i].Value, slope, slope);
        }
        return new Curve(keys);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b)
    {
        var dt = b.Time - a.Time;
        // Equal times are rejected by the constructor; keep the slope finite so that message is the one seen.
        return dt > 0f ? (b.Value - a.Value) / dt : 0f;
    }

    public override string ToString() => $"Curve({_keys.Length} keys, {_keys[0].Time}..{_keys[^1].Time})";
}
