// The review bike of the menus: the bike standing on the stage, replaced whenever the choice of bike changes.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Online.Records;
using ReviewBikeType = Redline.Game.Bike.Bike;

namespace Redline.Game.Menus;

public sealed partial class UI_Manager
{
    /// <summary>The bike shown on the stage, or null.</summary>
    public ReviewBikeType? ReviewBike;

    /// <summary>Destroys the review bike's object, if there is one.</summary>
    public void RemoveReviewBike()
    {
        if (ReviewBike is { IsDestroyed: false } bike) bike.RemoveBike();
        ReviewBike = null;
    }

    /// <summary>Replaces the review bike with the player's current bike, built at the spawn node.</summary>
    public void RefreshReviewBike()
    {
        RemoveReviewBike();
        if (SpawnReady() is not { } spawn || Catalogue() is not { } catalogue) return;
        ReviewBike = catalogue.InstanceCurrentBike(spawn);
    }

    /// <summary>Replaces the review bike with the other player's bike (the room shows it; it returns with <see cref="RefreshReviewBike"/>).</summary>
    public void SetReviewBike_ToOtherPlayerBike(OnlinePlayerData otherPlayerData)
    {
        RemoveReviewBike();
        if (SpawnReady() is not { } spawn || Catalogue() is not { } catalogue) return;
        ReviewBike = catalogue.InstanceOtherPlayer_ReviewBike(spawn, otherPlayerData);
    }

    private Node? SpawnReady()
    {
        if (BikeSpawmTransform is null) Log.Warning("the menus have no spawn node for the review bike");
        return BikeSpawmTransform;
    }

    private static BikeDatabase? Catalogue()
    {
        var catalogue = BikeDatabase.Instance;
        if (catalogue is null) Log.Error("no bike catalogue: the menus show no review bike");
        else if (catalogue.bikeLists.Count == 0) Log.Error("the bike catalogue is empty: the menus show no review bike");
        else return catalogue;
        return null;
    }
}
