// Text metrics from the loaded UI fonts, so engine layout wraps and aligns exactly as the text is drawn.
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

internal sealed class UiFontMeasurer : IUiTextMeasurer
{
    private readonly UiFonts _fonts;
    private readonly Dictionary<(int Face, int Codepoint), float> _advances = new();

    public UiFontMeasurer(UiFonts fonts) { _fonts = fonts; }

    public float MeasureWidth(ReadOnlySpan<char> text, float size, UiFontStyle style)
    {
        var em = 0f;
        foreach (var rune in text.EnumerateRunes()) em += Advance(style, rune.Value);
        // Widths must add up piece by piece, so a faux bold's slight overhang is not counted.
        return em * size;
    }

    public float Ascent(float size) => size * _fonts.AscentRatio;

    public float LineHeight(float size) => size;

    /// <summary>A bold style drawn from a regular face (two passes, the second shifted by this many units).</summary>
    public bool FauxBold(UiFontStyle style) => (style & UiFontStyle.Bold) != 0 && !_fonts.HasFace(style) && !_fonts.HasFace(UiFontStyle.Bold);

    public static float FauxBoldOffset(float size) => MathF.Max(1f, size / 28f);

    /// <summary>The advance of one codepoint as a share of the size (tabs are four spaces).</summary>
    public unsafe float Advance(UiFontStyle style, int codepoint)
    {
        if (codepoint == '\t') return 4f * Advance(style, ' ');
        var face = (int)style;
        if (_advances.TryGetValue((face, codepoint), out var cached)) return cached;
        var font = _fonts.Face(style);
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var value = 0f;
        if (index >= 0 && index < font.GlyphCount && font.BaseSize > 0)
        {
            var glyph = font.Glyphs[index];
            var width = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
            // The built-in font spaces its glyphs by one pixel in ten, as raylib's own text drawing does.
            value = (width + (font.BaseSize <= 10 ? 1f : 0f)) / font.BaseSize;
        }
        if (_advances.Count < 65536) _advances[(face, codepoint)] = value;
        return value;
    }
}
