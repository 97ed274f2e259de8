// The showcase scene: a catalogue bike with its rider, driven like a showroom bike; a bike number past the catalogue shows bike 0.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;
using Redline.Game.Tools;
using Xunit;

namespace Redline.Tests.Presentation.Skin;

/// <summary>
/// Loads the showcase scene into a headless runtime, runs 30 frames, then checks the rider, the
/// main camera and the log. Bike 2 is in the catalogue and 40 is past its end, so one test covers
/// the normal path and the fallback. The log is cleared first because the checks search its recent
/// lines.
/// </summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ShowcaseSceneTests() => Log.ClearRecent();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2, false)]
    [InlineData(40, true)]
    public void The_showcase_builds_the_chosen_bike_with_a_rider_on_it(int bike, bool pastTheEnd)
    {
        ShowcaseScene.Load(_host.Runtime, bike);
        _host.RunFrames(30);
        var racer = _host.Runtime.FindComponent<Racer>()!;
        Assert.True(racer.isRiding);
        Assert.NotNull(Camera.Main);
        Assert.Equal(pastTheEnd, Log.Recent.Any(l => l.Contains($"no bike {bike} in the catalogue")));
        var shown = pastTheEnd ? 0 : bike;
        // The line names the number asked for but carries the hint of the bike shown: 40 appears
        // with the style of bike 0.
        Assert.Contains(Log.Recent, l => l.Contains($"showcase: bike {bike} ") && l.Contains(ShowcaseScene.StyleOf(shown, out _).Hint));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("error"));
    }
}
