// The indices the three scenes are registered and loaded under.
namespace Redline.Game.Flow;

public static class SceneIndex
{
    public const int Intro = 0;
    public const int Menus = 1;
    public const int Gameplay = 2;
}
