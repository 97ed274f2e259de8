// Text layout: word wrap, newlines, over-long words, alignment and mixed sizes, with a fixed-width measurer.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Checks where UiTextLayout breaks lines and places pieces, using a measurer whose widths are
/// plain arithmetic, so expected positions can be worked out by hand without a font. The wrapping
/// cases go through Lines, which parses markup and turns the block back into one string per line.
/// The other tests read the pieces' positions and the baseline directly.
/// </summary>
public sealed class UiTextLayoutTests
{
    /// <summary>Every character is half the size wide; lines are as tall as the size; ascent 0.8.</summary>
    private sealed class Mono : IUiTextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float size, UiFontStyle style) => text.Length * size * 0.5f;
        public float Ascent(float size) => size * 0.8f;
        public float LineHeight(float size) => size;
    }

    private static List<string> Lines(string markup, float width, bool wrap = true)
    {
        var block = UiTextLayout.Layout(UiRichText.Parse(markup), new UiTextSettings(10f, UiColor.White, UiFontStyle.Regular, width, wrap, LineSpacing: 1f), new Mono());
        // A line holds only a first index and a count into the block's shared pieces, so a line of
        // mixed runs is joined from several, and a blank line gives "".
        return block.Lines.Select(l => string.Concat(Enumerable.Range(l.FirstPiece, l.PieceCount).Select(i => block.Pieces[i].Text))).ToList();
    }

    /// <summary>
    /// A word too long for any line still starts on a new one, rather than filling the places left
    /// after "go". In the last row the text is 13 characters, or 65 units, against a width of 40,
    /// so it breaks at the space.
    /// </summary>
    [Theory]
    // 5 units a character at size 10: a width of 50 holds 10 characters.
    [InlineData("short", 50f, true, new[] { "short" })]
    [InlineData("the quick brown fox", 50f, true, new[] { "the quick", "brown fox" })]
    [InlineData("one two", 50f, false, new[] { "one two" })]
    [InlineData("a\nb\n\nc", 50f, true, new[] { "a", "b", "", "c" })]
    [InlineData("abcdefghijklmnop", 50f, true, new[] { "abcdefghij", "klmnop" })]
    [InlineData("go abcdefghijklmnop", 50f, true, new[] { "go", "abcdefghij", "klmnop" })]
    [InlineData("wrapped      spaces", 50f, true, new[] { "wrapped", "spaces" })]
    [InlineData("P:48<size=10>mm</size> C:+2<size=10>mm</size>", 40f, true, new[] { "P:48mm", "C:+2mm" })]
    public void Lines_break_at_spaces_and_long_words_between_letters(string markup, float width, bool wrap, string[] expected)
        => Assert.Equal(expected, Lines(markup, width, wrap));

    [Theory]
    [InlineData(UiHorizontalAlignment.Left, 0f)]
    [InlineData(UiHorizontalAlignment.Center, 25f)]
    [InlineData(UiHorizontalAlignment.Right, 50f)]
    public void Lines_align_in_the_box_without_their_trailing_spaces(UiHorizontalAlignment align, float x)
    {
        // "hello" is 25 wide, which leaves 50 free in a box of 75. If the three spaces counted,
        // the width would be 40 and the centred line would start at 17.5.
        var block = UiTextLayout.Layout(new[] { new UiTextRun("hello   ") }, new UiTextSettings(10f, UiColor.White, 0, 75f, true, align), new Mono());
        Assert.Equal(x, block.Pieces[0].X, 3);
        Assert.Equal(25f, block.Width, 3);
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline_and_keep_their_looks()
    {
        var runs = UiRichText.Parse("<b>52</b><size=20><i>mm</i></size>");
        var block = UiTextLayout.Layout(runs, new UiTextSettings(40f, UiColor.White, 0, 500f, false), new Mono());
        Assert.Equal(2, block.Pieces.Count);
        var (big, small) = (block.Pieces[0], block.Pieces[1]);
        Assert.Equal(UiFontStyle.Bold, big.Style);
        Assert.Equal(UiFontStyle.Italic, small.Style);
        // "52" takes 2 × 40 × 0.5 = 40 units, so the next run starts there. With ascents of 32 and
        // 16, the small piece's top must sit 16 lower to share the baseline.
        Assert.Equal(40f, small.X, 3);
        Assert.Equal(block.Lines[0].Baseline, big.Y + 0.8f * 40f, 3);
        Assert.Equal(block.Lines[0].Baseline, small.Y + 0.8f * 20f, 3);
    }
}
