// A plain record describing a game start: mode, network type, master flag, the other player and the map.
using Redline.Game.Online.Records;

namespace Redline.Game.Race;

/// <summary>
/// Serialisable start description. The gameplay set-up itself reads <see cref="GamePlayInit"/>; this record is
/// what a start is described with when it has to be kept or sent whole.
/// </summary>
[Serializable]
public sealed class GameplayInitializeInterface
{
    public GameMode gameMode;
    public GameplayNetworkType gpNetworkType;
    public bool isMaster = true;
    public OnlinePlayerData OnlinePlayerData = new();
    public int mapIndex;
    public int timeAttackRound;

    /// <summary>Back to a local game as master on map 0, round 0, with a fresh other-player record; the mode stays.</summary>
    public void GameplayInitialize()
    {
        gpNetworkType = GameplayNetworkType.Local;
        isMaster = true;
        OnlinePlayerData = new OnlinePlayerData();
        mapIndex = 0;
        timeAttackRound = 0;
    }
}
