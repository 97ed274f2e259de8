// Registers the map templates the gameplay set-up instantiates by index (the first is always used).
using Redline.Engine;

namespace Redline.Game.Content.Track;

public static class MapTemplates
{
    public const string DragStrip = "Maps/Drag Strip";

    /// <summary>Every map template, in the order a map index counts them.</summary>
    public static readonly IReadOnlyList<string> All = new[] { DragStrip };

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterTemplate(DragStrip, DragStripMap.Build);
    }
}
