// How finely the roadside is built: in full near the rider, coarser where distance shrinks it to a few pixels.
namespace Redline.Game.Content.Track;

public enum SceneryDetail
{
    /// <summary>Every facet, post and spectator.</summary>
    Near,
    /// <summary>Fewer facets on trees, every other barrier post, the crowd merged into blocks of its mixed colours.</summary>
    Far,
}
