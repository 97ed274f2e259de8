// The kinds of menu button, each with its own fill: the main action, an ordinary choice, a way back.
namespace Redline.Game.Menus.Look;

public enum MenuButtonStyle
{
    /// <summary>The accent fill: the one action a screen is for (race).</summary>
    Primary,
    /// <summary>A raised grey fill: moving to another screen, choosing an item.</summary>
    Secondary,
    /// <summary>A see-through fill with a border: back, cancel.</summary>
    Back,
}
