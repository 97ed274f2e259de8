// Wheelie mode's screen: running points and distance during the run, and the result screen.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Player.Controls;
using Redline.Game.Race.Bests;

namespace Redline.Game.Race.Wheelie;

/// <summary>One per gameplay scene; publishes itself and hides both of its contents when created.</summary>
public sealed class LocalWheelieModeCanvas : LocalResultCanvas
{
    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<LocalWheelieModeCanvas?> instance = new();

    public static LocalWheelieModeCanvas? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public UiLabel? WheeliePointLabel;
    public UiLabel? DistanceLabel;
    /// <summary>The note on how a run starts; it goes once the run has begun.</summary>
    public SceneObject? StartHint;
    public UiLabel? WheeliePointOutroLabel;
    public UiLabel? DistanceOutroLabel;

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
        SetWheeliePointLabel(0f);
        SetDistanceLabel(0f);
    }

    public void SetWheeliePointLabel(float point)
    {
        if (WheeliePointLabel is not null) DisplayNumbers.ShowF0(WheeliePointLabel, point);
        if (point > 0f && StartHint is { ActiveSelf: true } hint) hint.SetActive(false);
    }

    public void SetDistanceLabel(float distance)
    {
        if (DistanceLabel is not null) DisplayNumbers.ShowF0(DistanceLabel, distance);
    }

    /// <summary>The result screen: points whole, distance with one decimal (123.46 m → 123.5).</summary>
    public void Set_Outro_State(float point, float distance)
    {
        ShowOutroContent();
        if (WheeliePointOutroLabel is not null) WheeliePointOutroLabel.Text = point.ToString("F0", CultureInfo.InvariantCulture).Replace(',', '.');
        if (DistanceOutroLabel is not null) DistanceOutroLabel.Text = distance.ToString("F1", CultureInfo.InvariantCulture).Replace(',', '.');
    }

    /// <summary>The best score under the result: the best after this run, and "NEW BEST" or the points short of it.</summary>
    public void Set_Best_State(float point, float? previousBest, bool isNewBest)
    {
        var best = isNewBest || previousBest is null ? point : previousBest.Value;
        // The difference of the values shown, so the numbers on the screen add up.
        var delta = !isNewBest ? BestText.SignedPoints(MathF.Round(point) - MathF.Round(best))
            : previousBest is { } old ? $"{BestText.NewBest}   {BestText.SignedPoints(MathF.Round(point) - MathF.Round(old))}"
            : BestText.NewBest;
        ShowBest("BEST " + best.ToString("F0", CultureInfo.InvariantCulture) + " PTS", delta, isNewBest);
    }
}
