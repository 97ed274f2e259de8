// The gameplay controls and dashboard on their own: the input record from held buttons, keys and a gamepad, and the readouts.
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Player.Controls;
using Xunit;

namespace Redline.Tests.Player;

/// <summary>
/// Runs the gameplay HUD in a headless host without a bike, feeding it input and reading back what
/// it makes of it. Input comes in two ways: Ui.Hold presses an on-screen button as a finger would,
/// and the key and axis tables are replayed into the input state by the host's input source. A test
/// sets one of these, runs frames, and reads BikeInput; the dashboard tests go the other way,
/// setting BikeOutput and reading the labels. Nothing changes until a frame has run, so the frame
/// calls between setting and asserting matter.
/// </summary>
public sealed class GameplayControlsTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly GamePlay_IO _io;
    /// <summary>
    /// An entry stays in force until it is changed: true holds the key over all the following
    /// frames, and letting go takes an explicit false. A key with no entry is not reported at all.
    /// </summary>
    private readonly Dictionary<Key, bool> _keys = new();
    private readonly Dictionary<GamepadAxis, float> _axes = new();

    public GameplayControlsTests()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost(1f / 60f);
        _io = _host.Runtime.Build(() => GamePlayHud.Build(_host.Runtime));
        // The tables are read each time the source is called, so a test may fill them after the
        // constructor has run.
        _host.Runtime.InputSource = input =>
        {
            foreach (var (k, down) in _keys) input.SetKey(k, down);
            foreach (var (a, v) in _axes) input.SetAxis(a, v);
        };
        _host.RunFrame();
        // No frame follows the enabling, so each test starts with the wheelie value still at the
        // 0.5 this sets.
        _io.EnableBikeUI();
    }

    public void Dispose() => _host.Dispose();

    private UiCanvas Ui => _host.Runtime.Ui;

    /// <summary>
    /// Held from 0 for 0.1 s gives 0.1 × 3 = 0.3; a third of a second reaches 1, and a whole second
    /// stays there. Released from 1 for 0.1 s gives 1 − 0.6 = 0.4; a sixth of a second from 1, or a
    /// twelfth from 0.5, comes to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.1f, 0.3f)]
    [InlineData(0f, true, 1f / 3f, 1f)]
    [InlineData(0f, true, 1f, 1f)]
    [InlineData(1f, false, 0.1f, 0.4f)]
    [InlineData(1f, false, 1f / 6f, 0f)]
    [InlineData(0.5f, false, 1f / 12f, 0f)]
    public void The_wheelie_value_follows_the_button_at_3_a_second_up_and_6_down(float from, bool held, float seconds, float expected)
    {
        // Replaces the 0.5 left by enabling, so the row's own starting value counts.
        _io.BikeInput.WheelieValue = from;
        Ui.Hold("WheelieButton", held);
        // Frames of 1/600 s land on the asked times exactly enough for the rates to show.
        var steps = (int)MathF.Round(seconds * 600f);
        for (var i = 0; i < steps; i++) _host.Runtime.Frame(1f / 600f);
        Assert.Equal(expected, _io.BikeInput.WheelieValue, 2);
    }

    [Fact]
    public void Enabling_starts_the_wheelie_value_at_half_and_a_released_button_takes_it_to_zero()
    {
        Assert.Equal(0.5f, _io.BikeInput.WheelieValue);
        // Six frames are 0.1 s, enough to fall by 0.6 at 6 a second; from 0.5 the value must
        // therefore stop at zero and not go below.
        _host.RunFrames(6);
        Assert.Equal(0f, _io.BikeInput.WheelieValue);
    }

    [Fact]
    public void Held_throttle_and_clutch_fill_the_record_and_after_the_finish_the_throttle_reads_released()
    {
        Ui.Hold("AcclerationButton", true);
        Ui.Hold("CluthButton", true);
        _host.RunFrame();
        Assert.True(_io.BikeInput.Acceleration);
        Assert.True(_io.BikeInput.Cluth);

        // Both buttons are still held, so the finish alone makes the throttle read released, and
        // it leaves the clutch as it was.
        _io.isGameFinished = true;
        _host.RunFrame();
        Assert.False(_io.BikeInput.Acceleration);
        Assert.True(_io.BikeInput.Cluth);
    }

    [Fact]
    public void While_the_controls_are_off_input_is_ignored_and_a_finger_kept_down_must_lift_before_it_counts_again()
    {
        Ui.Hold("AcclerationButton", true);
        _host.RunFrame();
        _io.DisableBikeUI();
        Assert.False(_io.InputPanel!.ActiveSelf);
        Assert.False(_io.OutputPanel!.ActiveSelf);
        _host.RunFrames(3);
        Assert.False(_io.BikeInput.Acceleration);
        // One frame before the controls went off took the value from 0.5 to 0.4, and three more at
        // the same rate would only bring it to 0.1. Zero therefore shows that it was cleared,
        // neither frozen nor left to run down.
        Assert.Equal(0f, _io.BikeInput.WheelieValue);

        _io.EnableBikeUI();
        _host.RunFrames(3);
        Assert.False(_io.BikeInput.Acceleration);
        // Lifting and pressing again with no frame between them is enough to count as a new press.
        Ui.Hold("AcclerationButton", false);
        Ui.Hold("AcclerationButton", true);
        _host.RunFrame();
        Assert.True(_io.BikeInput.Acceleration);
    }

    /// <summary>
    /// Each row uses one device and leaves the other null. The trigger rows put the threshold
    /// between 0.2 and 0.8, the stick counts in its positive direction only, and A stands for a key
    /// that holds none of the three.
    /// </summary>
    [Theory]
    [InlineData(Key.W, null, 0f, true, false, false)]
    [InlineData(Key.Up, null, 0f, true, false, false)]
    [InlineData(null, GamepadAxis.RightTrigger, 0.8f, true, false, false)]
    [InlineData(null, GamepadAxis.RightTrigger, 0.2f, false, false, false)]
    [InlineData(Key.Space, null, 0f, false, true, false)]
    [InlineData(null, GamepadAxis.LeftTrigger, 1f, false, true, false)]
    [InlineData(Key.S, null, 0f, false, false, true)]
    [InlineData(Key.Down, null, 0f, false, false, true)]
    [InlineData(null, GamepadAxis.LeftY, 0.7f, false, false, true)]
    [InlineData(null, GamepadAxis.LeftY, -0.9f, false, false, false)]
    [InlineData(Key.A, null, 0f, false, false, false)]
    public void Keys_and_a_gamepad_hold_the_same_buttons_a_finger_does(Key? key, GamepadAxis? axis, float value, bool throttle, bool clutch, bool wheelie)
    {
        if (key is { } k) _keys[k] = true;
        if (axis is { } a) _axes[a] = value;
        _host.RunFrames(30);
        Assert.Equal(throttle, _io.BikeInput.Acceleration);
        Assert.Equal(clutch, _io.BikeInput.Cluth);
        // Half a second has passed: from 0.5 a held button reaches 1 after about 0.17 s and a
        // released one reaches 0 after about 0.08 s, so 0.9 tells the two apart with no value near
        // it.
        Assert.Equal(wheelie, _io.BikeInput.WheelieValue > 0.9f);
        // The on-screen button itself must read as pressed, whichever device holds the throttle.
        Assert.Equal(throttle, _io.AcclerationButton!.IsPress);
    }

    /// <summary>Each kind of device report, the first one on a fresh input, reads as the action bound to it.</summary>
    [Theory]
    [InlineData("key", true, false, false, false)]
    [InlineData("key press", false, false, false, true)]
    [InlineData("button", false, false, false, true)]
    [InlineData("axis", false, true, false, false)]
    [InlineData("key released", false, false, false, false)]
    public void A_first_report_of_any_kind_reads_as_its_binding(string report, bool throttle, bool clutch, bool wheelie, bool gearUp)
    {
        var input = new InputState();
        // Reading an input that has had no report at all must give no holds, and must not upset
        // the first report that follows.
        Assert.Equal(ControlHolds.None, GameplayControlBindings.Read(input));
        // "key" sets a state that lasts, while "key press" adds a single press. "key released"
        // reports a key as up that was never down, which must not read as a press.
        switch (report)
        {
            case "key": input.SetKey(Key.W, true); break;
            case "key press": input.AddKeyPress(Key.E); break;
            case "button": input.SetButton(GamepadButton.RightShoulder, true); break;
            case "axis": input.SetAxis(GamepadAxis.LeftTrigger, 1f); break;
            case "key released": input.SetKey(Key.W, false); break;
        }
        var holds = GameplayControlBindings.Read(input);
        // All four flags are compared at once, so a report that also sets off a second action
        // fails.
        Assert.Equal((throttle, clutch, wheelie, gearUp), (holds.Throttle, holds.Clutch, holds.Wheelie, holds.GearUp));
        if (report != "key") return;
        // Let go the next frame: the key was down last frame and is not now, and no press is seen again.
        input.BeginFrame();
        input.SetKey(Key.W, false);
        Assert.Equal(ControlHolds.None, GameplayControlBindings.Read(input));
        input.SetKey(Key.W, true);
        Assert.True(GameplayControlBindings.Read(input).Throttle);
    }

    [Fact]
    public void Keys_stand_aside_while_a_text_field_has_the_keyboard()
    {
        var field = _host.Runtime.Build(() => _host.Runtime.CreateObject("Field").AddComponent<UiTextInput>());
        _host.RunFrame();
        Ui.Focus(field);
        _keys[Key.W] = true;
        _host.RunFrames(2);
        Assert.False(_io.BikeInput.Acceleration);
        // W has been down all along and counts as soon as the field lets go of the keyboard; a key
        // needs no new press here, unlike a finger kept down while the controls were off.
        Ui.ClearFocus();
        _host.RunFrames(2);
        Assert.True(_io.BikeInput.Acceleration);
    }

    [Fact]
    public void A_hidden_clutch_button_reads_released_whatever_holds_it()
    {
        _io.Disable_CluthButton();
        _keys[Key.Space] = true;
        _host.RunFrames(2);
        Assert.False(_io.BikeInput.Cluth);
        // Space is still held, so showing the button again is enough for the clutch to read as
        // held.
        _io.Enable_CluthButton();
        _host.RunFrames(2);
        Assert.True(_io.BikeInput.Cluth);
    }

    /// <summary>
    /// Gears count from 0 in the record and from 1 on the label. Speed is rounded, not cut: 99.6
    /// shows 100 and 187.4 shows 187, while −0.3 must show a plain 0 with no minus sign.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "1", "0")]
    [InlineData(3, 99.6f, "4", "100")]
    [InlineData(5, 187.4f, "6", "187")]
    [InlineData(1, -0.3f, "2", "0")]
    public void The_dashboard_shows_the_gear_from_one_and_the_speed_whole(int gear, float speed, string shownGear, string shownSpeed)
    {
        var output = new BikeOutputInterface { Gear = gear, Speed = speed, RPM = 0.62f, BoostPower = 0.8f };
        _io.BikeOutput = output;
        _host.RunFrame();
        Assert.Equal(shownGear, _io.GearLabel!.Text);
        Assert.Equal(shownSpeed, _io.SpeedLabel!.Text);
        Assert.Equal(0.62f, _io.RpmSlider!.Value, 4);
        Assert.Equal(0.8f, _io.RpmFieldAnimator!.GetFloat(GamePlay_IO.BoostPowerParameter), 4);
    }

    [Fact]
    public void Without_an_output_record_the_readouts_keep_what_they_show()
    {
        // This test never sets BikeOutput, so a text put in by hand must outlast the frames.
        _io.GearLabel!.Text = "3";
        _host.RunFrames(2);
        Assert.Equal("3", _io.GearLabel.Text);
    }

    [Fact]
    public void The_respawn_button_takes_its_key_only_while_shown_and_hides_when_pressed()
    {
        var asked = 0;
        _io.OnRespawnBtnClick += () => asked++;
        Assert.False(_io.RespawnButton!.ActiveSelf);
        _keys[Key.R] = true;
        _host.RunFrames(2);
        // The key is let go before the button appears, so that the later press is a new one and
        // the count cannot come from this one.
        _keys[Key.R] = false;
        _host.RunFrame();
        Assert.Equal(0, asked);

        _io.EnableRespawnButton();
        _host.RunFrame();
        _keys[Key.R] = true;
        // The key is down for two frames but must ask only once.
        _host.RunFrames(2);
        Assert.Equal(1, asked);
        Assert.False(_io.RespawnButton.ActiveSelf);
    }

    [Fact]
    public void The_mode_screens_hang_under_the_readouts_and_hide_with_them()
    {
        var readout = _host.Runtime.CreateObject("Mode Readout");
        readout.AddComponent<UiElement>();
        _io.AddToOutputParent(readout.Node);
        Assert.Same(_io.OutputPanel, readout.Parent);
        _io.DisableBikeUI();
        // The readout is checked through its ancestors: it is its parent panel that goes off and
        // takes the readout along.
        Assert.False(readout.ActiveInHierarchy);
        _io.EnableBikeUI();
        Assert.True(readout.ActiveInHierarchy);
    }

    [Fact]
    public void The_controls_the_dashboard_and_the_legend_lie_clear_of_each_other()
    {
        // Set before the frame that lays the screen out, so the rectangles are measured with hand
        // shifting on.
        _io.SetShiftByHand(true);
        _host.RunFrame();
        string[] names = ["WheelieButton", "CluthButton", "AcclerationButton", "ManualTranmissionField", "Dashboard", GamePlayHud.LegendName];
        var rects = names.Select(n => (Name: n, Rect: _host.Runtime.Find(n)!.GetComponent<UiElement>()!.ScreenRect)).ToList();
        // The ordinal comparison takes each pair once and never an element with itself: six names
        // give 15 pairs.
        foreach (var a in rects)
        foreach (var b in rects.Where(b => string.CompareOrdinal(a.Name, b.Name) < 0))
            Assert.False(a.Rect.Overlaps(b.Rect), $"\"{a.Name}\" at {a.Rect} lies on \"{b.Name}\" at {b.Rect}");
    }
}
