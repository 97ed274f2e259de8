// A filled rectangle: colour or vertical/horizontal gradient, rounded corners, optional border.
namespace Redline.Engine;

public class UiPanel : UiElement
{
    public UiColor Color { get; set; } = UiTheme.Surface;
    /// <summary>When set, the fill runs from <see cref="Color"/> (top or left) to this colour.</summary>
    public UiColor? GradientTo { get; set; }
    public bool GradientHorizontal { get; set; }
    public float CornerRadius { get; set; } = UiTheme.Radius;
    public UiColor BorderColor { get; set; } = UiTheme.Border;
    /// <summary>Reference pixels; 0 draws no border.</summary>
    public float BorderWidth { get; set; }
}
