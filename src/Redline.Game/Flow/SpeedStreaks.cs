// Horizontal streaks that keep sliding left behind a title, the feel of speed on a still screen.
using System.Numerics;
using Redline.Engine;

namespace Redline.Game.Flow;

public sealed class SpeedStreaks : Component
{
    public UiElement[] streaks = Array.Empty<UiElement>();
    /// <summary>Reference pixels a second, per streak (each its own, so they shear past one another).</summary>
    public float[] speeds = Array.Empty<float>();
    /// <summary>How far a streak travels before it starts over.</summary>
    public float span = 1400f;

    private Vector2[] _home = Array.Empty<Vector2>();

    protected override void OnFirstEnabled()
    {
        _home = new Vector2[streaks.Length];
        for (var i = 0; i < streaks.Length; i++) _home[i] = streaks[i].AnchoredPosition;
    }

    protected override void OnLateFrame()
    {
        var t = Time.Time;
        for (var i = 0; i < streaks.Length && i < _home.Length; i++)
        {
            var speed = i < speeds.Length ? speeds[i] : 600f;
            var offset = (t * speed + i * 173f) % span;
            streaks[i].AnchoredPosition = _home[i] - new Vector2(offset, 0f);
        }
    }
}
