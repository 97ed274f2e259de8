// Hold buttons: several held at once by different pointers, sliding off and on, release-all, key holds.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Places real hold buttons on a headless canvas and drives them with scripted pointers, checking
/// IsHeld and the order of down and up events. xUnit builds a new instance for each test, so the
/// constructor gives every test two fresh buttons and an empty event list. Down and Up from the
/// base class each change the pointer table and run one frame, so the assertions after them see
/// input already handled. Setting ExternalHold, ReleaseAll and SetActive are checked or used
/// without going through that pointer table.
/// </summary>
public sealed class UiHoldButtonTests : UiTestBase
{
    private readonly UiHoldButton _throttle;
    private readonly UiHoldButton _clutch;
    /// <summary>
    /// Filled by the throttle alone; the clutch is checked through IsHeld, so its presses leave no
    /// entry here.
    /// </summary>
    private readonly List<string> _events = new();

    public UiHoldButtonTests()
    {
        _throttle = Add<UiHoldButton>("Throttle", 1600f, 700f, 200f, 200f);
        _clutch = Add<UiHoldButton>("Clutch", 100f, 700f, 200f, 200f);
        _throttle.OnPointerDown += () => _events.Add("throttle down");
        _throttle.OnPointerUp += () => _events.Add("throttle up");
    }

    [Fact]
    public void A_held_button_stays_held_while_another_pointer_taps_a_button()
    {
        var clicks = 0;
        var respawn = Add<UiButton>("Respawn", 800f, 400f, 200f, 100f);
        respawn.OnClick += () => clicks++;

        // The points are the button centres: 1600 + 200 / 2 = 1700 and 100 + 200 / 2 = 200, both
        // at y 800.
        Down(1, 1700f, 800f);
        Down(2, 200f, 800f);
        Assert.True(_throttle.IsHeld);
        Assert.True(_clutch.IsHeld);

        Tap(3, 900f, 450f);
        Host.RunFrames(3);

        Assert.Equal(1, clicks);
        Assert.True(_throttle.IsHeld);
        Assert.True(_clutch.IsHeld);

        Up(1);
        Assert.False(_throttle.IsHeld);
        Assert.True(_clutch.IsHeld);
        Assert.Equal(new[] { "throttle down", "throttle up" }, _events);
    }

    [Fact]
    public void Sliding_off_lets_go_and_sliding_back_on_holds_again()
    {
        Down(1, 1700f, 800f);
        // A second Down with the same id overwrites the stored position, so it acts as a move. x
        // 1000 lies outside the throttle's 1600 to 1800.
        Down(1, 1000f, 800f);
        Assert.False(_throttle.IsHeld);
        Down(1, 1650f, 750f);
        Assert.True(_throttle.IsHeld);
        Up(1);
        Assert.Equal(new[] { "throttle down", "throttle up", "throttle down", "throttle up" }, _events);
    }

    [Fact]
    public void A_thumb_sliding_from_one_hold_button_to_another_moves_the_hold()
    {
        var wheelie = Add<UiHoldButton>("Wheelie", 1600f, 450f, 200f, 200f);
        Down(1, 1700f, 800f);
        // y 500 is inside the new button's 450 to 650 and above the throttle, which starts at 700.
        Down(1, 1700f, 500f);
        Assert.False(_throttle.IsHeld);
        Assert.True(wheelie.IsHeld);
    }

    [Fact]
    public void Without_release_on_slide_off_the_pressing_pointer_keeps_it_held_until_it_lifts()
    {
        _throttle.ReleaseOnSlideOff = false;
        Down(1, 1700f, 800f);
        Down(1, 900f, 100f);
        Assert.True(_throttle.IsHeld);
        Up(1);
        Assert.False(_throttle.IsHeld);
    }

    [Fact]
    public void Release_all_ignores_the_fingers_still_down_until_they_lift()
    {
        Down(1, 1700f, 800f);
        // Pointer 1 stays in the base class's table, so the next two frames still report it as
        // down over the button. The hold may only return after a frame without that pointer, which
        // Up runs below.
        _throttle.ReleaseAll();
        Host.RunFrames(2);
        Assert.False(_throttle.IsHeld);

        Up(1);
        Down(1, 1700f, 800f);
        Assert.True(_throttle.IsHeld);
    }

    [Fact]
    public void Hiding_the_panel_releases_the_hold_and_a_finger_kept_down_does_not_hold_it_again()
    {
        Down(1, 1700f, 800f);
        _throttle.SceneObject.SetActive(false);
        // No frame runs between hiding and this check, so the release has to happen inside
        // SetActive itself.
        Assert.False(_throttle.IsHeld);
        _throttle.SceneObject.SetActive(true);
        Host.RunFrames(2);
        Assert.False(_throttle.IsHeld);
        Assert.Equal(new[] { "throttle down", "throttle up" }, _events);
    }

    [Fact]
    public void Keys_hold_through_external_hold_alongside_pointers()
    {
        _throttle.ExternalHold = true;
        Assert.True(_throttle.IsHeld);
        // The pointer joins a button that is already held, so no second down event comes. The up
        // event waits until both the key hold and the pointer are gone, which leaves one pair in
        // the list.
        Down(1, 1700f, 800f);
        _throttle.ExternalHold = false;
        Assert.True(_throttle.IsHeld);
        Up(1);
        Assert.False(_throttle.IsHeld);
        Assert.Equal(new[] { "throttle down", "throttle up" }, _events);
    }

    [Fact]
    public void The_hold_helper_goes_through_hit_testing()
    {
        Assert.True(Ui.Hold("Throttle", true));
        Host.RunFrames(5);
        Assert.True(_throttle.IsHeld);
        Assert.True(Ui.Hold("Throttle", false));
        Assert.False(_throttle.IsHeld);

        // The cover is added after the throttle and so draws over it; as a raycast target it takes
        // the hit, and Hold reports false.
        var cover = Add<UiPanel>("Cover", 0f, 0f, 1920f, 1080f);
        cover.RaycastTarget = true;
        Assert.False(Ui.Hold("Throttle", true));
        Assert.False(_throttle.IsHeld);
    }
}
