// Whole numbers as text for the readouts, from a cache, so a steady dashboard allocates nothing.
using System.Globalization;

namespace Redline.Game.Player.Controls;

public static class DisplayNumbers
{
    public const int CacheSize = 10000;
    private static readonly string?[] _whole = new string?[CacheSize];

    /// <summary>The number in format "F0" (rounded half away from zero), the text cached for 0..9999.</summary>
    public static string F0(float value)
    {
        if (!float.IsFinite(value)) return "0";
        var rounded = MathF.Round(value, MidpointRounding.AwayFromZero);
        if (rounded >= 0f && rounded < CacheSize) return Whole((int)rounded);
        return rounded.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>A whole number as text, cached for 0..9999.</summary>
    public static string Whole(int value)
    {
        if (value < 0 || value >= CacheSize) return value.ToString(CultureInfo.InvariantCulture);
        return _whole[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
