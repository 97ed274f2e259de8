// The boost bar under the RPM bar: its fill and glow follow the RPM field's animator.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Player.Controls;

/// <summary>Each late frame, after the animator has evaluated, sizes the fill and tints it from dark amber to a pulsing accent.</summary>
[PresentationOnly]
public sealed class BoostGauge : Component
{
    public Animator? animator;
    public UiPanel? fill;
    public UiLabel? caption;

    private static readonly UiColor Cold = UiColor.FromRgb(0x8A5A12);
    private static readonly UiColor Hot = UiTheme.Warning;

    protected override void OnLateFrame()
    {
        if (animator is null || fill is null) return;
        var amount = Math.Clamp(animator.GetValue(RpmFieldAnimation.FillChannel), 0f, 1f);
        var glow = Math.Clamp(animator.GetValue(RpmFieldAnimation.GlowChannel), 0f, 1f);
        fill.AnchorMax = new Vector2(amount, 1f);
        fill.Visible = amount > 0.002f;
        // A full charge throbs, so the rider sees it is ready to launch without reading the bar.
        var pulse = glow > 0.95f ? 0.75f + 0.25f * MathF.Sin(Time.Time * 14f) : 1f;
        var colour = UiColor.Lerp(Cold, Hot, glow);
        fill.Color = colour;
        fill.Alpha = Math.Clamp(0.55f + 0.45f * glow, 0f, 1f) * pulse;
        if (caption is not null) caption.Color = UiColor.Lerp(UiTheme.TextMuted, Hot, glow);
    }
}
