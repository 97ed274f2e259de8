// One gear's row on the bench: its name, its ratio on a slider and in text, and reset, − and + buttons.
using System.Globalization;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Menus.EngineCustom;

/// <summary>
/// The row widget for one gear ratio. The bench builds no rows yet (the engine mode record holds no per-gear
/// ratios, so the gearbox keeps the bike's own), but a row works on its own: whoever builds one sets its
/// controls, gives it its handlers through <see cref="ComponentInitialize"/> and shows a ratio with
/// <see cref="SetRatioValue"/>.
/// </summary>
public sealed class GearRatioComponent : Component
{
    public UiLabel? gearLabel;
    public UiLabel? ratioLabel;
    public UiSlider? ratioSlider;
    public UiButton? ResetButon;
    public UiButton? DecreaseButton;
    public UiButton? IncreaseButton;
    public BikeCommonSetting? bikeCommonSetting;

    public void SetLabel(string label)
    {
        if (gearLabel is not null) gearLabel.Text = label ?? "";
    }

    /// <summary>Moves the slider to the value and shows what the slider kept (after its range) with two decimals.</summary>
    public void SetRatioValue(float value)
    {
        if (ratioSlider is null)
        {
            if (ratioLabel is not null) ratioLabel.Text = value.ToString("F2", CultureInfo.InvariantCulture);
            return;
        }
        ratioSlider.Value = value;
        if (ratioLabel is not null) ratioLabel.Text = ratioSlider.Value.ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>Adds each handler as a click listener of the reset, − and + button.</summary>
    public void ComponentInitialize(Action resetAction, Action decreaseAction, Action IncreaseAction)
    {
        if (ResetButon is not null) ResetButon.OnClick += resetAction;
        if (DecreaseButton is not null) DecreaseButton.OnClick += decreaseAction;
        if (IncreaseButton is not null) IncreaseButton.OnClick += IncreaseAction;
    }
}
