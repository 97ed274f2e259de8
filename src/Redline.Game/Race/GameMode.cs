// The three kinds of game: local time attack, online time attack and wheelie mode.
namespace Redline.Game.Race;

public enum GameMode
{
    LocalTimeAttack = 0,
    OnlineTimeAttack = 1,
    WheelieMode = 2,
}
