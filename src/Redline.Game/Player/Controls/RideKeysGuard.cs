// While the bike takes input, the menus' focus walk stays off: arrows, Space and Enter ride the bike.
using Redline.Engine;

namespace Redline.Game.Player.Controls;

public sealed class RideKeysGuard : Component
{
    public GamePlay_IO? io;

    protected override void OnFrame()
    {
        if (io is { isBikeCanInput: true, isGameFinished: false }) Runtime.Ui.SuspendNavigation();
    }
}
