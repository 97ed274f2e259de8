// Which of an action's three bindings a button of the settings' controls table stands for.
namespace Redline.Game.Menus.Settings;

public enum BindingCell
{
    Key,
    AltKey,
    Pad,
}
