// Which ghost rides along in a local time attack.
namespace Redline.Game.Data.Settings;

/// <summary>Stored by name, so more kinds of ghost can join without breaking saved settings.</summary>
public enum GhostChoice
{
    Off,
    /// <summary>The player's own best run on this bike and track.</summary>
    MyBest,
    /// <summary>The world board's first place on this track (its record ridden again here).</summary>
    WorldFirst,
    /// <summary>The place just above the player's own on this track's world board.</summary>
    PlaceAbove,
}
