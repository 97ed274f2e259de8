// The menu screen in front, one value per screen of the menu scene.
namespace Redline.Game.Menus;

public enum MainState
{
    /// <summary>No screen (only before the first state change, or after closing all).</summary>
    none = 0,
    MainmenuState = 1,
    OnlineConnectState = 2,
    InRoomState = 3,
    GarageState = 4,
    ChangeBikeState = 5,
    EngineCustomState = 6,
}
