// Laid-out text: lines and the positioned pieces to draw, in reference pixels from the block's top-left.
namespace Redline.Engine;

/// <summary>A stretch of one look on one line; <see cref="Y"/> is the top of its glyph box.</summary>
public readonly record struct UiTextPiece(string Text, float X, float Y, float Width, float Size, UiFontStyle Style, UiColor Color);

public readonly record struct UiTextLine(float Top, float Height, float Baseline, float Width, int FirstPiece, int PieceCount);

public sealed class UiTextBlock
{
    public static readonly UiTextBlock Empty = new(Array.Empty<UiTextLine>(), Array.Empty<UiTextPiece>(), 0f, 0f);

    public UiTextBlock(IReadOnlyList<UiTextLine> lines, IReadOnlyList<UiTextPiece> pieces, float width, float height)
    {
        Lines = lines;
        Pieces = pieces;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<UiTextLine> Lines { get; }
    public IReadOnlyList<UiTextPiece> Pieces { get; }
    /// <summary>The widest line, trailing spaces excluded.</summary>
    public float Width { get; }
    public float Height { get; }
}
