// Sliders: dragging, whole numbers, clamping, and change events only on real changes.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.UI;

/// <summary>
/// Drives one slider with scripted pointers and direct assignments, checking both its value and the
/// list of change events. The track runs from x 100 to 1100 and stands for 2 to 6, so each 250
/// units are worth 1. The constructor sets this up afresh for each test, with the value at 2 and an
/// empty event list.
/// </summary>
public sealed class UiSliderTests : UiTestBase
{
    private readonly UiSlider _slider;
    private readonly List<float> _changes = new();

    public UiSliderTests()
    {
        _slider = Add<UiSlider>("Ratio", 100f, 100f, 1000f, 60f);
        _slider.Min = 2f;
        _slider.Max = 6f;
        // Sets the start value without an event and before the handler is attached, so each test's
        // list holds only its own changes.
        _slider.SetValueWithoutNotify(2f);
        _slider.OnValueChanged += v => _changes.Add(v);
    }

    [Fact]
    public void Dragging_sets_the_value_along_the_track_and_past_its_ends()
    {
        // (350 - 100) / 1000 = 0.25 of the track, and 2 + 0.25 * 4 = 3.
        Down(0, 350f, 130f);          // a quarter along
        Assert.Equal(3f, _slider.Value, 4);
        Assert.True(_slider.IsDragging);
        // y 400 is well below the slider, which ends at 160; a drag once begun follows x alone: 2
        // + 0.75 * 4 = 5.
        Down(0, 850f, 400f);          // off the slider vertically still drags
        Assert.Equal(5f, _slider.Value, 4);
        Down(0, 5000f, 130f);
        Assert.Equal(6f, _slider.Value, 4);
        Up(0);
        Assert.False(_slider.IsDragging);
        Assert.Equal(new[] { 3f, 5f, 6f }, _changes);
    }

    [Fact]
    public void Whole_numbers_round_dragged_and_set_values()
    {
        _slider.WholeNumbers = true;
        Down(0, 100f + 1000f * 0.6f, 130f); // 4.4
        Assert.Equal(4f, _slider.Value);
        Down(0, 100f + 1000f * 0.64f, 130f); // 4.56
        Assert.Equal(5f, _slider.Value);
        Up(0);
        // Halves go up: 2.5 becomes 3, where .NET's default rounding to even would give 2.
        _slider.Value = 2.5f;
        Assert.Equal(3f, _slider.Value);
        Assert.Equal(new[] { 4f, 5f, 3f }, _changes);
    }

    [Theory]
    [InlineData(4.5f, 4.5f)]
    [InlineData(-10f, 2f)]
    [InlineData(99f, 6f)]
    public void Values_are_clamped_to_the_range(float set, float expected)
    {
        _slider.Value = set;
        Assert.Equal(expected, _slider.Value);
    }

    [Fact]
    public void Setting_the_same_value_or_a_non_number_raises_nothing()
    {
        // The slider already stands at 2, so this is no change. NaN must leave the value as it
        // was, and only the first 3 is reported.
        _slider.Value = 2f;
        _slider.Value = float.NaN;
        _slider.Value = 3f;
        _slider.Value = 3f;
        Assert.Equal(new[] { 3f }, _changes);
        Assert.Equal(3f, _slider.Value);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_says_so()
    {
        _slider.Value = 5f;
        // The value 5 no longer fits, so setting Max moves it to 4 and raises the event, just as a
        // direct change would.
        _slider.Max = 4f;
        Assert.Equal(4f, _slider.Value);
        Assert.Equal(new[] { 5f, 4f }, _changes);
    }

    [Fact]
    public void A_display_bar_ignores_pointers()
    {
        _slider.Interactable = false;
        // On a usable slider this tap would give 2 + 0.8 * 4 = 5.2.
        Tap(0, 900f, 130f);
        Assert.Equal(2f, _slider.Value);
        Assert.Empty(_changes);
    }
}
