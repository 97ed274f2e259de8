// The look of the transition overlay: staggered bars that sweep in from the left and out to the right.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Flow;

/// <summary>
/// Reads the overlay animator's "wipe" value each late frame: 0 is open (bars off to the left), 1 covers the
/// screen, 2 is open again (bars gone to the right). While any bar covers part of the screen the overlay
/// catches every pointer, so nothing behind it can be tapped mid-change.
/// </summary>
public sealed class TransitionWipe : Component
{
    public const string WipeChannel = "wipe";
    /// <summary>How far the last bar trails the first, as a share of one sweep.</summary>
    public const float Stagger = 0.35f;

    public Animator? animator;
    public UiElement? overlay;
    public UiPanel[] bars = Array.Empty<UiPanel>();
    public UiPanel[] edges = Array.Empty<UiPanel>();
    public UiElement? logo;

    /// <summary>The wipe value shown in the last frame.</summary>
    public float Wipe { get; private set; } = 1f;

    /// <summary>How much of the screen the bars cover, 0..1 (the mean of the bars).</summary>
    public float Coverage { get; private set; } = 1f;

    protected override void OnCreated() => Apply(1f);

    protected override void OnLateFrame()
    {
        if (animator is not null) Apply(animator.GetValue(WipeChannel));
    }

    /// <summary>Lays the bars out for a wipe value.</summary>
    public void Apply(float wipe)
    {
        if (!float.IsFinite(wipe)) wipe = 1f;
        wipe = Math.Clamp(wipe, 0f, 2f);
        Wipe = wipe;
        var closing = wipe <= 1f;
        var phase = closing ? wipe : wipe - 1f;
        var n = bars.Length;
        var covered = 0f;
        var least = 1f;
        for (var i = 0; i < n; i++)
        {
            var delay = n > 1 ? Stagger * i / (n - 1) : 0f;
            var p = Ease(Math.Clamp(phase * (1f + Stagger) - delay, 0f, 1f));
            // Closing grows each bar from the left edge; opening shrinks it toward the right edge.
            var left = closing ? 0f : p;
            var right = closing ? p : 1f;
            var bar = bars[i];
            bar.AnchorMin = new Vector2(left, (float)i / n);
            bar.AnchorMax = new Vector2(right, (float)(i + 1) / n);
            // A hair of overlap keeps seams between the bars from flickering at odd window heights.
            bar.Size = new Vector2(0f, 2f);
            bar.Visible = right - left > 0f;
            if (i < edges.Length)
            {
                var edge = edges[i];
                var moving = p is > 0f and < 1f;
                edge.Visible = moving;
                var at = closing ? right : left;
                edge.AnchorMin = new Vector2(at, (float)i / n);
                edge.AnchorMax = new Vector2(at, (float)(i + 1) / n);
            }
            covered += right - left;
            least = MathF.Min(least, right - left);
        }
        Coverage = n > 0 ? covered / n : 0f;
        if (overlay is not null)
        {
            overlay.Visible = Coverage > 0f;
            overlay.RaycastTarget = Coverage > 0f;
        }
        if (logo is not null)
        {
            // The logo shows only on a (nearly) covered screen.
            var a = Math.Clamp((least - 0.85f) / 0.15f, 0f, 1f);
            logo.Alpha = a;
            logo.Visible = a > 0f;
        }
    }

    private static float Ease(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
}
