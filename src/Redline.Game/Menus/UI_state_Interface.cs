// What the menu state machine asks of a screen: come to the front, leave it.
namespace Redline.Game.Menus;

public interface UI_state_Interface
{
    void OnOpenUI();
    void OnCloseUI();
}
