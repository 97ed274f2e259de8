// Font-free text metrics close to a sans-serif face: used headless and until the desktop loads its fonts.
namespace Redline.Engine;

/// <summary>
/// Estimates text size from a fixed table of character widths in ems, summed and scaled by font
/// size, so widths of adjoining pieces add up.
/// </summary>
public sealed class UiApproximateTextMeasurer : IUiTextMeasurer
{
    public static readonly UiApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float size, UiFontStyle style)
    {
        var em = 0f;
        foreach (var c in text) em += Advance(c);
        // "Hi" at size 20 is (0.68 + 0.3) * 20 = 19.6, or about 21.2 in bold.
        if ((style & UiFontStyle.Bold) != 0) em *= 1.08f;
        return em * size;
    }

    public float Ascent(float size) => size * 0.8f;

    public float LineHeight(float size) => size;

    /// <summary>
    /// The first matching arm wins: I, M and W must stay above the A to Z range.
    /// </summary>
    private static float Advance(char c) => c switch
    {
        ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.3f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.4f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.62f,
        _ => 0.56f,
    };
}
