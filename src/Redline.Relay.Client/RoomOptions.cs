// What a new room is made with.

namespace Redline.Relay.Client;

public sealed class RoomOptions
{
    /// <summary>Most players the room holds (1 to 16).</summary>
    public int MaxPlayers { get; set; } = 2;
    /// <summary>Whether random matchmaking may find the room. A friend room is invisible.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>Whether the room takes joins.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Integer custom properties matched by random joins.</summary>
    public Dictionary<string, int> CustomRoomProperties { get; set; } = new();
    /// <summary>The property keys listed in the lobby (the ones random joins may match on).</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
