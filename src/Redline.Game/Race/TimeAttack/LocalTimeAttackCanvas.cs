// The time attack's screen: the running clock and distance during the run, the start button, and the result screen.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Data;
using Redline.Game.Player.Controls;
using Redline.Game.Race.Bests;

namespace Redline.Game.Race.TimeAttack;

/// <summary>One per gameplay scene; publishes itself and hides both of its contents when created.</summary>
public sealed class LocalTimeAttackCanvas : LocalResultCanvas
{
    public const string TrackLengthSuffix = "M TIME ATTACK";

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<LocalTimeAttackCanvas?> instance = new();

    public static LocalTimeAttackCanvas? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public SceneObject? LocalStartGameButton;
    public UiLabel? JourneyTimeLabel;
    public UiLabel? JourneyDistanceLabel;
    public UiSlider? JourneyDistanceSlider;
    public UiLabel? TimeValueLabel;
    public UiLabel? SpeedValueLabel;
    public UiLabel? TrackLengthLabel;
    public RunChart? RunChart;
    /// <summary>The start button's keys and the line under them about charging boost.</summary>
    public UiLabel? StartHintLabel;

    /// <summary>Raised by the start button; the scene connects the time-attack rule's start to it.</summary>
    public event Action? StartButtonOnClickEvent;

    /// <summary>When created: publish, and hide the run's readouts and the result screen.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        base.OnCreated();
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>The run's readouts on, hung under the dashboard, at zero.</summary>
    public void Set_InGame_State()
    {
        ShowInGameContent();
        SetJourneyTimeLabel(0f);
        SetJourneyDistanceUI(0f);
        ShowStartHint();
    }

    /// <summary>
    /// Under the start button's keys: how boost charges, or, for the chosen bike's automatic (no clutch to hold),
    /// that only the throttle on green launches it.
    /// </summary>
    private void ShowStartHint()
    {
        if (StartHintLabel is null || Runtime.FindComponent<InputDeviceLook>() is not { } look) return;
        var bikes = BikeDatabase.Instance;
        var automatic = bikes is { bikeLists.Count: > 0 }
            && bikes.bikeLists[bikes.CurrentBikeIndex].engineVaribles?.transmissionType == TransmissionType.Auto;
        var hint = automatic ? TimeAttackHud.AutomaticHint : TimeAttackHud.BoostHint;
        var i = look.legends.FindIndex(l => l.Label == StartHintLabel);
        if (i >= 0) look.legends[i] = (StartHintLabel, "START", hint);
        look.Refresh();
    }

    /// <summary>The time with three decimals and "s" (12.3456 → 12.346s).</summary>
    public void SetJourneyTimeLabel(float time) => ShowJourneyTime(JourneyTimeLabel, time);

    /// <summary>Metres ridden, whole, and the share of the track on the slider.</summary>
    public void SetJourneyDistanceUI(float distance) => ShowJourneyDistance(JourneyDistanceLabel, JourneyDistanceSlider, distance);

    /// <summary>A race clock's time: three decimals and "s" (12.3456 → 12.346s); the online race's clock reads the same.</summary>
    public static void ShowJourneyTime(UiLabel? label, float time)
    {
        if (label is null) return;
        // The clock changes every frame: formatted in place, so the readout allocates nothing.
        Span<char> text = stackalloc char[48];
        if (time.TryFormat(text[..^1], out var length, "F3", CultureInfo.InvariantCulture))
        {
            text[length++] = 's';
            label.SetText(text[..length]);
        }
        else label.Text = FormatTime(time) + "s";
    }

    /// <summary>Metres ridden, whole, and the share of the track on the bar.</summary>
    public static void ShowJourneyDistance(UiLabel? metres, UiSlider? bar, float distance)
    {
        if (metres is not null) DisplayNumbers.ShowF0(metres, distance);
        if (bar is null) return;
        var length = GamePlayInit.Instance?.trackLength ?? 400f;
        bar.SetValueWithoutNotify(length > 0f ? distance / length : 0f);
    }

    /// <summary>The result screen with the time (three decimals), the speed (whole) and the track length.</summary>
    public void Set_Outro_State(float time, float speed)
    {
        ShowOutroContent();
        if (TimeValueLabel is not null) TimeValueLabel.Text = FormatTime(time);
        if (SpeedValueLabel is not null) SpeedValueLabel.Text = speed.ToString("F0", CultureInfo.InvariantCulture).Replace(',', '.');
        if (TrackLengthLabel is not null)
            TrackLengthLabel.Text = (GamePlayInit.Instance?.trackLength ?? 400f).ToString("F0", CultureInfo.InvariantCulture) + TrackLengthSuffix;
    }

    /// <summary>
    /// The personal best under the result: the best after this run, and either "NEW BEST" (with the gain over the
    /// old best, if there was one) in the accent colour or the gap to the best.
    /// </summary>
    public void Set_Best_State(float time, float? previousBest, bool isNewBest)
    {
        var best = isNewBest || previousBest is null ? time : previousBest.Value;
        // The difference of the values shown, so the numbers on the screen add up.
        var delta = !isNewBest ? BestText.SignedSeconds(Shown(time) - Shown(best))
            : previousBest is { } old ? $"{BestText.NewBest}   {BestText.SignedSeconds(Shown(time) - Shown(old))}"
            : BestText.NewBest;
        ShowBest("BEST " + FormatTime(best), delta, isNewBest);
    }

    private static float Shown(float time) => MathF.Round(time, 3, MidpointRounding.AwayFromZero);

    /// <summary>Seconds in format "F3", with a point for the decimals whatever the culture.</summary>
    public static string FormatTime(float time) => time.ToString("F3", CultureInfo.InvariantCulture).Replace(',', '.');

    /// <summary>Start button handler: the button hides, then the start is raised.</summary>
    public void btn_Start_OnClick()
    {
        LocalStartGameButton?.SetActive(false);
        if (StartButtonOnClickEvent is not { } handler) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"start button listener failed: {e}"); }
        }
    }
}
