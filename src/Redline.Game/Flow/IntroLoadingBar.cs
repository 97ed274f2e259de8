// The intro's loading bar: fills with the intro's wait and counts up to the menus.
using Redline.Engine;

namespace Redline.Game.Flow;

public sealed class IntroLoadingBar : Component
{
    /// <summary>The fill panel; its right anchor follows the progress.</summary>
    public UiPanel? fill;
    public UiLabel? percentLabel;

    public float Progress { get; private set; }

    protected override void OnLateFrame()
    {
        Progress = GameThread.Instance?.IntroProgress ?? 0f;
        // Eased so the bar starts brisk and settles into the last stretch.
        var shown = 1f - (1f - Progress) * (1f - Progress);
        if (fill is not null) fill.AnchorMax = fill.AnchorMax with { X = shown };
        if (percentLabel is not null) percentLabel.Text = $"{(int)MathF.Round(shown * 100f)}%";
    }
}
