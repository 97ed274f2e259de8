// A label's text: one-line plain text laid out in place matches the general layout, and readouts set from
// characters allocate nothing once the label has seen a text that long.
using Redline.Engine;
using Redline.Tests.Support;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Checks a label's own text block against a reference built with the general layout, and checks
/// that a per-frame readout allocates nothing. The reference is computed from the label's current
/// properties after UpdateLayout, so both sides see the same width, font and alignment. The
/// allocation test reuses one label whose text changes each frame, and measures only after a
/// warm-up run.
/// </summary>
public sealed class UiLabelTextTests : UiTestBase
{
    /// <summary>
    /// Builds the reference block. The width comes from label.Rect, so the label must have been
    /// laid out before this is called.
    /// </summary>
    private static UiTextBlock General(UiLabel label)
    {
        var runs = label.RichText ? UiRichText.Parse(label.Text) : [new UiTextRun(label.Text)];
        var settings = new UiTextSettings(label.FontSize, label.Color, label.Style, label.Rect.Width, label.Wrap, label.HorizontalAlignment, label.LineSpacing);
        return UiTextLayout.Layout(runs, settings, UiTextMetrics.Current);
    }

    /// <summary>
    /// Sizes and positions are compared to 3 decimals, while texts, styles and piece indexes must
    /// match exactly. The piece texts are compared as sequences first, which also proves equal
    /// counts before the loop indexes both lists.
    /// </summary>
    private static void AssertSameLayout(UiTextBlock expected, UiTextBlock actual)
    {
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
        Assert.Equal(expected.Lines.Count, actual.Lines.Count);
        Assert.Equal(expected.Pieces.Select(p => p.Text), actual.Pieces.Select(p => p.Text));
        for (var i = 0; i < expected.Pieces.Count; i++)
        {
            var (e, a) = (expected.Pieces[i], actual.Pieces[i]);
            Assert.Equal(e.X, a.X, 3);
            Assert.Equal(e.Y, a.Y, 3);
            Assert.Equal(e.Width, a.Width, 3);
            Assert.Equal((e.Size, e.Style, e.Color), (a.Size, a.Style, a.Color));
        }
        for (var i = 0; i < expected.Lines.Count; i++)
        {
            var (e, a) = (expected.Lines[i], actual.Lines[i]);
            Assert.Equal((e.FirstPiece, e.PieceCount), (a.FirstPiece, a.PieceCount));
            Assert.Equal(e.Top, a.Top, 3);
            Assert.Equal(e.Height, a.Height, 3);
            Assert.Equal(e.Baseline, a.Baseline, 3);
            Assert.Equal(e.Width, a.Width, 3);
        }
    }

    /// <summary>
    /// The cases mix plain one-line text with texts that need more: markup, a line break, a text
    /// too long for the 300 unit label, outer spaces and an empty string.
    /// </summary>
    [Theory]
    [InlineData("12.346s", false, UiHorizontalAlignment.Left)]
    [InlineData("  163 km/h", false, UiHorizontalAlignment.Right)]
    [InlineData("GEAR 3", true, UiHorizontalAlignment.Center)]
    [InlineData("trailing  ", false, UiHorizontalAlignment.Right)]
    [InlineData("a <b>bold</b> word", false, UiHorizontalAlignment.Left)]
    [InlineData("two\nlines", false, UiHorizontalAlignment.Center)]
    [InlineData("far too long to fit on one line of this label", true, UiHorizontalAlignment.Left)]
    [InlineData("", false, UiHorizontalAlignment.Left)]
    public void Every_text_lays_out_as_the_general_layout_would(string text, bool wrap, UiHorizontalAlignment align)
    {
        var label = Add<UiLabel>("Readout", 0f, 0f, 300f, 60f);
        label.Wrap = wrap;
        label.Bold = true;
        label.FontSize = 30f;
        label.HorizontalAlignment = align;
        foreach (var setFromChars in new[] { false, true })
        {
            // Clearing and laying out first makes the second pass a real change of text. Without
            // it SetText would receive the text the label already holds, and a stale block could
            // pass the comparison.
            label.Text = "";
            Ui.UpdateLayout();
            if (setFromChars) label.SetText(text.AsSpan());
            else label.Text = text;
            Ui.UpdateLayout();
            Assert.Equal(text, label.Text);
            AssertSameLayout(General(label), label.TextBlock);
        }
    }

    [Fact]
    public void A_readout_set_from_characters_every_frame_allocates_nothing()
    {
        var label = Add<UiLabel>("Clock", 0f, 0f, 300f, 60f);
        var time = 0f;
        void Frames()
        {
            Span<char> chars = stackalloc char[16];
            for (var i = 0; i < 100; i++)
            {
                // Time carries on across calls, so the digits keep changing; 100 steps of 1/60 add
                // about 1.667 seconds per call.
                time += 1f / 60f;
                time.TryFormat(chars, out var n, "F3", System.Globalization.CultureInfo.InvariantCulture);
                // TryFormat leaves the count in n, so the suffix lands just after the digits and n
                // then covers it: "1.667" becomes "1.667s", 6 of the 16 characters.
                chars[n++] = 's';
                label.SetText(chars[..n]);
                Ui.UpdateLayout();
            }
        }
        // The first run lets the label grow whatever it keeps for reuse, so that growth is not
        // counted by the probe.
        Frames();
        Assert.Equal(0, AllocationProbe.FewestBytes(Frames));
        // Shows that the label really took the last value; a label that ignored SetText would also
        // allocate nothing.
        Assert.Equal(time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + "s", label.Text);
    }
}
