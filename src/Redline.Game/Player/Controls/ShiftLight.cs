// The RPM bar's guides: the shift light's band for the gear in use, and the boost-charging band while the clutch is held.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Player.Controls;

/// <summary>
/// On the RPM field; each late frame it places one strip above the bar and sets the lamp beside the RPM caption.
/// With the clutch held the strip is the boost band: the engine charges boost only while throttle and clutch are
/// held with the RPM at or below <see cref="BoostChargeLimit"/> of its limit, so the band spans 0 to that point and a
/// red cap marks the revs above it, where the charge holds for a moment and then drains; the lamp reads CHARGING
/// while it charges and TOO HIGH above the band. Shifting by hand, with the clutch out, the strip is the current
/// gear's shift band (<see cref="ShiftPoints.Band"/>: from a reaction's time before the best point up to it), lit, with the lamp reading SHIFT, once the needle and the road
/// speed have both reached it: the needle may run ahead on the limiter while the wheel catches up, and a shift then
/// would come early.
/// </summary>
public sealed class ShiftLight : Component
{
    /// <summary>The engine charges boost against the clutch only at or below this share of its limit.</summary>
    public const float BoostChargeLimit = 0.95f;

    public const string ShiftText = "SHIFT";
    public const string ChargingText = "CHARGING";
    public const string TooHighText = "TOO HIGH";
    public const string ChargeHintText = "BOOST < 95%";

    public GamePlay_IO? io;
    /// <summary>The strip's width in the field (the RPM bar's width).</summary>
    public float barWidth;
    public UiPanel? band;
    public UiPanel? cap;
    public UiPanel? lamp;
    public UiLabel? lampText;
    /// <summary>The bar's fixed redline mark, in the strip's row: it stands aside while a guide shows.</summary>
    public UiPanel? redline;

    private static readonly UiColor BandDim = UiColor.FromRgb(0x2F8A1A);
    private static readonly UiColor LampOff = UiColor.FromRgb(0x24272D);

    /// <summary>What the strip and the lamp show this frame.</summary>
    public enum Guide { None, BoostBand, ShiftBand }

    public Guide Showing { get; private set; }
    public bool Lit { get; private set; }
    /// <summary>Shifting by hand: the road speed has reached the point itself, and the light turns red.</summary>
    public bool Late { get; private set; }

    protected override void OnLateFrame()
    {
        if (io?.BikeOutput is not { } output || band is null || cap is null || lamp is null || lampText is null) return;
        var input = io.BikeInput;
        Showing = Guide.None;
        Lit = false;
        Late = false;
        if (input.Cluth) ShowBoostBand(output, input.Acceleration);
        else if (io.ShiftByHand && io.ShiftBands is { } bands && output.Gear >= 0 && output.Gear < bands.Length - 1)
            ShowShiftBand(output, bands[output.Gear]);
        band.Visible = Showing != Guide.None;
        cap.Visible = Showing == Guide.BoostBand;
        lamp.Visible = Showing != Guide.None;
        if (redline is not null) redline.Visible = Showing == Guide.None;
    }

    private void ShowBoostBand(BikeOutputInterface output, bool throttle)
    {
        Showing = Guide.BoostBand;
        Place(band!, 0f, BoostChargeLimit);
        Place(cap!, BoostChargeLimit, 1f);
        var over = output.RPM > BoostChargeLimit;
        Lit = throttle && !over;
        band!.Color = Lit ? UiTheme.Warning : UiColor.FromRgb(0x8A5A12);
        cap!.Color = UiTheme.Bad;
        if (Lit) SetLamp(ChargingText, UiTheme.Warning, UiTheme.Asphalt);
        else if (over && throttle) SetLamp(TooHighText, UiTheme.Bad, UiTheme.Text);
        else SetLamp(ChargeHintText, LampOff, UiTheme.TextMuted);
    }

    private void ShowShiftBand(BikeOutputInterface output, ShiftBand shift)
    {
        Showing = Guide.ShiftBand;
        var from = shift.From;
        Place(band!, from, shift.To);
        Lit = output.RPM >= from && output.RpmOnSpeed >= from;
        // On the point the gear has nothing more to give: from there every moment in it is lost, and the light says so.
        Late = Lit && output.RpmOnSpeed >= shift.To;
        var colour = Late ? UiTheme.Bad : UiTheme.Good;
        band!.Color = Lit ? colour : BandDim;
        if (Lit) SetLamp(ShiftText, colour, Late ? UiTheme.Text : UiTheme.Asphalt);
        else SetLamp(ShiftText, LampOff, UiTheme.TextDisabled);
    }

    /// <summary>A band is drawn at least this wide (reference pixels), so a narrow one in a tall gear still shows; its right end is always the point.</summary>
    public const float MinBandPixels = 22f;
    /// <summary>The strip's height over the bar (reference pixels).</summary>
    public const float StripHeight = 9f;

    private void Place(UiPanel panel, float from, float to)
    {
        var right = barWidth * Math.Clamp(to, 0f, 1f);
        var width = MathF.Max(MinBandPixels, right - barWidth * Math.Clamp(from, 0f, 1f));
        panel.AnchoredPosition = panel.AnchoredPosition with { X = right - width };
        panel.Size = panel.Size with { X = width };
    }

    private void SetLamp(string text, UiColor fill, UiColor ink)
    {
        if (lampText!.Text != text) lampText.Text = text;
        lamp!.Color = fill;
        lampText.Color = ink;
    }

    /// <summary>Builds the strip above the RPM bar and the lamp beside its caption, in the RPM field.</summary>
    public static ShiftLight Build(Runtime runtime, SceneObject field, GamePlay_IO io, float barWidth, float stripTop, UiPanel? redline = null)
    {
        var band = runtime.CreateObject("Shift Band", field).AddComponent<UiPanel>();
        band.SetAnchored(Vector2.Zero, new Vector2(0f, stripTop), new Vector2(barWidth, StripHeight), Vector2.Zero);
        band.CornerRadius = 3f;
        band.Visible = false;
        var cap = runtime.CreateObject("Boost Cap", field).AddComponent<UiPanel>();
        cap.SetAnchored(Vector2.Zero, new Vector2(0f, stripTop), new Vector2(barWidth, StripHeight), Vector2.Zero);
        cap.CornerRadius = 3f;
        cap.Visible = false;
        var lamp = runtime.CreateObject("Shift Lamp", field).AddComponent<UiPanel>();
        lamp.SetAnchored(Vector2.Zero, new Vector2(barWidth - 150f, 0f), new Vector2(150f, 26f), Vector2.Zero);
        lamp.CornerRadius = 6f;
        lamp.Visible = false;
        var text = Menus.Look.MenuWidgets.Label(runtime, lamp.SceneObject, "Shift Lamp Text", ShiftText, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(150f, 26f), UiTheme.FontCaption - 4f, bold: true, align: UiHorizontalAlignment.Center);
        text.RichText = false;
        var light = field.AddComponent<ShiftLight>();
        light.io = io;
        light.barWidth = barWidth;
        light.band = band;
        light.cap = cap;
        light.lamp = lamp;
        light.lampText = text;
        light.redline = redline;
        return light;
    }
}
