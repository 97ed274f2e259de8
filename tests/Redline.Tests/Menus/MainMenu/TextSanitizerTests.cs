// The rules for typed text: trimmed, one space between words, no control or invisible characters, cut by visible characters.
using Redline.Engine;
using Redline.Game.Menus.Common;
using Xunit;

namespace Redline.Tests.Menus;

public sealed class TextSanitizerTests
{
    [Theory]
    [InlineData("  Ace  ", "Ace")]
    [InlineData("Big\t\tRed\r\nOne", "Big Red One")]
    [InlineData("Zero\u200BWidth\u2060Joined", "ZeroWidthJoined")]
    [InlineData("\u202Eevil\u202C name", "evil name")]
    [InlineData("\uFEFFbom", "bom")]
    [InlineData("\u3164\u115F", "")]
    [InlineData("\u200D\u200Dx\u200D", "x")]
    [InlineData("<b>Bold</b>", "<b>Bold</b>")]
    [InlineData("Đặng Văn Lâm", "Đặng Văn Lâm")]
    [InlineData(null, "")]
    public void CleaningKeepsWhatIsVisibleAndDropsTheRest(string? typed, string expected) =>
        Assert.Equal(expected, TextSanitizer.CleanName(typed));

    [Fact]
    public void HalfASurrogatePairIsDropped()
    {
        // Built in code: an attribute cannot carry a lone surrogate.
        Assert.Equal("badpair", TextSanitizer.CleanName("bad" + '\uD800' + "pair" + '\uDC00'));
    }

    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("fifteen letters x", "fifteen letters")]
    // Sixteen flags are 32 scalar values and 64 chars, yet sixteen visible characters: none is cut.
    [InlineData("🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁", "🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁🏁")]
    // An accented letter written as letter and mark counts once and is never split from its mark.
    [InlineData("aaaaaaaaaaaaaaae\u0301x", "aaaaaaaaaaaaaaae\u0301")]
    public void NamesAreCutToTheLimitInVisibleCharacters(string typed, string expected)
    {
        var clean = TextSanitizer.CleanName(typed);
        Assert.Equal(expected, clean);
        Assert.True(TextSanitizer.VisibleLength(clean) <= TextSanitizer.NameLimit);
    }

    [Fact]
    public void ANameInsideMarkupIsShownExactlyAsTyped()
    {
        const string name = "<color=#FF0000>Red</color> <b>x";
        var line = "<b>" + TextSanitizer.Markup(name) + "</b> won";
        Assert.Equal(name + " won", UiRichText.StripMarkup(line));
    }
}
