// Which panel of the main menu is shown.
namespace Redline.Game.Menus.MainMenu;

public enum MainMenuPanel
{
    /// <summary>All panels hidden.</summary>
    none = 0,
    Home = 1,
    LocalTimeAttack = 2,
    ChangeName = 3,
    GraphicQuality = 4,
    /// <summary>The world board (not one of the four original panels).</summary>
    Leaderboard = 5,
    /// <summary>Sound, display, riding and the ride's controls.</summary>
    Settings = 6,
}
