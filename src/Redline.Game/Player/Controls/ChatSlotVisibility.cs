// Shows the gameplay's world chat box only once it has something to show.
using Redline.Engine;

namespace Redline.Game.Player.Controls;

[PresentationOnly]
public sealed class ChatSlotVisibility : Component
{
    public UiChatBox? chatBox;

    protected override void OnLateFrame()
    {
        if (chatBox is not null) chatBox.Visible = chatBox.Lines.Count > 0;
    }
}
