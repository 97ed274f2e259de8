// The dashboard's numbers: "F0" rounding as the readouts show it, written into the label without allocating.
using Redline.Engine;
using Redline.Game.Player.Controls;
using Redline.Tests.Support;
using Xunit;

namespace Redline.Tests.Player;

/// <summary>
/// Writes numbers into a real label and checks the text shown, then counts the bytes allocated by a
/// long run of updates.
/// </summary>
public sealed class DisplayNumbersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The halves tell the rounding rule apart: rounding to even would show 162 for 162.5 and -2
    /// for -2.5. Values that are not finite show as 0.
    /// </summary>
    [Theory]
    [InlineData(163.4f, "163")]
    [InlineData(162.5f, "163")]     // half away from zero
    [InlineData(-0.3f, "0")]        // never "-0"
    [InlineData(-2.5f, "-3")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(123456.7f, "123457")]
    public void Numbers_show_rounded_half_away_from_zero(float value, string shown)
    {
        var label = _host.Runtime.CreateObject("Speed").AddComponent<UiLabel>();
        DisplayNumbers.ShowF0(label, value);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void A_readout_counting_up_every_frame_allocates_nothing()
    {
        var label = _host.Runtime.CreateObject("Distance").AddComponent<UiLabel>();
        var metres = 0f;
        void Count()
        {
            for (var i = 0; i < 200; i++)
            {
                DisplayNumbers.ShowF0(label, metres += 0.8f);
                DisplayNumbers.ShowWhole(label, i);
            }
        }
        // A first run outside the measurement keeps one-time costs out of the count. The distance
        // carries on from run to run, so the measured updates still write new values.
        Count();
        Assert.Equal(0, AllocationProbe.FewestBytes(Count));
    }
}
