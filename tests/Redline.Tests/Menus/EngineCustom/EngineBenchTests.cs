// The engine bench through the real menus: modes, steps inside the limits, the final ratio by slider and by typing, saved on close.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus;
using Redline.Game.Menus.EngineCustom;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Works the engine bench through the running menus: the constructor opens it from the main menu,
/// and tests tap its buttons, move the slider, type a ratio or call the handlers. Each change goes
/// to the current mode of the live bike record and from there to labels, bars and the dyno chart.
/// The tests that check saving leave by the back button first, then read the saved file. Limits
/// come from the bike's adjust settings and tuning model, not from fixed numbers.
/// </summary>
public sealed class EngineBenchTests : IDisposable
{
    private readonly MenuScreenBed _bed = new();

    public EngineBenchTests() => _bed.Open("btn_EngineCustom");

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// This and the next three are looked up at each use instead of being kept, so a test reads the
    /// present objects after a change of screen or bike.
    /// </summary>
    private EngineCustomState Bench => _bed.Manager.EngineCustom_UI!.GetComponent<EngineCustomState>()!;
    private EngineAdjustSetting Limits => BikeDatabase.Instance!.CurrentEngineAdjustSetting!;
    private BikeData Record => BikeDatabase.Instance!.CurrentBikeData;
    /// <summary>
    /// The database's current index is used on the library, so both have to list the bikes in the
    /// same order.
    /// </summary>
    private BikeModel Model => TuningLibrary.Shared[BikeDatabase.Instance!.CurrentBikeIndex];

    /// <summary>A size as the label shows it, worked out apart from the label's own format: the float to four decimals, trailing zeros gone.</summary>
    private static string Mm(float v) => Math.Round((double)v, 4).ToString(CultureInfo.InvariantCulture) + EngineCustomState.MillimetreUnit;

    [Fact]
    public void OpeningShowsTheStoredModeWithItsValuesAndTheTorqueBarsRange()
    {
        var mode = Record.engineModes[Record.modeIndex];
        Assert.True(Bench.modeButtons[Record.modeIndex].isSelected);
        Assert.Equal(Mm(mode.pistonSize), Bench.pistonValueLabel!.Text);
        Assert.Equal("+" + Mm(mode.crankshaftSize), Bench.crankshaftValueLabel!.Text);
        Assert.Equal(FinalRatioText.Format(mode.finalRatio), Bench.finalRatioInputField!.Text);
        var torque = Bench.torqueResultSlider!;
        // The bar starts 10 below the lowest adjustable torque: with limits of 10 and 20 it runs
        // from 0 to 20, and an engine at the lower limit still shows half a bar.
        Assert.Equal(Limits.MinAdjustTorque - 10f, torque.Min);
        Assert.Equal(Limits.MaxAdjustTorque, torque.Max);
        Assert.Equal(Limits.TorqueCaculate(mode.EngineCapacity()), torque.Value);
        Assert.Equal(Model.MinFinalRatio, Bench.finalRatioSlider!.Min);
        Assert.Equal(Model.MaxFinalRatio, Bench.finalRatioSlider.Max);
    }

    [Theory]
    [InlineData("row_Piston")]
    [InlineData("row_Crankshaft")]
    public void TheStepsStopAtTheBikesLimitsAndResetGoesToTheMinimum(string row)
    {
        var piston = row == "row_Piston";
        var min = piston ? Limits.MinPistonSize : Limits.MinCrankshaftSize;
        var max = piston ? Limits.MaxPistonSize : Limits.MaxCrankshaftSize;
        var step = piston ? Limits.PistonAdjustSteep : Limits.CrankshaftAdjustSteep;
        var label = piston ? Bench.pistonValueLabel! : Bench.crankshaftValueLabel!;
        // Reads the current mode anew at each call, so it gives the size after the latest press.
        float Value() => piston ? Bench.CurrentMode.pistonSize : Bench.CurrentMode.crankshaftSize;
        Assert.Equal(min, Value());

        // At the minimum the minus button is dimmed and a press changes nothing.
        _bed.TapRefused(row + "_Back");
        // Calls the handler directly, past the dimmed button, because the handler has to hold the
        // limit by itself as well.
        if (piston) Bench.btn_DecreasePistonSize_OnClick(); else Bench.btn_DecreaseCrankshaftSize_OnClick();
        Assert.Equal(min, Value());

        // Up in whole steps, the sum not clamped: the last press may end past the maximum.
        var expected = new List<float>();
        // Repeats the same float additions as the bench, so the lists can be compared exactly,
        // rounding errors included. From 50 to 54 in steps of 0.6 this gives seven values: 53.6 is
        // still below 54, so one more step is taken and the last is 54.2.
        for (var v = min; v < max;) { v += step; expected.Add(v); }
        var seen = new List<float>();
        foreach (var _ in expected)
        {
            _bed.Tap(row + "_Next", 0.02f);
            seen.Add(Value());
            // Compares only the end of the text because the crankshaft's label puts a plus sign
            // before the size.
            Assert.EndsWith(Mm(Value()), label.Text);
        }
        Assert.Equal(expected, seen);
        _bed.TapRefused(row + "_Next");
        if (piston) Bench.btn_IncreasePistonSize_OnClick(); else Bench.btn_IncreaseCrankshaftSize_OnClick();
        // The value is now at or past the maximum, so a further press keeps it. It is not pulled
        // back to the maximum either.
        Assert.Equal(expected[^1], Value());
        Assert.Equal(Limits.TorqueCaculate(Bench.CurrentMode.EngineCapacity()), Bench.torqueResultSlider!.Value);

        _bed.Tap(row + "_Reset", 0.02f);
        Assert.Equal(min, Value());
    }

    [Fact]
    public void TheSliderStoresItsRatioRoundedToTwoDecimalsAndTheFieldShowsIt()
    {
        // Where the range starts above 3.14 the value is raised by 1, to 4.14159, so that the
        // rounding is tested on a value inside the range and not on a limit.
        Bench.finalRatioSlider!.Value = 3.14159f + (Model.MinFinalRatio > 3.14f ? 1f : 0f);
        // Goes through text and back to get the float nearest to the two-decimal number, for
        // example 3.14, because the stored ratio is compared exactly.
        var expected = float.Parse(Bench.finalRatioSlider.Value.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        Assert.Equal(expected, Bench.CurrentMode.finalRatio);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), Bench.finalRatioInputField!.Text);

        // Closing and opening again shows that the field is filled from the stored ratio and does
        // not merely keep its old text.
        _bed.Tap("EngineCustom_UI/Header/btn_Back", 0.5f);
        _bed.Open("btn_EngineCustom");
        Assert.Equal(FinalRatioText.Format(expected), Bench.finalRatioInputField.Text);
    }

    [Fact]
    public void ATypedRatioInsideTheRangeIsStoredRounded()
    {
        // With a lowest ratio of 3 the text is 3.4567 and the stored ratio 3.46.
        var typed = (Model.MinFinalRatio + 0.4567f).ToString(CultureInfo.InvariantCulture);
        _bed.Type("finalRatioInputField", typed);
        Assert.Equal(MathF.Round(Model.MinFinalRatio + 0.4567f, 2), Bench.CurrentMode.finalRatio, 4);
        // Passes when the message label cannot be found as well as when it is found but not laid
        // out; either way no message is shown.
        Assert.False(_bed.Ui.Find("ratioMessageLabel") is { } shown && shown.IsLaidOut);
    }

    [Fact]
    public void SizesShowInTheFloatsDefaultTextFormAsTheyAreSteppedUp()
    {
        // The bench's own example: 50 to 54 in steps of 0.6.
        Bench.engineAdjustSetting = new EngineAdjustSetting
        {
            MinPistonSize = 50f, MaxPistonSize = 54f, PistonAdjustSteep = 0.6f,
            MinCrankshaftSize = 0f, MaxCrankshaftSize = 2f, CrankshaftAdjustSteep = 0.5f,
            MinAdjustTorque = 10f, MaxAdjustTorque = 20f, BaseFinalRatio = 3.5f,
        };
        Bench.CurrentMode.pistonSize = 50f;
        Bench.CurrentMode.crankshaftSize = 0f;
        // The sizes above were written straight into the mode, past the handlers. Selecting the
        // mode already in use brings them to the labels before the first text is read.
        Bench.SelectMode(Record.modeIndex);
        const string mm = EngineCustomState.MillimetreUnit;
        Assert.Equal("50" + mm, Bench.pistonValueLabel!.Text);
        Assert.Equal("+0" + mm, Bench.crankshaftValueLabel!.Text);

        var pistons = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            Bench.btn_IncreasePistonSize_OnClick();
            pistons.Add(Bench.pistonValueLabel.Text);
        }
        // The seventh press starts from 53.6, still below 54, and ends past the limit at 54.2. The
        // eighth starts above the limit and changes nothing.
        Assert.Equal(new[] { "50.6", "51.2", "51.8", "52.4", "53", "53.6", "54.2", "54.2" }.Select(t => t + mm), pistons);
        var cranks = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            Bench.btn_IncreaseCrankshaftSize_OnClick();
            cranks.Add(Bench.crankshaftValueLabel.Text);
        }
        // Here the fourth press lands exactly on the maximum of 2, which already counts as
        // reached, so the fifth does nothing.
        Assert.Equal(new[] { "+0.5", "+1", "+1.5", "+2", "+2" }.Select(t => t + mm), cranks);
        Bench.btn_ResetPistonSize_OnClick();
        Assert.Equal("50" + mm, Bench.pistonValueLabel.Text);
    }

    /// <summary>
    /// Zero and negative numbers are still numbers, so they are limited to the lowest ratio and not
    /// refused like the texts in the next test.
    /// </summary>
    [Theory]
    [InlineData("99", false)]
    [InlineData("5.5", false)]
    [InlineData("0.5", true)]
    [InlineData("0", true)]
    [InlineData("-3.5", true)]
    public void ATypedRatioBeyondTheSlidersRangeStoresTheLimitAndTheFieldShowsIt(string typed, bool belowRange)
    {
        var limit = belowRange ? Model.MinFinalRatio : Model.MaxFinalRatio;
        _bed.Type("finalRatioInputField", typed);

        // The record and the field hold the limit rounded to two decimals, while the slider keeps
        // the limit as it is, so the two are compared with different values.
        var stored = MathF.Round(limit, 2);
        Assert.Equal(stored, Bench.CurrentMode.finalRatio);
        Assert.Equal(limit, Bench.finalRatioSlider!.Value);
        Assert.Equal(stored, float.Parse(Bench.finalRatioInputField!.Text, CultureInfo.InvariantCulture));
        var message = _bed.Control<UiLabel>("ratioMessageLabel");
        // The message appears in response to the typing and gets its place only in a layout pass,
        // so one is run before IsLaidOut is read.
        _bed.Ui.UpdateLayout();
        Assert.True(message.IsLaidOut);
        Assert.Contains(typed, message.Text);

        _bed.Tap("EngineCustom_UI/Header/btn_Back", 0.5f);
        // Read back from the saved file of bike 0, so this covers the save made on closing and not
        // just the record in memory.
        Assert.Equal(stored, _bed.SavedBike(0).engineModes[Record.modeIndex].finalRatio);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("4..2")]
    [InlineData("1e1")]
    public void ATypedRatioThatIsNotANumberIsRefusedVisiblyAndNothingIsSaved(string typed)
    {
        var before = Bench.CurrentMode.finalRatio;
        // Taken before the typing and compared after closing. The comparison is of contents: a
        // rewrite with the same bytes would pass, a changed value would not.
        var file = File.ReadAllBytes(BikeDatabase.Instance!.BackupPath(0)!);
        _bed.Type("finalRatioInputField", typed);

        Assert.Equal(before, Bench.CurrentMode.finalRatio);
        Assert.Equal(before, Bench.finalRatioSlider!.Value);
        // The refused text must not stay in the field; it goes back to the ratio still in use.
        Assert.Equal(FinalRatioText.Format(before), Bench.finalRatioInputField!.Text);
        var message = _bed.Control<UiLabel>("ratioMessageLabel");
        _bed.Ui.UpdateLayout();
        Assert.True(message.IsLaidOut);
        Assert.Contains(FinalRatioText.Format(Model.MinFinalRatio), message.Text);
        Assert.Contains(FinalRatioText.Format(Model.MaxFinalRatio), message.Text);

        _bed.Tap("EngineCustom_UI/Header/btn_Back", 0.5f);
        Assert.Equal(before, _bed.SavedBike(0).engineModes[0].finalRatio);
        Assert.Equal(file, File.ReadAllBytes(BikeDatabase.Instance.BackupPath(0)!));
    }

    [Fact]
    public void TheRatioResetGoesBackToTheBaseRatio()
    {
        // Moves the ratio away from the base first, so that the reset has something to undo.
        Bench.finalRatioSlider!.Value = Model.MaxFinalRatio;
        _bed.Tap("btn_ResetRatio", 0.05f);
        Assert.Equal(Limits.BaseFinalRatio, Bench.CurrentMode.finalRatio);
    }

    [Fact]
    public void TheChosenModeIsSavedOnCloseAndIsTheOneTheNextRunRides()
    {
        _bed.Tap("btn_Mode3", 0.05f);
        // Four piston steps and one crankshaft step move the capacity away from the minimum, which
        // the last assertion relies on to tell this mode from an untouched one.
        for (var i = 0; i < 4; i++) _bed.Tap("row_Piston_Next", 0.02f);
        _bed.Tap("row_Crankshaft_Next", 0.02f);
        // Button names count from 1 and the list from 0, so btn_Mode3 is index 2.
        var mode = Record.engineModes[2];
        Assert.Equal(2, Record.modeIndex);
        Assert.True(Bench.modeButtons[2].isSelected && !Bench.modeButtons[0].isSelected);

        _bed.Tap("EngineCustom_UI/Header/btn_Back", 0.5f);
        var saved = _bed.SavedBike(0);
        Assert.Equal(2, saved.modeIndex);
        Assert.Equal(mode.pistonSize, saved.engineModes[2].pistonSize);
        Assert.Equal(mode.crankshaftSize, saved.engineModes[2].crankshaftSize);
        // The first mode must still have its smallest piston: the steps belong to the chosen mode
        // only.
        Assert.Equal(Limits.MinPistonSize, saved.engineModes[0].pistonSize);

        // The next run, after a restart of the game: the 400 m race's bike rides mode 3 with its maximum RPM and torque.
        _bed.Restart();
        _bed.Tap("btn_LocalTimeAttack");
        _bed.Tap("btn_400m", 0.3f);
        // The scene change and the start of riding take some frames, so the test waits up to 5 s
        // for both. Looking for a bike before that could find none that is ridden.
        Assert.True(_bed.Host.RunUntil(() => _bed.Runtime.Scenes.ActiveScene == Redline.Game.Flow.SceneIndex.Gameplay
            && _bed.Runtime.FindComponents<Redline.Game.Bike.Bike>().Any(b => b.isRiding), 5f));
        var bike = _bed.Runtime.FindComponents<Redline.Game.Bike.Bike>().Single(b => b.isRiding);
        // Worked out from the mode held since before the restart, so the ridden bike is compared
        // with what the player set.
        var capacity = BikeEngineInformations.Capacity(mode.pistonSize, mode.crankshaftSize);
        Assert.Equal(Limits.RpmCaculate(capacity), bike.engineVaribles!.MaxEngineRPM);
        Assert.Equal(Limits.TorqueCaculate(capacity), bike.engineVaribles.MaxTorque);
        // If the race had ignored the bench and used the smallest engine, its maximum RPM would
        // equal this value.
        Assert.NotEqual(Limits.RpmCaculate(Limits.MinCapacity()), bike.engineVaribles.MaxEngineRPM);
    }

    [Fact]
    public void TheDynoFollowsEveryChangeWithTheStateBeforeItFaintlyBehind()
    {
        var chart = Bench.dynoChart!;
        // On opening there is no earlier state, so only one curve exists.
        Assert.Null(chart.Previous);
        var first = chart.Current!;
        Assert.Equal(Limits.RpmCaculate(Bench.CurrentMode.EngineCapacity()), first.MaxRpm);

        _bed.Tap("row_Piston_Next", 0.02f);
        // The curve shown until now moves to the back as the same object; it is not measured again
        // from the changed mode.
        Assert.Same(first, chart.Previous);
        Assert.NotEqual(first.MaxRpm, chart.Current!.MaxRpm);
        Assert.Equal(Limits.RpmCaculate(Bench.CurrentMode.EngineCapacity()), chart.Current.MaxRpm);

        // Another mode: its own curve, with the mode shown before it behind.
        var beforeSwitch = chart.Current;
        _bed.Tap("btn_Mode2", 0.05f);
        Assert.Same(beforeSwitch, chart.Previous);
        // The second mode has not been stepped, so it gives the maximum RPM the first mode had
        // before its piston grew.
        Assert.Equal(first.MaxRpm, chart.Current!.MaxRpm);

        // A shorter final drive (a bigger ratio) lowers every gear's top speed.
        var speeds = Bench.Figures!.GearTopSpeeds;
        Bench.finalRatioSlider!.Value = Model.MaxFinalRatio;
        Assert.All(Bench.Figures!.GearTopSpeeds.Zip(speeds), p => Assert.True(p.First < p.Second));
        // The speed bar shows the last gear's top speed, the highest of the gears, and follows the
        // slider at once.
        Assert.Equal(Bench.Figures.GearTopSpeeds[^1], Bench.speedResultSlider!.Value, 3);
    }
}

/// <summary>The gear row widget on its own (the bench builds no rows yet) and the bench's per-gear handlers.</summary>
public sealed class GearRatioComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates the row's labels, slider and buttons by hand and assigns them during the build. The
    /// slider runs from 0.5 to 3, which the limited cases below depend on.
    /// </summary>
    private (GearRatioComponent Row, UiSlider Slider) Row()
    {
        var r = _host.Runtime;
        var row = r.Build(() =>
        {
            var o = r.CreateObject("Gear 1");
            var c = o.AddComponent<GearRatioComponent>();
            c.gearLabel = r.CreateObject("gearLabel", o).AddComponent<UiLabel>();
            c.ratioLabel = r.CreateObject("ratioLabel", o).AddComponent<UiLabel>();
            c.ratioSlider = r.CreateObject("ratioSlider", o).AddComponent<UiSlider>();
            c.ResetButon = r.CreateObject("reset", o).AddComponent<UiButton>();
            c.DecreaseButton = r.CreateObject("minus", o).AddComponent<UiButton>();
            c.IncreaseButton = r.CreateObject("plus", o).AddComponent<UiButton>();
            c.ratioSlider.Min = 0.5f;
            c.ratioSlider.Max = 3f;
            return c;
        });
        return (row, row.ratioSlider!);
    }

    /// <summary>
    /// The label has to read the slider after the value is set, not the argument: 7 is held at 3
    /// and shows 3.00, 0.1 is raised to 0.5 and shows 0.50.
    /// </summary>
    [Theory]
    [InlineData(1.234f, "1.23")]
    [InlineData(2f, "2.00")]
    [InlineData(7f, "3.00")]   // the slider's range holds it back
    [InlineData(0.1f, "0.50")]
    public void The_ratio_shows_what_the_slider_kept_with_two_decimals(float value, string shown)
    {
        var (row, _) = Row();
        row.SetLabel("1st");
        row.SetRatioValue(value);
        Assert.Equal(("1st", shown), (row.gearLabel!.Text, row.ratioLabel!.Text));
    }

    [Fact]
    public void Each_handler_listens_to_its_own_button()
    {
        var (row, _) = Row();
        var calls = new List<string>();
        // The handlers are passed in the order reset, minus, plus but pressed in another order, so
        // two swapped handlers would show in the list.
        row.ComponentInitialize(() => calls.Add("reset"), () => calls.Add("minus"), () => calls.Add("plus"));
        row.IncreaseButton!.OnClick!();
        row.ResetButon!.OnClick!();
        row.DecreaseButton!.OnClick!();
        Assert.Equal(["plus", "reset", "minus"], calls);
    }
}
