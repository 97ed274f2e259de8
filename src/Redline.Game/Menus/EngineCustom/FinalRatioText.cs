// Reads a final ratio a player typed: a plain number inside the bike's range, or a message saying why not.
using System.Globalization;
using Redline.Game.Menus.Common;

namespace Redline.Game.Menus.EngineCustom;

public static class FinalRatioText
{
    /// <summary>The ratio with exactly two decimals, as the bench's field shows it.</summary>
    public static string Format(float ratio) => ratio.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// True with the ratio when the text is a plain finite number (a comma counts as the decimal point); a number
    /// outside <paramref name="min"/> to <paramref name="max"/> (zero and negatives too) gives that limit, as the
    /// slider would, with a message saying so. False with a message for anything that is not a number. Nothing is
    /// rounded here.
    /// </summary>
    public static bool TryRead(string? typed, float min, float max, out float ratio, out string message)
    {
        ratio = 0f;
        var range = $"from {Format(min)} to {Format(max)}";
        var text = TextSanitizer.Clean(typed, 0);
        if (text.Length == 0)
        {
            message = $"Type a final ratio {range}.";
            return false;
        }
        var number = text.Replace(',', '.');
        if (!float.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            message = $"\u201C{TextSanitizer.Clean(text, 12)}\u201D is not a number. Type a final ratio {range}.";
            return false;
        }
        ratio = Math.Clamp(value, min, MathF.Max(min, max));
        message = ratio == value ? "" : $"{value.ToString(CultureInfo.InvariantCulture)} is outside this bike's range ({range}): set to {Format(ratio)}.";
        return true;
    }
}
