// The ghost choices as the menus show and step through them.
namespace Redline.Game.Data.Settings;

public static class GhostChoices
{
    /// <summary>The order the menus step through them.</summary>
    public static readonly GhostChoice[] InOrder = [GhostChoice.MyBest, GhostChoice.WorldFirst, GhostChoice.PlaceAbove, GhostChoice.Off];

    /// <summary>How the menus name a choice.</summary>
    public static string Caption(GhostChoice choice) => choice switch
    {
        GhostChoice.MyBest => "MY BEST",
        GhostChoice.WorldFirst => "WORLD #1",
        GhostChoice.PlaceAbove => "THE PLACE ABOVE ME",
        _ => "OFF",
    };

    /// <summary>The same, short enough for the settings panel's value cell.</summary>
    public static string ShortCaption(GhostChoice choice) => choice == GhostChoice.PlaceAbove ? "ABOVE ME" : Caption(choice);

    /// <summary>The choice <paramref name="step"/> places on from <paramref name="choice"/>, round again past either end.</summary>
    public static GhostChoice Step(GhostChoice choice, int step = 1)
    {
        var at = Math.Max(Array.IndexOf(InOrder, choice), 0);
        return InOrder[((at + step) % InOrder.Length + InOrder.Length) % InOrder.Length];
    }
}
