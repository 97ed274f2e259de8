// One line of a chat box as it was added.
namespace Redline.Engine;

/// <param name="UserName">Null for a bare line.</param>
/// <param name="RichText">The text is the game's own markup; otherwise it is shown as typed.</param>
public readonly record struct UiChatLine(string? UserName, string Text, UiChatStyle Style, bool RichText);
