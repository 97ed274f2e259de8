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
        return "P:" + ps.ToString("F0", CultureInfo.InvariantCulture) + "<size=10>mm</size> C:+"
            + cr.ToString("F0", CultureInfo.InvariantCulture) + "<size=10>mm</size>";
    }

    /// <summary>
    /// The other player's name as this device shows it: cleaned and capped like a name typed here. Labels that show
    /// it read it as plain text, so any markup in it appears as typed.
    /// </summary>
    public static string PeerName(string? name) => TextSanitizer.CleanName(name);
}
