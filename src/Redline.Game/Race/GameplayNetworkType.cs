// Whether a game is played on this device alone or against another player in a room.
namespace Redline.Game.Race;

public enum GameplayNetworkType
{
    Local = 0,
    Online = 1,
}
