// Which panel of the online menu shows.
namespace Redline.Game.Menus.OnlineConnect;

public enum PanelState
{
    Loading = 0,
    OutsideState = 1,
    InRoomState = 2,
}
