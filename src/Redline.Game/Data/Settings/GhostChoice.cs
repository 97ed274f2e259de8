// Which ghost rides along in a local time attack.
namespace Redline.Game.Data.Settings;

/// <summary>Stored by name, so more kinds of ghost can join without breaking saved settings.</summary>
public enum GhostChoice
{
    Off,
    /// <summary>The player's own best run on this bike and track.</summary>
    MyBest,
}
