// The wheelie meter: shown only while the front wheel is up, reading the bike's pitch, with the best zone short of the fall limit.
using Redline.Engine;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Race.Wheelie;
using Redline.Game.Tools;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Player;

public sealed class WheelieMeterTests
{
    [Fact]
    public void The_meter_shows_the_pitch_while_the_front_wheel_is_up_and_hides_when_it_is_down()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, 400f, AutopilotStyle.Race);
        var meter = bed.Runtime.FindComponent<WheelieMeter>()!;
        Assert.False(meter.root!.Visible);
        Assert.True(bed.RunUntil(() => bed.Bike.isWheelie && -bed.Bike.currentPitchAngle > 5f, 30f));
        bed.Host.RunFrame();
        Assert.True(meter.root.Visible);
        Assert.Equal(-bed.Bike.currentPitchAngle, meter.Shown!.Value, 0.01f);
        Assert.Equal(WheelieMeter.X(meter.Shown.Value) - 4f, meter.needle!.AnchoredPosition.X, 0.5f);

        Assert.True(bed.RunUntil(() => !bed.Bike.isWheelie, 60f));
        bed.Host.RunFrame();
        Assert.False(meter.root.Visible);
        Assert.Null(meter.Shown);
    }

    [Fact]
    public void The_best_zone_is_where_points_come_fastest_short_of_the_danger_zone()
    {
        using var bed = new GameplayTestBed(GameMode.WheelieMode, 400f);
        var meter = bed.Runtime.FindComponent<WheelieMeter>()!;
        var setting = WheelieModeSetting.Default;
        var (from, to) = meter.BestZone;
        Assert.Equal(WheelieMeter.Limit - WheelieMeter.DangerDegrees, to);
        Assert.InRange(from, 30f, to - 5f);
        var top = setting.PointScaleOnWheelieAngle.Evaluate(-to);
        // Inside the zone the angle factor is near its best; just below it, it is not.
        Assert.True(setting.PointScaleOnWheelieAngle.Evaluate(-from) >= top * WheelieMeter.BestShare);
        Assert.True(setting.PointScaleOnWheelieAngle.Evaluate(-(from - 2f)) < top * WheelieMeter.BestShare);
    }
}
