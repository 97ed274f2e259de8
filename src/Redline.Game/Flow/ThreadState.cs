// Which kind of menu the menu scene opens with, remembered by the game thread across scene loads.
namespace Redline.Game.Flow;

public enum ThreadState
{
    /// <summary>The main menu: after the intro, a local game, or a room that timed out.</summary>
    Mainmenu = 0,
    /// <summary>The online lobby: after an online game.</summary>
    OnlineMenu = 1,
    /// <summary>In the gameplay scene.</summary>
    InGame = 2,
}
