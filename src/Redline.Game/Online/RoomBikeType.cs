// A bike-type preference for matchmaking; nothing in the game reads or sets it.
namespace Redline.Game.Online;

public enum RoomBikeType
{
    SameBikeType = 0,
    AllBikeType = 1,
}
