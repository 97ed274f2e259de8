// The two kinds of full-screen ad the game paces apart: between local games and on the way into online play.
namespace Redline.Game.Ads;

public enum InterstitialAdType
{
    LocalGame = 0,
    OnlineGame = 1,
}
