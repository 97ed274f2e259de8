// Which ghost rides along in a time attack: the player's own best, the world record, the place just above the player, or none.
namespace Redline.Game.Data.Bests;

public enum GhostChoice
{
    MyBest = 0,
    WorldFirst = 1,
    PlaceAbove = 2,
    Off = 3,
}

public static class GhostChoices
{
    /// <summary>The order the time attack panel steps through them.</summary>
    public static readonly GhostChoice[] InOrder = [GhostChoice.MyBest, GhostChoice.WorldFirst, GhostChoice.PlaceAbove, GhostChoice.Off];

    /// <summary>How the menus name a choice.</summary>
    public static string Caption(GhostChoice choice) => choice switch
    {
        GhostChoice.MyBest => "MY BEST",
        GhostChoice.WorldFirst => "WORLD #1",
        GhostChoice.PlaceAbove => "THE PLACE ABOVE ME",
        _ => "OFF",
    };

    /// <summary>The name the bests file keeps a choice under.</summary>
    public static string Key(GhostChoice choice) => choice switch
    {
        GhostChoice.MyBest => "myBest",
        GhostChoice.WorldFirst => "worldFirst",
        GhostChoice.PlaceAbove => "placeAbove",
        _ => "off",
    };

    public static GhostChoice? FromKey(string? key)
    {
        foreach (var choice in InOrder)
            if (Key(choice) == key) return choice;
        return null;
    }

    /// <summary>The choice after <paramref name="choice"/>, round again after the last.</summary>
    public static GhostChoice Next(GhostChoice choice) => InOrder[(Array.IndexOf(InOrder, choice) + 1) % InOrder.Length];
}
