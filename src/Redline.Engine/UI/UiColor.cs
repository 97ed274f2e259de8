// An RGBA colour for the UI model, with the hex forms used by rich text and the theme.
using System.Globalization;

namespace Redline.Engine;

public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor Transparent = new(0, 0, 0, 0);
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);

    /// <summary>From 0xRRGGBBAA.</summary>
    public static UiColor FromRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>From 0xRRGGBB, opaque.</summary>
    public static UiColor FromRgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is required); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out UiColor color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        foreach (var c in text[1..]) if (!char.IsAsciiHexDigit(c)) return false;
        if (!uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        color = text.Length == 7 ? FromRgb(v) : FromRgba(v);
        return true;
    }

    public UiColor WithAlpha(byte a) => this with { A = a };

    /// <summary>The colour with its alpha multiplied by a factor clamped to 0..1 (group fades, disabled looks).</summary>
    public UiColor MultiplyAlpha(float factor)
    {
        if (!(factor < 1f)) return this;
        if (!(factor > 0f)) return this with { A = 0 };
        return this with { A = (byte)MathF.Round(A * factor) };
    }

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(float.IsFinite(t) ? t : 0f, 0f, 1f);
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new UiColor(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Moves the colour toward white by t (hover looks), keeping alpha.</summary>
    public UiColor Lighten(float t) => Lerp(this, White.WithAlpha(A), t);

    /// <summary>Moves the colour toward black by t (pressed looks), keeping alpha.</summary>
    public UiColor Darken(float t) => Lerp(this, Black.WithAlpha(A), t);

    /// <summary>"RRGGBBAA", the form the world messages write after "#".</summary>
    public string ToHex() => $"{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => "#" + ToHex();
}
