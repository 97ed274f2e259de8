// Numbers for the readouts, formatted straight into their labels, so a dashboard that changes every frame allocates nothing.
using System.Globalization;
using Redline.Engine;

namespace Redline.Game.Player.Controls;

public static class DisplayNumbers
{
    /// <summary>Shows the number in format "F0", rounded half away from zero; a non-finite number shows 0, and so does -0.</summary>
    public static void ShowF0(UiLabel label, float value)
    {
        var rounded = float.IsFinite(value) ? MathF.Round(value, MidpointRounding.AwayFromZero) : 0f;
        if (rounded == 0f) rounded = 0f;
        Span<char> text = stackalloc char[64];
        if (rounded.TryFormat(text, out var length, "F0", CultureInfo.InvariantCulture)) label.SetText(text[..length]);
        else label.Text = rounded.ToString("F0", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a whole number.</summary>
    public static void ShowWhole(UiLabel label, int value)
    {
        Span<char> text = stackalloc char[16];
        value.TryFormat(text, out var length, default, CultureInfo.InvariantCulture);
        label.SetText(text[..length]);
    }
}
