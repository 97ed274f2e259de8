// The catalogue's bike building: the player's current bike, and the other player's review bike and remote bike.
using Redline.Engine;
using Redline.Game.Bike.Building;
using Redline.Game.Online;
using Redline.Game.Online.Records;

namespace Redline.Game.Data;

public sealed partial class BikeDatabase
{
    /// <summary>
    /// Builds the profile's bike under <paramref name="parent"/> (at its world pose) and initialises it with the
    /// stored skin record itself, so the garage's later changes to that record reach it. Null (logged) when the
    /// bike's template cannot be built.
    /// </summary>
    public Bike.Bike? InstanceCurrentBike(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var index = CurrentBikeIndex;
        var skin = CurrentSkinInformations;
        var bike = BuildBike<Bike.Bike>(index, parent);
        bike?.BikeInitialize(skin);
        return bike;
    }

    /// <summary>
    /// Builds the other player's bike for the room's review stand: bike <c>Bi</c> of their record, with a new skin
    /// record converted from <c>Bf</c> (so caliper 0), initialised as a display bike.
    /// </summary>
    public Bike.Bike? InstanceOtherPlayer_ReviewBike(Node parent, OnlinePlayerData otherPlayerData)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(otherPlayerData);
        var index = OtherBikeIndex(otherPlayerData);
        var skin = otherPlayerData.Bf.ToLocalType();
        var bike = BuildBike<Bike.Bike>(index, parent);
        bike?.BikeInitialize(skin);
        return bike;
    }

    /// <summary>Builds the other player's race bike as a remote bike (<see cref="ClientBike"/>), initialised with their skin.</summary>
    public ClientBike? Instance_OtherPlayer_Bike(Node parent, OnlinePlayerData otherPlayerData)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(otherPlayerData);
        var index = OtherBikeIndex(otherPlayerData);
        var skin = otherPlayerData.Bf.ToLocalType();
        var client = BuildBike<ClientBike>(index, parent);
        if (client is null) return null;
        client.OtherPlayerData = otherPlayerData;
        client.ClientBikeInitialize(skin);
        return client;
    }

    /// <summary>
    /// Instantiates a catalogue entry's template at the parent's world position and then rotation, and makes it
    /// a child of the parent keeping that pose, and returns its component of type T. Templates not registered yet
    /// are registered from the tuning data. Null (logged, nothing left behind) when the bike cannot be built.
    /// </summary>
    private T? BuildBike<T>(int index, Node parent) where T : Component
    {
        var store = Runtime.Resources;
        var entry = _bikeLists[index];
        if (!store.HasTemplate(entry.bikePrefab)) BikeTemplates.EnsureRegistered(store);
        var built = store.Instantiate(entry.bikePrefab, null, parent.Position, parent.Rotation);
        if (built is null) return null;
        built.SetParent(parent.Owner, worldPositionStays: true);
        if (built.GetComponent<T>() is { } component) return component;
        Log.Error($"bike {index}: template \"{entry.bikePrefab}\" has no {typeof(T).Name}; nothing was built");
        Runtime.DestroyImmediate(built);
        return null;
    }

    /// <summary>The other player's bike index; one outside the catalogue (a bad peer) builds bike 0.</summary>
    private int OtherBikeIndex(OnlinePlayerData otherPlayerData)
    {
        if (_bikeLists.Count == 0) throw new InvalidOperationException("the bike catalogue is empty");
        int index = otherPlayerData.Bi;
        if (index < _bikeLists.Count) return index;
        Log.Warning($"the other player's bike {index} is not in the catalogue of {_bikeLists.Count}; showing bike 0");
        return 0;
    }
}
