// What the online menu's status bar says.
namespace Redline.Game.Menus.OnlineConnect;

public enum StatusState
{
    Connecting = 0,
    Connected = 1,
    WaitForFiendJoining = 2,
    FoundPlayer = 3,
}
