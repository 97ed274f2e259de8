// The drag strip's colours: asphalt, paint, kerbs, grass, concrete, crowd shirts, foliage and sign colours.
using Redline.Engine;

namespace Redline.Game.Content.Track;

/// <summary>
/// Base colours for the track's mesh builders, which often scale or blend them with noise, so the
/// shade on screen can differ from the value here. Several entries serve unrelated props, and
/// changing one recolours them all.
/// </summary>
public static class TrackPalette
{
    public static readonly Colour Asphalt = new(78, 80, 84);
    /// <summary>
    /// Blended over the asphalt by at most 0.75, so even the centre of a wheel path keeps some
    /// grey.
    /// </summary>
    public static readonly Colour Rubber = new(46, 46, 49);
    public static readonly Colour Paint = new(236, 234, 226);
    public static readonly Colour CentrePaint = new(242, 196, 48);
    public static readonly Colour KerbRed = new(196, 34, 32);
    public static readonly Colour KerbWhite = new(238, 236, 230);

    public static readonly Colour Grass = new(84, 132, 56);
    public static readonly Colour GrassDark = new(70, 114, 48);
    /// <summary>
    /// Mixed into Grass only where the dryness noise exceeds 0.55; noise of 0.8 gives (0.8 - 0.55)
    /// * 1.6 = 0.4 of this colour.
    /// </summary>
    public static readonly Colour GrassDry = new(128, 136, 70);
    public static readonly Colour Verge = new(104, 116, 64);

    public static readonly Colour Concrete = new(176, 174, 166);
    public static readonly Colour ConcreteDark = new(128, 128, 124);
    public static readonly Colour Steel = new(170, 176, 184);
    public static readonly Colour SteelDark = new(86, 92, 100);
    public static readonly Colour Roof = new(72, 80, 96);
    public static readonly Colour SignPanel = new(24, 30, 44);
    /// <summary>
    /// Also the light squares of the checkered strip and the finish gantry's panel, so it must
    /// contrast with Black.
    /// </summary>
    public static readonly Colour SignText = new(246, 244, 236);
    public static readonly Colour Brand = new(206, 32, 40);
    public static readonly Colour Lamp = new(255, 236, 190);
    public static readonly Colour Black = new(22, 22, 24);

    public static readonly Colour Bark = new(88, 64, 44);
    public static readonly Colour[] Foliage =
    {
        new(52, 98, 46), new(64, 112, 50), new(44, 86, 52), new(86, 120, 52), new(58, 104, 64),
    };
    public static readonly Colour[] Conifer = { new(36, 76, 50), new(44, 86, 56), new(32, 68, 46) };

    public static readonly Colour[] Shirts =
    {
        new(206, 40, 40), new(236, 236, 230), new(40, 80, 190), new(244, 196, 40), new(30, 30, 34),
        new(60, 150, 70), new(236, 120, 30), new(150, 60, 160), new(90, 170, 220), new(200, 200, 200),
    };
    public static readonly Colour[] Skin = { new(236, 196, 164), new(198, 150, 112), new(140, 96, 66), new(100, 68, 48) };

    /// <summary>
    /// Order matters: billboards draw an index with Range(0, 3), whose upper bound is exclusive, so
    /// their backgrounds come from the first three entries.
    /// </summary>
    public static readonly Colour[] Banners =
    {
        new(206, 32, 40), new(30, 60, 150), new(244, 196, 40), new(24, 24, 28), new(236, 236, 230),
    };
}
