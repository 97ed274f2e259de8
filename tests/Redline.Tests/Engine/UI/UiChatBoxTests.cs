// Chat boxes: lines with names and styles, escaping of what players typed, clearing, the line cap and submit.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Drives a UiChatBox through its public calls and through simulated typing, wheel and pointer
/// input, then checks the stored lines against the labels on screen. The constructor adds one box
/// of 600 by 500 units that each test works on. Labels and scroll limits depend on layout, so a
/// test updates the layout or runs a frame before reading them; ShownLines does so itself.
/// </summary>
public sealed class UiChatBoxTests : UiTestBase
{
    private readonly UiChatBox _box;

    public UiChatBoxTests()
    {
        _box = Add<UiChatBox>("Chat", 0f, 0f, 600f, 500f);
    }

    /// <summary>
    /// Updates the layout first, then keeps only labels that took part in it, so labels held for
    /// reuse don't count as shown lines.
    /// </summary>
    private List<UiLabel> ShownLines()
    {
        Ui.UpdateLayout();
        return _box.List.SceneObject.GetComponentsInChildren<UiLabel>().Where(l => l.IsLaidOut).ToList();
    }

    [Fact]
    public void Lines_are_added_in_order_and_clear_empties_the_box()
    {
        _box.AddLine("Ann", "hello", UiChatStyle.GreenName);
        _box.AddLine("Bob", "hi", UiChatStyle.BlueName);
        // A null name leaves out the "name: " prefix as well.
        _box.AddLine(null, "Connected to Chat Server!", UiChatStyle.Notice);

        Assert.Equal(new[] { "Ann: hello", "Bob: hi", "Connected to Chat Server!" }, ShownLines().Select(l => l.DisplayText));
        Assert.Equal(UiChatStyle.BlueName, _box.Lines[1].Style);

        _box.Clear();
        Assert.Empty(_box.Lines);
        Assert.Empty(ShownLines());
        // A line added after Clear must appear alone, which would fail if old labels came back
        // with it.
        _box.AddLine("Cy", "again");
        Assert.Single(ShownLines());
    }

    [Theory]
    [InlineData(UiChatStyle.GreenName, 0x5BE36B)]
    [InlineData(UiChatStyle.BlueName, 0x4FB3FF)]
    public void Names_take_the_colour_of_their_style(UiChatStyle style, uint rgb)
    {
        _box.AddLine("Ann", "x", style);
        Ui.UpdateLayout();
        // Piece 0 is the name without its colon; the rest of the line is not checked here.
        var name = _box.LabelOf(0).TextBlock.Pieces[0];
        Assert.Equal("Ann", name.Text);
        Assert.Equal(UiColor.FromRgb(rgb), name.Color);
        Assert.Equal(UiFontStyle.Bold, name.Style);
    }

    [Fact]
    public void Typed_names_and_texts_are_shown_as_typed_and_game_markup_is_styled()
    {
        // Without richText, tags in both name and text are shown literally; only the line below
        // opts in and loses its tags from the display text.
        _box.AddLine("<color=#FF0000>Mallory</color>", "<b>shout</b>", UiChatStyle.BlueName);
        _box.AddLine(null, "<b>Ann</b> scored", UiChatStyle.Plain, richText: true);

        var shown = ShownLines();
        Assert.Equal("<color=#FF0000>Mallory</color>: <b>shout</b>", shown[0].DisplayText);
        Assert.Equal("Ann scored", shown[1].DisplayText);
    }

    [Fact]
    public void Only_the_newest_lines_are_kept_on_labels_that_are_reused()
    {
        _box.MaxLines = 3;
        for (var i = 0; i < 5; i++) _box.AddLine(null, $"line {i}");
        Assert.Equal(new[] { "line 2", "line 3", "line 4" }, _box.Lines.Select(l => l.Text));
        Assert.Equal(new[] { "line 2", "line 3", "line 4" }, ShownLines().Select(l => l.DisplayText));

        // Goes far past the cap, then lowers it and clears, to give the box every chance to create
        // or strand labels.
        for (var i = 5; i < 50; i++) _box.AddLine("Ann", $"line {i}", UiChatStyle.BlueName);
        _box.MaxLines = 2;
        _box.Clear();
        _box.AddLine(null, "after clear");
        Host.RunFrame();
        Assert.Equal(new[] { "after clear" }, ShownLines().Select(l => l.DisplayText));
        // Inactive labels are counted too. Three is the highest cap so far, so 51 added lines
        // needed no more than three labels, and lowering the cap kept them.
        Assert.Equal(3, _box.List.SceneObject.GetComponentsInChildren<UiLabel>(includeInactive: true).Count());
    }

    [Fact]
    public void A_notice_is_italic_in_the_notice_colour_and_long_texts_are_cut()
    {
        _box.AddLine(null, "Connected to Chat Server!", UiChatStyle.Notice);
        _box.AddLine("Ann", new string('w', 5000), UiChatStyle.BlueName);
        Ui.UpdateLayout();
        var notice = _box.LabelOf(0).TextBlock.Pieces.Single();
        Assert.Equal((UiFontStyle.Italic, UiTheme.ChatNotice), (notice.Style, notice.Color));
        // The cap applies to the text alone; the five characters of "Ann: " come on top of it.
        Assert.Equal("Ann: ".Length + UiChatBox.MaxLineLength, _box.LabelOf(1).DisplayText.Length);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_lines()
    {
        // Enough lines to overflow the box, which leaves the view at the end with room to scroll
        // back.
        for (var i = 0; i < 40; i++) _box.AddLine("Ann", $"message {i}");
        Host.RunFrame();
        var end = _box.List.ScrollOffset;
        Assert.True(end > 0f);

        // A positive wheel step moves toward earlier lines, so the offset shrinks by one
        // WheelStep.
        Wheel(300f, 200f, 1f);
        Assert.Equal(end - UiScrollList.WheelStep, _box.List.ScrollOffset, 2);

        // Dragging down by 100 shows earlier lines; a line arriving meanwhile does not pull the view away.
        var before = _box.List.ScrollOffset;
        // A second Down with the same pointer acts as a move, so this is a drag from y = 100 to y
        // = 200.
        Down(1, 300f, 100f);
        Down(1, 300f, 200f);
        _box.AddLine("Bob", "while reading");
        Up(1);
        Assert.Equal(before - 100f, _box.List.ScrollOffset, 2);
    }

    [Fact]
    public void The_box_follows_new_lines_while_the_reader_is_at_the_end()
    {
        for (var i = 0; i < 40; i++) _box.AddLine("Ann", $"message {i}");
        Ui.UpdateLayout();
        Assert.True(_box.List.MaxScroll > 0f);
        Assert.True(_box.List.IsAtEnd);

        // Away from the end, a new line must leave the offset at 0 instead of jumping down to show
        // itself.
        _box.List.ScrollToTop();
        _box.AddLine("Ann", "one more");
        Ui.UpdateLayout();
        Assert.Equal(0f, _box.List.ScrollOffset);
    }

    [Fact]
    public void Submitting_raises_the_event_empties_the_field_and_keeps_focus()
    {
        var sent = new List<string>();
        _box.OnSubmit += sent.Add;
        Assert.True(Ui.Tap("Chat/Input"));
        Type("OnlineCount");
        Press(Key.Enter);
        // Text of spaces alone is not submitted, and it stays in the field; the first Enter did
        // clear it, or "OnlineCount" would still precede the spaces.
        Type("   ");
        Press(Key.Enter);

        Assert.Equal(new[] { "OnlineCount" }, sent);
        Assert.Equal("   ", _box.Input.Text);
        Assert.True(_box.Input.IsFocused);
    }

    [Fact]
    public void A_world_box_hides_its_input()
    {
        _box.ShowInput = false;
        Ui.UpdateLayout();
        Assert.False(_box.Input.SceneObject.ActiveSelf);
        // With the input hidden, the list takes over the full height of the box.
        Assert.Equal(_box.Rect.Height, _box.List.Rect.Height, 3);
    }
}
