// Draws laid-out text glyph by glyph, with a slant for italics that have no face of their own.
using System.Numerics;
using System.Text;
using Raylib_cs;
using Redline.Engine;

namespace Redline.Desktop.UI;

/// <summary>
/// Draws a string as textured quads from the font atlas, one per visible glyph. Draw picks the
/// face, works out the slant and baseline, and runs the string once, or twice for a faux bold.
/// DrawRun moves the pen along with the advances of the same measurer that layout uses, so drawn
/// text ends where it was measured. DrawGlyph turns each glyph's atlas rectangle into a quad.
/// </summary>
internal sealed class UiTextDrawer
{
    /// <summary>The slant of a fake italic: horizontal shift per unit of height above the baseline.</summary>
    private const float FakeItalicSlant = 0.2f;

    private readonly UiFonts _fonts;
    private readonly UiFontMeasurer _measurer;

    public UiTextDrawer(UiFonts fonts, UiFontMeasurer measurer)
    {
        _fonts = fonts;
        _measurer = measurer;
    }

    /// <summary>Draws a string with its glyph box top at <paramref name="topLeft"/> (window pixels) at a pixel size.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, UiFontStyle style, UiColor color)
    {
        // Written as a negated comparison so that a NaN size is rejected too.
        if (text.Length == 0 || color.A == 0 || !(pixelSize > 0.5f)) return;
        var font = _fonts.Face(style);
        var slant = (style & UiFontStyle.Italic) != 0 && !_fonts.HasFace(style) && !_fonts.HasFace(UiFontStyle.Italic) ? FakeItalicSlant : 0f;
        var baseline = topLeft.Y + pixelSize * _fonts.AscentRatio;
        var tint = new Color(color.R, color.G, color.B, color.A);
        if (_measurer.FauxBold(style))
            DrawRun(font, text, topLeft + new Vector2(UiFontMeasurer.FauxBoldOffset(pixelSize), 0f), pixelSize, style, tint, slant, baseline);
        DrawRun(font, text, topLeft, pixelSize, style, tint, slant, baseline);
    }

    private void DrawRun(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, UiFontStyle style, Color tint, float slant, float baseline)
    {
        var x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            // Blanks draw nothing but still move the pen below.
            if (cp != ' ' && cp != '\t' && cp != 0xA0) DrawGlyph(font, cp, new Vector2(x, topLeft.Y), pixelSize, tint, slant, baseline);
            x += _measurer.Advance(style, cp) * pixelSize;
        }
    }

    private static unsafe void DrawGlyph(Font font, int codepoint, Vector2 position, float pixelSize, Color tint, float slant, float baseline)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount || font.BaseSize <= 0) return;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        var pad = font.GlyphPadding;
        // Atlas pixels to window pixels: a 96 pixel face drawn at 24 gives 0.25. The padding
        // widens the quad and its texture rectangle alike, so the glyph keeps its size and soft
        // edges are not cut.
        var k = pixelSize / font.BaseSize;

        var x0 = position.X + (glyph.OffsetX - pad) * k;
        var y0 = position.Y + (glyph.OffsetY - pad) * k;
        var x1 = x0 + (rec.Width + 2f * pad) * k;
        var y1 = y0 + (rec.Height + 2f * pad) * k;

        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;

        // Edges above the baseline lean right and those below it lean left. With slant 0.2 and the
        // baseline at 100, a top at 80 shifts by 4 and a bottom at 105 by -1.
        var shiftTop = slant * (baseline - y0);
        var shiftBottom = slant * (baseline - y1);

        // Must come before the texture is set and the quad begun, because it may flush a full
        // batch.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Top-left, bottom-left, bottom-right, top-right: anticlockwise on screen, as raylib culls
        // the other winding.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + shiftTop, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0 + shiftBottom, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1 + shiftBottom, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1 + shiftTop, y0);
        Rlgl.End();
        // Unbinds the atlas so that shapes drawn next don't sample it.
        Rlgl.SetTexture(0);
    }
}
