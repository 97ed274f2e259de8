// What the room connector does once connected.
namespace Redline.Game.Online;

public enum OnlineAction
{
    OnlineMatchMaking = 0,
    CreateFriendRoom = 1,
    JoinFriendRoom = 2,
}
