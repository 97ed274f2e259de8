// One nation a player can show: its name and flag picture.
namespace Redline.Game.Data;

public sealed class Nation
{
    public string nationName = "";
    /// <summary>Name of the flag's image asset.</summary>
    public string nationSprite = "";
}
