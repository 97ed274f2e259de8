// How the 1920×1080 reference canvas is scaled to the window.
namespace Redline.Engine;

public enum UiScaleMode
{
    /// <summary>
    /// scale = min(w/1920, h/1080): the whole reference canvas always fits, and the window's extra width or
    /// height becomes extra canvas, where edge-anchored elements move out to the edges. The default.
    /// </summary>
    Fit,
    /// <summary>scale = h/1080: text keeps its size relative to the height; narrow windows may cut content.</summary>
    MatchHeight,
}
