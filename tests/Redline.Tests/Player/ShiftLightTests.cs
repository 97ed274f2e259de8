// The RPM bar's guides: the boost band while the clutch is held, the shift light's band while shifting by hand.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Player.Controls;
using Xunit;

namespace Redline.Tests.Player;

public sealed class ShiftLightTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly GamePlay_IO _io;
    private readonly ShiftLight _light;
    private readonly BikeOutputInterface _output = new();

    public ShiftLightTests()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost(1f / 60f);
        _io = _host.Runtime.Build(() => GamePlayHud.Build(_host.Runtime));
        _light = _io.OutputPanel!.GetComponentInChildren<ShiftLight>()!;
        _host.RunFrame();
        _io.EnableBikeUI();
        _io.BikeOutput = _output;
        _io.ShiftBands = [new ShiftBand(0.9f, 1f), new ShiftBand(0.97f, 1f), new ShiftBand(0.99f, 1f)];
    }

    public void Dispose() => _host.Dispose();

    private (ShiftLight.Guide Guide, bool Lit, string Lamp) Show(float rpm, float rpmOnSpeed, int gear = 0, bool clutch = false, bool throttle = true)
    {
        _output.RPM = rpm;
        _output.RpmOnSpeed = rpmOnSpeed;
        _output.Gear = gear;
        _io.pilot = new Pilot(new ControlHolds(throttle, clutch, false));
        _host.RunFrame();
        return (_light.Showing, _light.Lit, _light.lampText!.Text);
    }

    private sealed class Pilot(ControlHolds holds) : IControlPilot
    {
        public ControlHolds Holds() => holds;
    }

    [Fact]
    public void With_the_clutch_held_the_band_shows_where_boost_charges_and_the_lamp_says_whether_it_does()
    {
        Assert.Equal((ShiftLight.Guide.BoostBand, true, ShiftLight.ChargingText), Show(0.9f, 0f, clutch: true));
        Assert.Equal((ShiftLight.Guide.BoostBand, true, ShiftLight.ChargingText), Show(0.95f, 0f, clutch: true));
        Assert.Equal((ShiftLight.Guide.BoostBand, false, ShiftLight.TooHighText), Show(1f, 0f, clutch: true));
        Assert.Equal((ShiftLight.Guide.BoostBand, false, ShiftLight.ChargeHintText), Show(0.5f, 0f, clutch: true, throttle: false));
        // The band spans 0 to 95 % of the bar, the red cap the rest.
        Assert.Equal(0f, _light.band!.AnchoredPosition.X);
        Assert.Equal(_light.barWidth * 0.95f, _light.band.Size.X, 2);
        Assert.True(_light.cap!.Visible);
    }

    [Fact]
    public void Shifting_by_hand_the_gear_s_band_lights_once_needle_and_road_speed_are_both_in_it()
    {
        // Shifting by itself, nothing shows while riding.
        Assert.Equal(ShiftLight.Guide.None, Show(0.95f, 0.95f).Guide);
        _io.SetShiftByHand(true);
        Assert.Equal((ShiftLight.Guide.ShiftBand, false, ShiftLight.ShiftText), Show(0.8f, 0.8f));
        Assert.Equal((ShiftLight.Guide.ShiftBand, true, ShiftLight.ShiftText), Show(0.92f, 0.91f));
        Assert.False(_light.Late);
        // On the point: late, in red.
        Assert.True(Show(1f, 1f).Lit);
        Assert.True(_light.Late);
        Assert.Equal(UiTheme.Bad, _light.lamp!.Color);
        // On the limiter ahead of the wheel: not yet.
        Assert.False(Show(1f, 0.7f).Lit);
        // Each gear its own band: 0.95 lights first gear's, not second's.
        Assert.True(Show(0.95f, 0.95f, gear: 0).Lit);
        Assert.False(Show(0.95f, 0.95f, gear: 1).Lit);
        // Its right end on the point; a narrow band is drawn wide enough to see.
        Assert.Equal(_light.barWidth, _light.band!.AnchoredPosition.X + _light.band.Size.X, 2);
        Assert.Equal(ShiftLight.MinBandPixels, _light.band.Size.X, 2);
        // The top gear has no band.
        Assert.Equal(ShiftLight.Guide.None, Show(1f, 1f, gear: 2).Guide);
        Assert.False(_light.band.Visible);
    }
}
