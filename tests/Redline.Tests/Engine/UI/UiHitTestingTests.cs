// Hit testing and clicks: the front-most usable control takes a press; hidden, inactive and disabled ones do not.
using System.Numerics;
using Redline.Engine;
using Xunit;
using Redline.Tests.Support;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Sends simulated taps, drags and wheel turns at canvas positions and checks which control reacts.
/// Buttons made by the Button helper write their name to the shared _clicks list, so the list shows
/// both who was clicked and in what order. Controls added later lie in front of earlier ones, which
/// is why tests create the back button first. The pointer helpers Tap, Down, Up and Wheel go
/// through hit testing, while Ui.Tap aims at a control by name.
/// </summary>
public sealed class UiHitTestingTests : UiTestBase
{
    private readonly List<string> _clicks = new();

    /// <summary>
    /// The click handler is attached here, before any a test adds, so the name is recorded ahead of
    /// later handlers.
    /// </summary>
    private UiButton Button(string name, float x, float y, float w = 200f, float h = 100f, UiElement? parent = null)
    {
        var b = Add<UiButton>(name, x, y, w, h, parent);
        b.OnClick += () => _clicks.Add(name);
        return b;
    }

    [Fact]
    public void A_tap_goes_to_the_front_most_control_only()
    {
        Button("Back", 0f, 0f, 400f, 400f);
        Button("Front", 100f, 100f);

        // (150, 150) lies on both buttons and must reach only Front; (350, 350) lies on Back
        // alone.
        Tap(0, 150f, 150f);
        Tap(0, 350f, 350f);

        Assert.Equal(new[] { "Front", "Back" }, _clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("hidden")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("component disabled")]
    public void A_control_that_cannot_be_used_lets_the_tap_through(string how)
    {
        Button("Back", 0f, 0f, 400f, 400f);
        // The group covers Back completely, so each case also shows that a plain UiElement does
        // not stop a tap.
        var group = Add<UiElement>("Group", 0f, 0f, 400f, 400f);
        var front = Button("Front", 100f, 100f, parent: group);
        // Each case takes away one condition of use; the group case does it through the parent,
        // leaving the button's own flag alone.
        switch (how)
        {
            case "inactive": front.SceneObject.SetActive(false); break;
            case "hidden": front.Visible = false; break;
            case "not interactable": front.Interactable = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "component disabled": front.Enabled = false; break;
        }

        Tap(0, 150f, 150f);

        Assert.Equal(new[] { "Back" }, _clicks);
        // Calling Click from code obeys the same conditions and reports that nothing happened.
        Assert.False(front.Click());
    }

    [Fact]
    public void A_blocking_panel_in_front_stops_taps_and_a_decorative_one_does_not()
    {
        Button("Back", 0f, 0f, 400f, 400f);
        var decor = Add<UiPanel>("Decor", 0f, 0f, 400f, 400f);
        Tap(0, 50f, 50f);
        // The first tap passed through the panel to Back; from here on the panel takes the press,
        // so the count stays at one.
        decor.RaycastTarget = true;
        Tap(0, 50f, 50f);

        Assert.Equal(new[] { "Back" }, _clicks);
    }

    [Fact]
    public void A_release_away_from_the_button_is_no_click_but_still_a_pointer_up()
    {
        var events = new List<string>();
        var b = Button("B", 0f, 0f);
        b.OnPointerDown += () => events.Add("down");
        b.OnPointerUp += () => events.Add("up");

        // Down repeated for the same pointer moves it, and Up releases at the last position, here
        // far outside the button.
        Down(0, 50f, 50f);
        Assert.True(b.IsPressed);
        Down(0, 900f, 900f); // slides off: no pressed look
        Assert.False(b.IsPressed);
        Up(0);

        // The pointer-up still goes to the button that took the press, so code that holds
        // something while pressed can let go.
        Assert.Equal(new[] { "down", "up" }, events);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_hidden_while_pressed_ends_its_press_without_a_click()
    {
        var ups = 0;
        var b = Button("B", 0f, 0f);
        b.OnPointerUp += () => ups++;
        Down(0, 50f, 50f);
        // The button disappears between press and release; its pointer-up must come exactly once,
        // not again when the pointer is lifted.
        b.SceneObject.SetActive(false);
        Up(0);
        Assert.Equal(1, ups);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Controls_clipped_out_of_a_scroll_list_cannot_be_tapped()
    {
        Button("Below", 0f, 200f, 300f, 200f); // behind the list's items
        var list = Add<UiScrollList>("List", 0f, 0f, 300f, 200f);
        list.Padding = 0f;
        list.Spacing = 0f;
        for (var i = 0; i < 4; i++)
        {
            var b = list.AddChild<UiButton>($"Item{i}");
            b.Size = new Vector2(0f, 100f);
            var name = b.Name;
            b.OnClick += () => _clicks.Add(name);
        }

        // Items are 100 high without gaps, so Item2 spans y 200 to 300 while the view ends at 200.
        // The tap must fall through to the button behind.
        Tap(0, 150f, 250f); // where Item2 would be, outside the list's view
        Assert.Equal(new[] { "Below" }, _clicks);
        Assert.False(Ui.Tap("Item2"));
    }

    [Fact]
    public void Dragging_a_button_in_a_scroll_list_scrolls_instead_of_clicking()
    {
        var list = Add<UiScrollList>("List", 0f, 0f, 300f, 200f);
        list.Padding = 0f;
        list.Spacing = 0f;
        for (var i = 0; i < 6; i++)
        {
            var b = list.AddChild<UiButton>($"Item{i}");
            b.Size = new Vector2(0f, 100f);
            b.OnClick += () => _clicks.Add("item");
        }

        // The pointer moves up by 100 in two steps after the press. The list scrolls the full 100,
        // with nothing lost to detecting the drag, and the pressed item gets no click.
        Down(0, 150f, 150f);
        Down(0, 150f, 100f);
        Down(0, 150f, 50f);
        Up(0);

        Assert.Empty(_clicks);
        Assert.Equal(100f, list.ScrollOffset, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse_only()
    {
        var list = Add<UiScrollList>("List", 0f, 0f, 300f, 200f);
        for (var i = 0; i < 10; i++) list.AddChild<UiPanel>($"Item{i}").Size = new Vector2(0f, 100f);
        var other = Add<UiScrollList>("Other", 400f, 0f, 300f, 200f);
        for (var i = 0; i < 10; i++) other.AddChild<UiPanel>($"Row{i}").Size = new Vector2(0f, 100f);

        // Negative wheel steps scroll down, two steps here, and only the list under the pointer
        // moves.
        Wheel(150f, 100f, -2f);
        Assert.Equal(2f * UiScrollList.WheelStep, list.ScrollOffset, 3);
        Assert.Equal(0f, other.ScrollOffset);
        // Far more upward steps than there is content above stop at offset 0.
        Wheel(150f, 100f, 50f);
        Assert.Equal(0f, list.ScrollOffset);
        // x = 900 is right of both lists, so neither may react.
        Wheel(900f, 100f, -1f);
        Assert.Equal(0f, list.ScrollOffset);
        Assert.Equal(0f, other.ScrollOffset);
    }

    [Fact]
    public void Tap_by_name_runs_hit_testing_and_reports_what_is_in_front()
    {
        var b = Button("Start", 0f, 0f);
        b.Text = "START";
        // Tapping by name presses at the control's centre and returns true only if the tap gets
        // through.
        Assert.True(Ui.Tap("Start"));
        Assert.True(Ui.Tap("Start/Label")); // the label's centre is on its button
        Assert.Equal(new[] { "Start", "Start" }, _clicks);

        var cover = Add<UiPanel>("Cover", 0f, 0f, 400f, 400f);
        cover.RaycastTarget = true;
        Assert.False(Ui.Tap("Start"));
        // An unknown name returns false instead of throwing.
        Assert.False(Ui.Tap("Missing"));
        Assert.Equal(2, _clicks.Count);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_others_still_run()
    {
        // Announces the error this test provokes on purpose.
        LoggedErrors.Expect("click handler failed");
        var b = Button("B", 0f, 0f);
        // Throws between two recording handlers, so "after" in the list proves that the remaining
        // handlers still ran.
        b.OnClick += () => throw new InvalidOperationException("boom");
        b.OnClick += () => _clicks.Add("after");
        // Empties the recent log so that the match below can only come from this tap.
        Log.ClearRecent();

        // The tap still counts as a success although one handler threw.
        Assert.True(Ui.Tap("B"));

        Assert.Equal(new[] { "B", "after" }, _clicks);
        Assert.Contains(Log.Recent, l => l.Contains("'B' click handler failed") && l.Contains("boom"));
    }

    [Fact]
    public void Window_pixels_map_to_the_canvas_at_any_window_size()
    {
        Ui.SetScreenSize(1280, 720);
        var b = Add<UiButton>("Corner", 0f, 0f, 200f, 100f);
        // Anchors the button to the bottom right corner. At 1280 pixels wide one pixel is 1.5
        // canvas units, so its 200 units cover about 133 pixels.
        b.SetAnchored(new Vector2(1f, 1f), Vector2.Zero, new Vector2(200f, 100f));
        b.OnClick += () => _clicks.Add("corner");

        // 10 pixels are 15 units from each edge, well inside the button.
        Tap(0, 1280f - 10f, 720f - 10f);
        Tap(0, 1280f - 140f, 720f - 10f); // 140 px = 210 units from the edge: outside

        Assert.Equal(new[] { "corner" }, _clicks);
    }
}
