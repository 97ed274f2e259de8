// The engine bench: the current bike's three engine modes, piston, crankshaft and final ratio, and what they give.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Chat;
using Redline.Game.Audio;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.ChangeBike;
using Redline.Game.Menus.Common;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// Menu state <see cref="MainState.EngineCustomState"/>. Edits the catalogue's record of the current bike in
/// place (so the next run rides the chosen mode with its maximum RPM and torque); the bike's data file is written
/// when the bench closes, and also if the game shuts down with the bench open. A typed final ratio beyond the slider's
/// range stores the slider's limit; text that is not a number is refused with a message and changes nothing. Beside the
/// controls: the dyno chart of the selected mode with the state before the last change drawn faintly, each
/// gear's top speed and the simulated 400 m time.
/// </summary>
public sealed class EngineCustomState : BikeEditorState
{
    public const string ObjectName = "EngineCustom_UI";
    public const string Title = "Engine bench";
    public const string MillimetreUnit = "<size=25><i>mm</i></size>";

    public UiSlider? speedResultSlider;
    public UiSlider? torqueResultSlider;
    public UiLabel? pistonValueLabel;
    public UiLabel? crankshaftValueLabel;
    public UiSlider? finalRatioSlider;
    public UiTextInput? finalRatioInputField;
    public List<UI_ButtonManager> modeButtons = new();
    public EngineAdjustSetting engineAdjustSetting = new();

    public UiLabel? ratioMessageLabel;
    public UiLabel? capacityLabel;
    public UiLabel? torqueResultLabel;
    public UiLabel? speedResultLabel;
    public UiLabel? ratioMinLabel;
    public UiLabel? ratioMaxLabel;
    public DynoChart? dynoChart;
    public GearSpeedBars? gearSpeeds;
    internal StepperRow? PistonRow;
    internal StepperRow? CrankshaftRow;

    private bool _configuring;
    private bool _selecting;
    private BikeModel? _model;
    private BikeCommonSetting? _common;
    private EngineVaribles? _description;
    private DynoAxes? _axes;
    private DynoCurve? _shownCurve;
    private BenchFigures? _shownFigures;
    private float _speedScale;

    /// <summary>The figures last shown (the chart's curve is <see cref="DynoChart.Current"/>).</summary>
    public BenchFigures? Figures => _shownFigures;

    public static EngineCustomState Build(Runtime runtime)
    {
        EngineCustomState? self = null;
        var state = BuildScreen<EngineCustomState>(runtime, ObjectName, Title, "Three engine modes. The one you pick is the one you ride.",
            () => self?.Back_btn_OnClick());
        self = state;
        EngineBenchLayout.Fill(runtime, state);
        state.SceneObject.SetActive(false);
        return state;
    }

    /// <summary>The mode being edited: entry modeIndex of the record's engine modes.</summary>
    public BikeEngineInformations CurrentMode => bikeData.engineModes[Math.Clamp(bikeData.modeIndex, 0, bikeData.engineModes.Count - 1)];

    /// <summary>The screen the bench was opened from (the bike selection has a way here), where its back button returns.</summary>
    public MainState cameFrom = MainState.MainmenuState;

    /// <summary>Back where the bench was opened from: the bike selection, or else the main menu.</summary>
    public void Back_btn_OnClick() => UI_Manager.Instance?.SetStateTo(cameFrom);

    public override void OnOpenUI()
    {
        // The manager still names the screen being left while this one opens.
        var from = UI_Manager.Instance?.state ?? MainState.none;
        cameFrom = from == MainState.ChangeBikeState ? from : MainState.MainmenuState;
        base.OnOpenUI();
        if (BeginVisit("engine bench") is not { } catalogue) return;
        var entry = catalogue.bikeLists[VisitedBikeIndex];
        if (catalogue.CurrentEngineAdjustSetting is { } bench) engineAdjustSetting = bench;
        else
        {
            Log.Error($"bike {VisitedBikeIndex} has no engine bench limits; its modes are shown but cannot be stepped sensibly");
            engineAdjustSetting = new EngineAdjustSetting();
        }
        var library = TuningLibrary.TryLoadShared() ? TuningLibrary.Shared : null;
        _model = ChangeBikeState.ModelOf(entry, library);
        _common = library?.bikeCommonSetting;
        _description = _model?.engineVaribles ?? entry.engineVaribles;
        _axes = _description is null ? null : DynoAxes.For(_description, engineAdjustSetting, _common);

        _configuring = true;
        try
        {
            if (finalRatioSlider is { } slider)
            {
                var (min, max) = RatioRange();
                slider.Max = float.MaxValue;
                slider.Min = min;
                slider.Max = max;
            }
            if (torqueResultSlider is { } torque)
            {
                torque.Max = float.MaxValue;
                torque.Min = engineAdjustSetting.MinAdjustTorque - 10f;
                torque.Max = engineAdjustSetting.MaxAdjustTorque;
            }
            ConfigureSpeedBar();
        }
        finally { _configuring = false; }
        if (ratioMinLabel is not null && finalRatioSlider is not null) ratioMinLabel.Text = FinalRatioText.Format(finalRatioSlider.Min);
        if (ratioMaxLabel is not null && finalRatioSlider is not null) ratioMaxLabel.Text = FinalRatioText.Format(finalRatioSlider.Max);

        _shownCurve = null;
        _shownFigures = null;
        Say("");
        SelectMode(Math.Clamp(bikeData.modeIndex, 0, bikeData.engineModes.Count - 1));
        if (worldMessChatBox is not null) RelayChatManager.Instance?.SetWorldMessenger(worldMessChatBox);
    }

    /// <summary>The final-ratio slider's range: the bike model's, else a band around the base ratio.</summary>
    private (float Min, float Max) RatioRange()
    {
        if (_model is { } m && m.MinFinalRatio > 0f && m.MaxFinalRatio >= m.MinFinalRatio) return (m.MinFinalRatio, m.MaxFinalRatio);
        var b = engineAdjustSetting.BaseFinalRatio > 0f ? engineAdjustSetting.BaseFinalRatio : 1f;
        return (b * 0.8f, b * 1.25f);
    }

    /// <summary>The top-speed bar runs from the slowest top gear the bench allows (lowest RPM, shortest final drive) to the fastest.</summary>
    private void ConfigureSpeedBar()
    {
        _speedScale = 0f;
        if (speedResultSlider is not { } bar || _description is null || _common is null || _description.gearBox.gearRatios.Count == 0) return;
        var top = _description.gearBox.gearRatios[^1];
        var (min, max) = RatioRange();
        float Speed(float rpm, float final) => top * final > 0f ? _common.SpeedOnRpm * rpm / (top * final) : 0f;
        var slowest = Speed(engineAdjustSetting.MinAdjustRpm, max);
        var fastest = Speed(engineAdjustSetting.MaxAdjustRpm, min);
        bar.Max = float.MaxValue;
        bar.Min = MathF.Floor(slowest * 0.9f);
        bar.Max = MathF.Ceiling(fastest);
        _speedScale = fastest;
    }

    /// <summary>Marks a mode's button, makes it the mode in use and shows its values.</summary>
    public void SelectMode(int mode)
    {
        if (mode < 0 || mode >= bikeData.engineModes.Count)
        {
            Log.Warning($"engine mode {mode} does not exist; the bench keeps mode {bikeData.modeIndex}");
            return;
        }
        foreach (var b in modeButtons) b.UnSelect();
        if (mode < modeButtons.Count) modeButtons[mode].SetToSelected();
        bikeData.modeIndex = mode;
        // The slider may store a rounded ratio while the mode is shown; the results are worked out once, after.
        _selecting = true;
        try
        {
            RefreshPiston();
            RefreshCrankshaft();
            RefreshTorque();
            RefreshFinalRatio();
        }
        finally { _selecting = false; }
        ShowResults();
    }

    public void btn_IncreasePistonSize_OnClick()
    {
        var m = CurrentMode;
        if (m.pistonSize >= engineAdjustSetting.MaxPistonSize) return;
        m.pistonSize += engineAdjustSetting.PistonAdjustSteep;
        EngineChanged(piston: true);
    }

    public void btn_DecreasePistonSize_OnClick()
    {
        var m = CurrentMode;
        if (m.pistonSize <= engineAdjustSetting.MinPistonSize) return;
        m.pistonSize -= engineAdjustSetting.PistonAdjustSteep;
        EngineChanged(piston: true);
    }

    public void btn_ResetPistonSize_OnClick()
    {
        CurrentMode.pistonSize = engineAdjustSetting.MinPistonSize;
        EngineChanged(piston: true);
    }

    public void btn_IncreaseCrankshaftSize_OnClick()
    {
        var m = CurrentMode;
        if (m.crankshaftSize >= engineAdjustSetting.MaxCrankshaftSize) return;
        m.crankshaftSize += engineAdjustSetting.CrankshaftAdjustSteep;
        EngineChanged(piston: false);
    }

    public void btn_DecreaseCrankshaftSize_OnClick()
    {
        var m = CurrentMode;
        if (m.crankshaftSize <= engineAdjustSetting.MinCrankshaftSize) return;
        m.crankshaftSize -= engineAdjustSetting.CrankshaftAdjustSteep;
        EngineChanged(piston: false);
    }

    public void btn_ResetCrankshaft_OnClick()
    {
        CurrentMode.crankshaftSize = engineAdjustSetting.MinCrankshaftSize;
        EngineChanged(piston: false);
    }

    private void EngineChanged(bool piston)
    {
        if (piston) RefreshPiston();
        else RefreshCrankshaft();
        RefreshTorque();
        ShowResults();
        UI_SoundVFX.Instance?.PlayItemButtonAudio();
    }

    /// <summary>The slider's ratio, rounded to two decimals, becomes the mode's final ratio.</summary>
    public void OnFinalRatioSliderChangeValue(float value)
    {
        if (_configuring) return;
        var v = finalRatioSlider?.Value ?? value;
        var r = float.Parse(v.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        finalRatioInputField?.SetTextWithoutNotify(r.ToString(CultureInfo.InvariantCulture));
        CurrentMode.finalRatio = r;
        Say("");
        if (!_selecting) ShowResults();
    }

    /// <summary>
    /// A typed ratio (at Enter or when the field is left) moves the slider, which stores it rounded; a number
    /// beyond the slider's range moves it to that limit, with a message. The field then shows the stored ratio,
    /// so what the bike rides is what the player sees. Text that is not a number changes nothing, with a message.
    /// </summary>
    public void OnFinalRatioInputChangeValue(string text)
    {
        if (finalRatioSlider is not { } slider) return;
        var stored = CurrentMode.finalRatio;
        if (text == FinalRatioText.Format(stored) || text == stored.ToString(CultureInfo.InvariantCulture)) return;
        if (!FinalRatioText.TryRead(text, slider.Min, slider.Max, out var ratio, out var message))
        {
            Say(message);
            finalRatioInputField?.SetTextWithoutNotify(FinalRatioText.Format(stored));
            UI_SoundVFX.Instance?.PlayFailedItemButtonAudio();
            return;
        }
        slider.Value = ratio;
        // The slider at its limit already does not call its handler again: show the stored ratio either way.
        finalRatioInputField?.SetTextWithoutNotify(CurrentMode.finalRatio.ToString(CultureInfo.InvariantCulture));
        Say(message);
        if (message.Length > 0) UI_SoundVFX.Instance?.PlayFailedItemButtonAudio();
    }

    /// <summary>Per-gear ratio editing has no gear rows to fill yet: the gearbox's ratios come from the bike's tuning.</summary>
    public void GearRatioPanelInitialize() { }

    /// <summary>A gear row's +: per-gear ratios are not edited (the engine mode record holds none), so nothing.</summary>
    public void btn_IncreaseRatio_OnClick(int gearIndex) { }

    /// <summary>A gear row's −: as <see cref="btn_IncreaseRatio_OnClick"/>, nothing.</summary>
    public void btn_DecreaseRatio_OnClick(int gearIndex) { }

    /// <summary>The final ratio back to the bike's base ratio (the argument is not used).</summary>
    public void btn_ResetRatio_OnClick(int gearIndex)
    {
        if (finalRatioSlider is { } slider) slider.Value = engineAdjustSetting.BaseFinalRatio;
    }

    private void RefreshPiston()
    {
        var m = CurrentMode;
        if (pistonValueLabel is not null) pistonValueLabel.Text = Millimetres(m.pistonSize) + MillimetreUnit;
        if (PistonRow is { } row) Dim(row, m.pistonSize > engineAdjustSetting.MinPistonSize, m.pistonSize < engineAdjustSetting.MaxPistonSize, m.pistonSize != engineAdjustSetting.MinPistonSize);
    }

    private void RefreshCrankshaft()
    {
        var m = CurrentMode;
        if (crankshaftValueLabel is not null) crankshaftValueLabel.Text = "+" + Millimetres(m.crankshaftSize) + MillimetreUnit;
        if (CrankshaftRow is { } row) Dim(row, m.crankshaftSize > engineAdjustSetting.MinCrankshaftSize, m.crankshaftSize < engineAdjustSetting.MaxCrankshaftSize,
            m.crankshaftSize != engineAdjustSetting.MinCrankshaftSize);
    }

    private static void Dim(StepperRow row, bool canGoDown, bool canGoUp, bool canReset)
    {
        if (row.Back.Button is { } back) back.Interactable = canGoDown;
        if (row.Next.Button is { } next) next.Interactable = canGoUp;
        if (row.Reset?.Button is { } reset) reset.Interactable = canReset;
    }

    private void RefreshTorque()
    {
        var capacity = CurrentMode.EngineCapacity();
        var torque = engineAdjustSetting.TorqueCaculate(capacity);
        if (torqueResultSlider is not null) torqueResultSlider.Value = torque;
        // The bar shows the drive torque against its bench range; the figure beside it is the dyno's peak at the crank
        // (set with the chart), as the bike list quotes it. Without an engine description to measure, the drive torque.
        if (torqueResultLabel is not null && _description is null) torqueResultLabel.Text = NewtonMetres(torque);
        if (capacityLabel is not null) capacityLabel.Text = capacity.ToString("0.0", CultureInfo.InvariantCulture) + " cc";
    }

    private static string NewtonMetres(float torque) => torque.ToString("0.0", CultureInfo.InvariantCulture) + " N\u00B7m";

    private void RefreshFinalRatio()
    {
        if (finalRatioSlider is { } slider) slider.Value = CurrentMode.finalRatio;
        finalRatioInputField?.SetTextWithoutNotify(FinalRatioText.Format(CurrentMode.finalRatio));
    }

    /// <summary>The chart, the gear speeds, the 400 m time and the speed bar for the current mode; what was shown before becomes the faint "before".</summary>
    private void ShowResults()
    {
        if (!IsVisiting || _description is null || _axes is null) return;
        var mode = CurrentMode;
        var curve = DynoCurve.Measure(_description, engineAdjustSetting, mode, _common);
        BenchFigures? figures = null;
        if (_common is not null)
            figures = _model is not null ? BenchFigures.Measure(_common, _model, mode) : BenchFigures.Measure(_common, _description, engineAdjustSetting, mode);

        dynoChart?.Show($"Dyno  \u00B7  mode {bikeData.modeIndex + 1}", _axes, curve, _shownCurve);
        if (torqueResultLabel is not null) torqueResultLabel.Text = NewtonMetres(curve.PeakTorque);
        if (figures is not null)
        {
            gearSpeeds?.Show(figures.GearTopSpeeds, _shownFigures?.GearTopSpeeds, _speedScale, figures.QuarterSeconds, _shownFigures?.QuarterSeconds);
            var top = figures.GearTopSpeeds.Count > 0 ? figures.GearTopSpeeds[^1] : 0f;
            if (speedResultSlider is not null) speedResultSlider.Value = top;
            if (speedResultLabel is not null) speedResultLabel.Text = MathF.Round(top).ToString("0", CultureInfo.InvariantCulture) + " km/h";
        }
        _shownCurve = curve;
        _shownFigures = figures;
    }

    private void Say(string message)
    {
        if (ratioMessageLabel is null) return;
        ratioMessageLabel.Text = message;
        ratioMessageLabel.SceneObject.SetActive(message.Length > 0);
    }

    /// <summary>
    /// A float's default text form: the general format, no fixed decimals and no trailing zeros (50 shows "50",
    /// 50.6 "50.6"). Six significant digits rather than the shortest round-trip form, so a size stepped up from 50
    /// in 0.6 mm steps shows 52.4 and 53, not the sum's float error (52.39999, 52.99999).
    /// </summary>
    internal static string Millimetres(float mm) => mm.ToString("G6", CultureInfo.InvariantCulture);
}
