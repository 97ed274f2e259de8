// How the result screens word a personal best: the best's value, the difference with a true minus sign, "NEW BEST".
using System.Globalization;

namespace Redline.Game.Race.Bests;

public static class BestText
{
    public const string NewBest = "NEW BEST";
    public const char Minus = '\u2212';

    /// <summary>Seconds with three decimals and a sign: "−0.214 s", "+0.105 s" ("+0.000 s" when equal).</summary>
    public static string SignedSeconds(float difference, bool unit = true)
    {
        var rounded = MathF.Round(difference, 3);
        var text = MathF.Abs(rounded).ToString("F3", CultureInfo.InvariantCulture);
        return (rounded < 0f ? Minus : '+') + text + (unit ? " s" : "");
    }

    /// <summary>Whole points with a sign: "+120 pts", "−35 pts".</summary>
    public static string SignedPoints(float difference)
    {
        var rounded = MathF.Round(difference);
        return (rounded < 0f ? Minus : '+') + MathF.Abs(rounded).ToString("0", CultureInfo.InvariantCulture) + " pts";
    }
}
