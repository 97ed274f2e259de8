// The start light's look: three lamps that light red, yellow and green with the sequence, and a sweep during the count-in.
using Redline.Engine;

namespace Redline.Game.Race.TimeAttack;

[PresentationOnly]
public sealed class StartLightView : Component
{
    public TimeAttackLight? light;
    public UiPanel? red;
    public UiPanel? yellow;
    public UiPanel? green;
    public UiLabel? caption;

    public static readonly UiColor RedLit = UiColor.FromRgb(0xFF2A1F);
    public static readonly UiColor YellowLit = UiColor.FromRgb(0xFFC21A);
    public static readonly UiColor GreenLit = UiColor.FromRgb(0x3DF05A);
    private static readonly UiColor Unlit = UiColor.FromRgb(0x2A2D33);

    protected override void OnLateFrame()
    {
        if (light is null) return;
        var lamp = light.Current;
        // A lamp flares up over a tenth of a second as it lights.
        var flare = Math.Clamp((Time.Time - light.LampTime) / 0.1f, 0f, 1f);
        Paint(red, RedLit, lamp is TimeAttackLight.Lamp.Red or TimeAttackLight.Lamp.Yellow, lamp == TimeAttackLight.Lamp.Red ? flare : 1f);
        Paint(yellow, YellowLit, lamp == TimeAttackLight.Lamp.Yellow, flare);
        Paint(green, GreenLit, lamp == TimeAttackLight.Lamp.Green, flare);
        if (lamp == TimeAttackLight.Lamp.Intro)
        {
            // The count-in runs a dim glow across the three lamps.
            var t = (Time.Time - light.LampTime) * 6f;
            Glow(red, RedLit, t, 0f);
            Glow(yellow, YellowLit, t, 1f);
            Glow(green, GreenLit, t, 2f);
        }
        if (caption is not null)
            caption.Text = lamp switch
            {
                TimeAttackLight.Lamp.Green => "GO!",
                TimeAttackLight.Lamp.Red or TimeAttackLight.Lamp.Yellow => "GET READY",
                _ => "",
            };
    }

    private static void Paint(UiPanel? panel, UiColor lit, bool on, float flare)
    {
        if (panel is null) return;
        panel.Color = on ? UiColor.Lerp(Unlit, lit, 0.35f + 0.65f * flare) : Unlit;
        panel.BorderColor = on ? lit : UiTheme.Border;
    }

    private static void Glow(UiPanel? panel, UiColor lit, float t, float offset)
    {
        if (panel is null) return;
        var phase = MathF.Max(0f, MathF.Cos((t - offset) * 1.2f));
        panel.Color = UiColor.Lerp(Unlit, lit, 0.25f * phase * phase);
    }
}
