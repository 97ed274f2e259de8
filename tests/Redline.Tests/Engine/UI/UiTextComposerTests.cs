// The composer lays text out exactly as the general layout does, reads markup like the parser, and reuses its buffers.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Compares UiTextComposer, which builds text piece by piece in reusable buffers, with the parser
/// followed by the general layout. Both sides get the same settings and the same measurer, so a
/// difference can only come from parsing or layout. Further tests check how appended pieces take
/// their look, and that a warmed-up composer allocates nothing. The calls follow one cycle: Clear,
/// then Append or AppendMarkup, then Layout.
/// </summary>
public sealed class UiTextComposerTests
{
    private static readonly IUiTextMeasurer Measurer = UiApproximateTextMeasurer.Instance;

    /// <summary>
    /// The rows pair texts with narrow widths to force awkward breaks: a word wider than the box,
    /// runs of spaces, mixed line endings, crossed and unclosed tags, and emoji made of two chars
    /// each, which a break must handle as the general layout does.
    /// </summary>
    public static TheoryData<string, float, bool, UiHorizontalAlignment> Markups => new()
    {
        { "plain words that wrap around the box more than once", 120f, true, UiHorizontalAlignment.Left },
        { "<b><color=#FF0000FF>Ann</color></b><b><color=#00FF00FF>[Breeze 150]</color></b> just scored <color=#FFFF00FF><b>1200 Wheelie Points</b></color>", 200f, true, UiHorizontalAlignment.Left },
        { "P:48<size=10>mm</size> C:+2<size=10>mm</size>", 60f, true, UiHorizontalAlignment.Center },
        { "broken <b>bold <i>cross</b> tags</i> and <color=#XYZ>bad</color>", 90f, true, UiHorizontalAlignment.Right },
        { "<noparse><b></noparse> shown <noparse> unclosed", 400f, false, UiHorizontalAlignment.Left },
        { "an enormouslylongwordthatcannotfitinthebox at all", 50f, true, UiHorizontalAlignment.Left },
        { "lines\nwith\r\nbreaks  and   spaces   ", 70f, true, UiHorizontalAlignment.Left },
        { "   leading spaces and a tab\tinside", 80f, true, UiHorizontalAlignment.Left },
        { "<size=40>big</size> and <SIZE=\"12\">small</size><i>x</i>", 0f, false, UiHorizontalAlignment.Left },
        { "emoji 😀😀😀😀😀😀😀😀 break", 20f, true, UiHorizontalAlignment.Left },
    };

    [Theory]
    [MemberData(nameof(Markups))]
    public void Markup_is_laid_out_as_the_parser_and_the_general_layout_lay_it_out(string markup, float width, bool wrap, UiHorizontalAlignment align)
    {
        var settings = new UiTextSettings(18f, UiColor.White, UiFontStyle.Regular, width, wrap, align);
        var expected = UiTextLayout.Layout(UiRichText.Parse(markup), settings, Measurer);
        var composer = new UiTextComposer();
        // Lays out a first text before the real one, so leftovers that Clear missed would show up
        // in the comparison below.
        composer.Append("x");  // a stale first use, cleared
        composer.Layout(settings, Measurer);
        composer.Clear();
        composer.AppendMarkup(markup);
        var actual = composer.Layout(settings, Measurer);

        // The composer's characters must equal the markup with its tags stripped, so broken tags
        // count as text on both sides.
        Assert.Equal(UiRichText.StripMarkup(markup), new string(composer.Chars));
        // Lines, width and height are compared without a tolerance: the composer has to reach the
        // same floats as the general layout, not just close ones.
        Assert.Equal(expected.Lines, actual.Lines);
        Assert.Equal(expected.Pieces.Select(Describe), actual.Pieces.Select(Describe));
        Assert.Equal(expected.Width, actual.Width);
        Assert.Equal(expected.Height, actual.Height);
    }

    /// <summary>
    /// Floats are printed in their shortest round-trip form, so comparing these strings is as
    /// strict as comparing the values.
    /// </summary>
    private static string Describe(UiTextPiece p) => $"{p.Text}|{p.X}|{p.Y}|{p.Width}|{p.Size}|{p.Style}|{p.Color}";

    [Fact]
    public void Appended_text_is_never_read_as_markup_and_looks_merge()
    {
        var composer = new UiTextComposer();
        // The tags stay in the text and change nothing: the piece keeps the bold white look passed
        // in, and its size stays 18, not 200.
        composer.Append("<color=#FF000000><size=200>", UiFontStyle.Bold, UiColor.White);
        composer.Append(": ");
        composer.Append("<b>hi", UiFontStyle.Regular);
        var block = composer.Layout(new UiTextSettings(18f, UiColor.Black, UiFontStyle.Regular, 0f, false), Measurer);

        Assert.Equal("<color=#FF000000><size=200>: <b>hi", new string(composer.Chars));
        // The last two appends end up in one piece. ": " takes its look from the settings, regular
        // and black, and "<b>hi" asks for regular and leaves the colour to the settings, so the
        // two looks are equal.
        Assert.Equal(new[] { "<color=#FF000000><size=200>", ": <b>hi" }, block.Pieces.Select(p => p.Text));
        Assert.All(block.Pieces, p => Assert.Equal(18f, p.Size));
    }

    [Fact]
    public void Markup_takes_the_base_look_below_its_tags()
    {
        var composer = new UiTextComposer();
        // The look passed in stands in for the settings' black and regular. Tags then build on it:
        // the colour tag replaces white but keeps italic, while bold is added to italic and gives
        // BoldItalic.
        composer.AppendMarkup("a <color=#FF0000FF>b</color> <b>c</b>", UiFontStyle.Italic, UiColor.White);
        var block = composer.Layout(new UiTextSettings(10f, UiColor.Black, UiFontStyle.Regular, 0f, false), Measurer);
        Assert.Equal(new[] { ("a ", UiFontStyle.Italic, UiColor.White), ("b", UiFontStyle.Italic, new UiColor(255, 0, 0)),
            (" ", UiFontStyle.Italic, UiColor.White), ("c", UiFontStyle.BoldItalic, UiColor.White) },
            block.Pieces.Select(p => (p.Text, p.Style, p.Color)));
    }

    [Fact]
    public void Composing_and_laying_out_again_allocates_nothing_once_warm()
    {
        var composer = new UiTextComposer();
        var settings = new UiTextSettings(18f, UiColor.White, UiFontStyle.Regular, 150f, true);
        const string markup = "<b><color=#FF0000FF>Ann</color></b> just scored <i>1200</i> points on the long track";
        // One full cycle with the same text each time, so the buffers need no more room after the
        // first passes.
        void Once()
        {
            composer.Clear();
            composer.Append("Rider", UiFontStyle.Bold, UiColor.White);
            composer.Append(": ");
            composer.AppendMarkup(markup);
            composer.Layout(settings, Measurer);
        }
        // Warm-up passes let the buffers reach their size before the counter is read.
        for (var i = 0; i < 3; i++) Once();
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Once();
        // Exactly zero is required over 100 cycles, so even one small allocation in any of them
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
