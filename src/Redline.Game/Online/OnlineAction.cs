// What the room connector does once connected.
namespace Redline.Game.Online;

public enum OnlineAction
{
    OnlineMatchMaking = 0,
    CreateFriendRoom = 1,
    JoinFriendRoom = 2,
    /// <summary>
    /// A room for the in-room screen: matchmaking among players who opened that screen, and no automatic race;
    /// the screen exchanges the records and starts the race when the other player agrees.
    /// </summary>
    RoomLobby = 3,
}
