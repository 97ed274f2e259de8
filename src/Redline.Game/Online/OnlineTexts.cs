// The texts the online screens build from the other player's record: the engine line, a name fit to show.
using System.Globalization;
using Redline.Game.Menus.Common;
using Redline.Game.Online.Records;

namespace Redline.Game.Online;

public static class OnlineTexts
{
    /// <summary>
    /// "P:" piston "mm C:+" crankshaft "mm", both sizes whole, each unit small (rich text). A size that is not a
    /// number shows 0.
    /// </summary>
    public static string EngineLine(OnlineBikeEngineInformations? engine)
    {
        var ps = engine is { } e && float.IsFinite(e.ps) ? e.ps : 0f;
        var cr = engine is { } f && float.IsFinite(f.cr) ? f.cr : 0f;
        return "P:" + ps.ToString("F0", CultureInfo.InvariantCulture) + Unit + " C:+"
            + cr.ToString("F0", CultureInfo.InvariantCulture) + Unit;
    }

    /// <summary>
    /// The units' size: smaller than the figures yet still letters on a small window (a unit at 10 of the 1080-high
    /// canvas draws a few pixels tall at 800×600 and reads as an ellipsis).
    /// </summary>
    public const float UnitSize = 20f;

    private static readonly string Unit = $"<size={UnitSize.ToString(CultureInfo.InvariantCulture)}>mm</size>";

    /// <summary>
    /// The other player's name as this device shows it: cleaned and capped like a name typed here. Labels that show
    /// it read it as plain text, so any markup in it appears as typed.
    /// </summary>
    public static string PeerName(string? name) => TextSanitizer.CleanName(name);
}
