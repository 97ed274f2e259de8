// The description of one player sent to the other once per match: name, avatar, bike, ranks, skin, outfit and engine sizes.
using Redline.Engine;
using Redline.Game.Data;

namespace Redline.Game.Online.Records;

/// <summary>
/// Members in wire order (the JSON keys, <see cref="OnlineJson"/>). Callers build a new record for every send;
/// the nested records are always copies, the rank list is the profile's own list.
/// </summary>
public sealed class OnlinePlayerData
{
    public string Na = "";
    public int Av;
    public byte Bi;
    public List<byte> Ra = new() { 0, 0, 0 };
    public OnlineBikeSkinInformations Bf = new();
    public OnlineRacerOutfitInformations Ri = new();
    public OnlineBikeEngineInformations Ei = new();

    /// <summary>Fills the record from this device's profile and its current bike (skin and engine mode in use).</summary>
    public void CoppyForm(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        Na = playerData.PlayerName;
        Av = playerData.Avatar;
        Bi = playerData.BikeIndex;
        Ra = playerData.ranks;
        Bf = new OnlineBikeSkinInformations();
        Ri = new OnlineRacerOutfitInformations();
        Ri.CoppyFrom(playerData.racerOutfitInformations);
        Ei = new OnlineBikeEngineInformations();
        if (BikeDatabase.Instance is { IsDestroyed: false } catalogue && catalogue.bikeLists.Count > 0)
        {
            Bf.CoppyFrom(catalogue.CurrentSkinInformations);
            Ei.CoppyFrom(catalogue.CurrentEngineInformations);
        }
        else Log.Warning("player record built without a bike catalogue: the bike is sent with the default skin and no engine sizes");
    }

    /// <summary>Copies name, avatar, bike and ranks (the same list object) from another record; skin, outfit and engine stay.</summary>
    public void CoppyForm(OnlinePlayerData oPlayerData)
    {
        ArgumentNullException.ThrowIfNull(oPlayerData);
        Na = oPlayerData.Na;
        Av = oPlayerData.Av;
        Bi = oPlayerData.Bi;
        Ra = oPlayerData.Ra;
    }
}
