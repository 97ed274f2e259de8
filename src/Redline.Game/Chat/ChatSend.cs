// One line a player typed, as it travels on the public channel.
namespace Redline.Game.Chat;

/// <summary>Members in wire order (the JSON keys). The sender leaves <see cref="signId"/> empty; receivers put the service's sender id there.</summary>
public sealed class ChatSend
{
    public string signId = "";
    public string playerName = "";
    public string message = "";
}
