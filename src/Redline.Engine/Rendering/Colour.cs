// An 8-bit RGBA colour: what meshes store per vertex and what tints, lights and fog are authored in.
using System.Globalization;
using System.Numerics;

namespace Redline.Engine;

public readonly record struct Colour(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Colour White = new(255, 255, 255);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Transparent = new(0, 0, 0, 0);
    public static readonly Colour Grey = new(128, 128, 128);
    public static readonly Colour Red = new(220, 40, 35);
    public static readonly Colour Orange = new(240, 130, 30);
    public static readonly Colour Yellow = new(245, 205, 40);
    public static readonly Colour Green = new(60, 170, 70);
    public static readonly Colour Blue = new(40, 90, 210);

    /// <summary>From floats in 0..1 (values outside are clamped, NaN counts as 0).</summary>
    public static Colour FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Colour FromVector(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Colour Hex(string hex)
    {
        if (TryParseHex(hex, out var c)) return c;
        throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
    }

    public static bool TryParseHex(string? hex, out Colour colour)
    {
        colour = White;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Colour((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public Vector3 ToVector3() => new(R / 255f, G / 255f, B / 255f);

    public Colour WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Scales the RGB channels (a brightness change); alpha is kept.</summary>
    public Colour Scale(float factor) => FromFloats(R / 255f * factor, G / 255f * factor, B / 255f * factor, A / 255f);

    public static Colour Lerp(Colour a, Colour b, float t) => FromVector(Vector4.Lerp(a.ToVector(), b.ToVector(), Math.Clamp(t, 0f, 1f)));

    /// <summary>Channel-wise product, as a tint applies to a vertex colour.</summary>
    public static Colour operator *(Colour a, Colour b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
