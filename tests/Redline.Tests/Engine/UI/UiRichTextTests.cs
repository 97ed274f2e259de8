// Rich-text parsing: styles and nesting, malformed and unknown markup shown as typed, escaping of typed text.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Parses markup with UiRichText and compares the runs with expected values, without any canvas or
/// runtime. Show turns a run list into one compact string, so a data row can state styles, run
/// borders and text together. The rows cover valid tags, broken tags that stay visible as text, and
/// the output of Escape, which is parsed again to prove that it displays exactly what was typed.
/// </summary>
public sealed class UiRichTextTests
{
    /// <summary>
    /// Runs are joined with a bar, so the expected strings also fix where one run ends and the next
    /// begins.
    /// </summary>
    private static string Show(string markup) => string.Join("|", UiRichText.Parse(markup).Select(Describe));

    private static string Describe(UiTextRun r)
    {
        var tags = "";
        if ((r.Style & UiFontStyle.Bold) != 0) tags += "b";
        if ((r.Style & UiFontStyle.Italic) != 0) tags += "i";
        if (r.Color is { } c) tags += "#" + c.ToHex();
        if (r.Size is { } s) tags += "@" + s;
        return tags.Length == 0 ? r.Text : $"{tags}:{r.Text}";
    }

    /// <summary>
    /// Tags ignore case and nest: after an inner colour closes, the outer one applies again. A
    /// six-digit colour comes back with FF as its alpha, and an empty pair yields no run at all.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a <b>bold</b> word", "a |b:bold| word")]
    [InlineData("<B>caps</B>", "b:caps")]
    [InlineData("<b>x<i>y</i></b>z", "b:x|bi:y|z")]
    [InlineData("<color=#FF0000>red</color>", "#FF0000FF:red")]
    [InlineData("<color=#00FF0080>half</color>", "#00FF0080:half")]
    [InlineData("<color=\"#4AE524\"><b>2</b></color> s", "b#4AE524FF:2| s")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "#FF0000FF:r|#0000FFFF:b|#FF0000FF:r")]
    [InlineData("P:48<size=10>mm</size>", "P:48|@10:mm")]
    [InlineData("52<size=25><i>mm</i></size>", "52|i@25:mm")]
    [InlineData("<b></b>", "")]
    public void Well_formed_markup_gives_styled_runs(string markup, string expected) => Assert.Equal(expected, Show(markup));

    /// <summary>
    /// A tag takes effect only with a matching closer in the right nesting. In
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the italic pair is the one that matches, so both
    /// bold tags stay as text, the closing one inside the italic run.
    /// </summary>
    [Theory]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray </b> end", "stray </b> end")]
    [InlineData("<u>unknown</u>", "<u>unknown</u>")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>")]
    [InlineData("<color>no value</color>", "<color>no value</color>")]
    [InlineData("<b=1>value on b</b>", "<b=1>value on b</b>")]
    [InlineData("<size=-3>neg</size>", "<size=-3>neg</size>")]
    [InlineData("<b><i>x</b></i>", "<b>|i:x</b>")]
    [InlineData("<b>ok</b></i>", "b:ok|</i>")]
    [InlineData("<<b>x</b>", "<|b:x")]
    [InlineData("<noparse><b>literal</b></noparse>", "<b>literal</b>")]
    [InlineData("<noparse>open forever <b>x</b>", "<noparse>open forever |b:x")]
    public void Malformed_or_unknown_markup_is_shown_as_typed(string markup, string expected) => Assert.Equal(expected, Show(markup));

    [Theory]
    [InlineData("Ann")]
    [InlineData("<b>Ann</b>")]
    [InlineData("</color></b><color=#FF0000FF>fake")]
    [InlineData("x</noparse><b>y</b>")]
    [InlineData("<noparse></noparse>")]
    [InlineData("<<<>>>")]
    [InlineData("")]
    public void Escaped_text_always_shows_exactly_as_typed(string typed)
    {
        var runs = UiRichText.Parse(UiRichText.Escape(typed));
        Assert.Equal(typed, string.Concat(runs.Select(r => r.Text)));
        // A run built from the text alone has no style, colour or size, so equality proves that
        // nothing typed was taken as a tag.
        Assert.All(runs, r => Assert.Equal(new UiTextRun(r.Text), r));
    }

    [Fact]
    public void An_escaped_name_inside_markup_keeps_the_surrounding_styles()
    {
        // The name holds the very closers that would end the outer tags. They must show as text in
        // the same styled run, and only the real closers after it end the look.
        var markup = "<b><color=#FF0000FF>" + UiRichText.Escape("</color></b>Eve") + "</color></b> won";
        Assert.Equal("b#FF0000FF:</color></b>Eve| won", Show(markup));
    }

    [Fact]
    public void Text_without_markup_is_not_changed_by_escaping() => Assert.Equal("Ann & Bob: 5 > 3", UiRichText.Escape("Ann & Bob: 5 > 3"));
}
