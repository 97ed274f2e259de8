// What the time attack's screen shows: the running clock and distance, and the result values, as the player reads them.
using Redline.Game.Race;
using Redline.Game.Race.TimeAttack;
using Xunit;

namespace Redline.Tests.Race;

/// <summary>
/// Feeds fixed values straight into the time attack canvas and compares the label texts, slider
/// value and panel states, without riding. Each test builds a gameplay bed first and only then
/// takes the canvas from its static Instance; the bed is disposed when the test ends.
/// </summary>
public sealed class TimeAttackDisplayTests
{
    /// <summary>
    /// The running clock carries an "s" and the result does not, but both round alike: 12.3456
    /// becomes 12.346.
    /// </summary>
    [Theory]
    [InlineData(9.5f, "9.500s", "9.500")]
    [InlineData(12.3456f, "12.346s", "12.346")]
    [InlineData(0f, "0.000s", "0.000")]
    public void The_clock_shows_three_decimals(float seconds, string running, string result)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var canvas = LocalTimeAttackCanvas.Instance!;
        canvas.SetJourneyTimeLabel(seconds);
        Assert.Equal(running, canvas.JourneyTimeLabel!.Text);
        canvas.Set_Outro_State(seconds, 100f);
        Assert.Equal(result, canvas.TimeValueLabel!.Text);
    }

    /// <summary>
    /// The label rounds while the bar keeps the exact share: 799.6 of 800 m reads "800", yet the
    /// bar stands at 0.9995.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, "100")]
    [InlineData(400f, 0f, 0f, "0")]
    [InlineData(800f, 799.6f, 0.9995f, "800")]
    public void The_distance_reads_whole_metres_and_the_bar_the_share_of_the_track(float track, float metres, float share, string shown)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, track);
        var canvas = LocalTimeAttackCanvas.Instance!;
        canvas.SetJourneyDistanceUI(metres);
        Assert.Equal(shown, canvas.JourneyDistanceLabel!.Text);
        Assert.Equal(share, canvas.JourneyDistanceSlider!.Value, 3);
    }

    [Theory]
    [InlineData(200f, 187.6f, "188", "200M TIME ATTACK")]
    [InlineData(800f, 171.2f, "171", "800M TIME ATTACK")]
    public void The_result_shows_the_speed_whole_and_names_the_track(float track, float speed, string shownSpeed, string title)
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, track);
        var canvas = LocalTimeAttackCanvas.Instance!;
        canvas.Set_Outro_State(13.2f, speed);
        Assert.Equal(shownSpeed, canvas.SpeedValueLabel!.Text);
        Assert.Equal(title, canvas.TrackLengthLabel!.Text);
        // Set_Outro_State alone swaps the panels; the test makes no other call to show the result
        // or hide the run readouts.
        Assert.True(canvas.OutroContent!.ActiveSelf);
        Assert.False(canvas.InGameContent!.ActiveSelf);
    }

    [Fact]
    public void The_run_readouts_ride_with_the_dashboard()
    {
        using var bed = new GameplayTestBed(GameMode.LocalTimeAttack, 400f);
        var canvas = LocalTimeAttackCanvas.Instance!;
        Assert.Same(bed.Io.OutputPanel, canvas.InGameContent!.Parent);
        // No time has been set yet, so this is the text the clock starts with.
        Assert.Equal("0.000s", canvas.JourneyTimeLabel!.Text);
        bed.Io.DisableBikeUI();
        // The readouts are a child of the output panel, so this checks ActiveInHierarchy, which
        // also reflects a parent being switched off, and not just the object's own flag.
        Assert.False(canvas.InGameContent.ActiveInHierarchy);
    }
}
