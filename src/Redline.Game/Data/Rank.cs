// One rank a player can hold: its colour, label and picture.
using System.Drawing;

namespace Redline.Game.Data;

public sealed class Rank
{
    public Color rankColor;
    public string RankLabel = "";
    /// <summary>Name of the rank's image asset.</summary>
    public string rankSprire = "";
}
