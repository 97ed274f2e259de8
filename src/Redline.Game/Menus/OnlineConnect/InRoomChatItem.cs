// One chat line of a room, styled for this player's lines or the other player's.
using Redline.Engine;

namespace Redline.Game.Menus.OnlineConnect;

/// <summary>Nothing in the game creates these; kept for screens that list a room's lines one item each.</summary>
public sealed class InRoomChatItem : Component
{
    public SceneObject? mineChatField;
    public SceneObject? clientChatField;
    public UiLabel? mineChatText;
    public UiLabel? clientChatText;

    public void SetUI(bool isMine, string mess)
    {
        mineChatField?.SetActive(isMine);
        clientChatField?.SetActive(!isMine);
        if (mineChatText is not null) mineChatText.Text = mess;
        if (clientChatText is not null) clientChatText.Text = mess;
    }
}
