// Laid-out text: lines and the positioned pieces to draw, in reference pixels from the block's top-left.
namespace Redline.Engine;

/// <summary>
/// A stretch of one look on one line; <see cref="Y"/> is the top of its glyph box. The characters may be a
/// window on the label's own reused buffer: lay the label out again after its text changes, before reading them.
/// </summary>
public readonly record struct UiTextPiece(ReadOnlyMemory<char> Chars, float X, float Y, float Width, float Size, UiFontStyle Style, UiColor Color)
{
    public UiTextPiece(string text, float x, float y, float width, float size, UiFontStyle style, UiColor color)
        : this(text.AsMemory(), x, y, width, size, style, color) { }

    /// <summary>The characters as a string (made on each call; drawing uses <see cref="Chars"/>).</summary>
    public string Text => Chars.ToString();
}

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
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>A one-line, one-piece block a label lays out again in place whenever its text changes.</summary>
    internal static UiTextBlock SingleLine() => new(new UiTextLine[1], new UiTextPiece[1], 0f, 0f);

    /// <summary>For a block whose line and piece lists are refilled in place (see <see cref="UiTextComposer"/>).</summary>
    internal void SetSize(float width, float height)
    {
        Width = width;
        Height = height;
    }

    internal void SetSingleLine(in UiTextLine line, in UiTextPiece piece)
    {
        ((UiTextLine[])Lines)[0] = line;
        ((UiTextPiece[])Pieces)[0] = piece;
        Width = line.Width;
        Height = line.Height;
    }
}
