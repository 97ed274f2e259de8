// Measures text for layout; the desktop host supplies one backed by its fonts.
namespace Redline.Engine;

/// <summary>
/// Sizes are in reference pixels. Widths must add up (the width of "ab" is the width of "a" plus that of "b"),
/// because text layout measures words piece by piece.
/// </summary>
public interface IUiTextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float size, UiFontStyle style);

    /// <summary>The distance from a line's top to its baseline for text of this size.</summary>
    float Ascent(float size);

    /// <summary>The height of one line of this size, before the label's line spacing.</summary>
    float LineHeight(float size);
}
