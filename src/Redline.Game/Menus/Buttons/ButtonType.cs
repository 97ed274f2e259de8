// How a selectable menu button answers a click: a press look, or nothing (its look follows selection).
namespace Redline.Game.Menus.Buttons;

public enum ButtonType
{
    Press = 0,
    Selected = 1,
}
