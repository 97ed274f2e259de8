// Timings shared by every player controller: the respawn offer after a fall and the jump-start penalty.
namespace Redline.Game.Player;

public sealed class PlayerCommonSetting
{
    /// <summary>Seconds from a fall-off until the respawn button is offered.</summary>
    public float repawnAffterFallOffDelays = 1.8f;
    /// <summary>Seconds the jump-start message stands before the bike is taken back.</summary>
    public float ReturnToStartLineTimes = 1.5f;

    /// <summary>The game's authored values: long enough to watch the tumble, short enough not to bore.</summary>
    public static PlayerCommonSetting Default => new();
}
