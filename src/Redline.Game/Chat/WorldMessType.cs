// The kinds of result announcement on the world channel.
namespace Redline.Game.Chat;

public enum WorldMessType
{
    wheelieMess = 0,
    TimeAttackMess = 1,
    OnlineMess = 2,
}
