// What a controller that can lose its rider does at a fall-off: the fall itself, the respawn offer and the respawn.
using System.Collections;

namespace Redline.Game.Player;

public interface I_PlayerFallOffFunction
{
    void OnFallOff();
    /// <summary>A routine the controller starts as a timed sequence: waits, then offers the respawn.</summary>
    IEnumerator OnCanRespawnAfterFallOff();
    /// <summary>A routine the controller starts as a timed sequence: puts bike, track, rider and camera back.</summary>
    IEnumerator RespawnFunction();
}
