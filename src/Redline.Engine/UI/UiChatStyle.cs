// The looks of a chat line: plain, a notice from the game, or a player's line with a green or blue name.
namespace Redline.Engine;

public enum UiChatStyle
{
    Plain,
    /// <summary>The game speaking (connection notices and the like): italic, in the notice colour.</summary>
    Notice,
    /// <summary>This player's own lines.</summary>
    GreenName,
    /// <summary>Other players' lines.</summary>
    BlueName,
}
