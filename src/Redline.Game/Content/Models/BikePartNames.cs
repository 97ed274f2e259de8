// The names of a bike's part variants, as the garage shows them: worked out from the look each variant is built with.
using Redline.Engine;

namespace Redline.Game.Content.Models;

/// <summary>
/// Each variant is named after what tells it apart on the bike: the frame's colour, the exhaust's pipe and
/// silencer, the plastics kit's shape, the fork's stanchions and guards, and so on. Colours are named after the
/// nearest of a small palette of finish names, so a new style needs no names of its own.
/// </summary>
public static class BikePartNames
{
    private static readonly (Colour Colour, string Name)[] Finishes =
    [
        (BikeModelStyle.Black, "Black"), (BikeModelStyle.Graphite, "Graphite"), (BikeModelStyle.Aluminium, "Aluminium"),
        (BikeModelStyle.Chrome, "Chrome"), (BikeModelStyle.Titanium, "Titanium"), (BikeModelStyle.Gold, "Gold"),
        (BikeModelStyle.AnodisedRed, "Anodised red"), (BikeModelStyle.AnodisedBlue, "Anodised blue"), (BikeModelStyle.Carbon, "Carbon"),
        (new Colour(240, 200, 30), "Yellow"), (new Colour(236, 236, 232), "Pearl white"), (new Colour(120, 96, 70), "Bronze"),
        (new Colour(70, 78, 120), "Blued steel"), (new Colour(60, 60, 66), "Gunmetal"), (new Colour(46, 46, 50), "Satin black"),
        (new Colour(52, 52, 58), "Gunmetal"), (new Colour(34, 34, 36), "Black"),
    ];

    /// <summary>The finish name nearest to a colour.</summary>
    public static string Finish(Colour c)
    {
        var best = Finishes[0].Name;
        var distance = int.MaxValue;
        foreach (var (colour, name) in Finishes)
        {
            var d = Sq(colour.R - c.R) + Sq(colour.G - c.G) + Sq(colour.B - c.B);
            if (d < distance) { distance = d; best = name; }
        }
        return best;
    }

    private static int Sq(int v) => v * v;

    private static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    public static IEnumerable<string> MetalBodies(BikeModelStyle style) => style.MetalColours.Select(c => Finish(c) + " frame");

    public static IEnumerable<string> Exhausts(BikeModelStyle style)
    {
        var pipe = style.Exhaust switch
        {
            BikeExhaustLayout.ExpansionChamber => "chamber",
            BikeExhaustLayout.HighTwin => "twin pipes",
            _ => "pipe",
        };
        return style.ExhaustFinishes.Select(f => f.Pipe == f.Can ? $"All-{Lower(Finish(f.Pipe))} {pipe}" : $"{Finish(f.Pipe)} {pipe}, {Lower(Finish(f.Can))} can");
    }

    public static IEnumerable<string> Kits(BikeModelStyle style) => style.Kits.Select(k => k switch
    {
        BikeKitShape.Sharp => "Race kit",
        BikeKitShape.Classic => "Classic kit",
        _ => "Enduro kit",
    });

    public static IEnumerable<string> Plastics(BikeModelStyle style) => style.PlasticColours.Select(p => p.Name);

    /// <summary>Forks by their stanchions; the first carries guards on its sliders.</summary>
    public static IEnumerable<string> Forks(BikeModelStyle style) => style.ForkFinishes.Select((f, i) =>
        $"{Finish(f.Stanchion)} fork" + (i == 0 ? ", guards" : ""));

    /// <summary>Calipers alternate between two bodies.</summary>
    public static IEnumerable<string> Calipers(BikeModelStyle style) => style.CaliperColours.Select((c, i) =>
        $"{Finish(c)} {(i % 2 == 0 ? "2-piston" : "4-piston")}");

    /// <summary>The second swingarm is braced.</summary>
    public static IEnumerable<string> Swingarms(BikeModelStyle style) => style.SwingarmColours.Select((c, i) =>
        Finish(c) + (i == 1 ? " braced arm" : " arm"));

    /// <summary>Shocks are named by their spring; a single shock other than the second carries a reservoir.</summary>
    public static IEnumerable<string> Shocks(BikeModelStyle style) => style.SpringColours.Select((c, i) =>
        style.TwinShock ? $"{Finish(c)} twin shocks" : $"{Finish(c)} spring" + (i != 1 ? ", reservoir" : ""));

    /// <summary>Wheels by rim, laced unless the style offers cast wheels as its last.</summary>
    public static IEnumerable<string> Wheels(BikeModelStyle style)
    {
        var count = style.RimColours.Length;
        return style.RimColours.Select((c, i) => $"{Finish(c)} {(style.CastWheelOption && i == count - 1 ? "cast" : "laced")} rims");
    }

    /// <summary>Every part list's names for a style, by the list's name on the skin components.</summary>
    public static IReadOnlyList<(string Part, IReadOnlyList<string> Names)> All(BikeModelStyle style) =>
    [
        ("metalBodys", MetalBodies(style).ToList()), ("Exhausts", Exhausts(style).ToList()), ("plasticTypes", Kits(style).ToList()),
        ("plasticMaterials", Plastics(style).ToList()), ("FrontSuspensions", Forks(style).ToList()), ("FrontCalipers", Calipers(style).ToList()),
        ("Swingarms", Swingarms(style).ToList()), ("RearSuspensions", Shocks(style).ToList()), ("FrontWheels", Wheels(style).ToList()),
        ("RearWheels", Wheels(style).ToList()), ("DiskBrakes", Discs().ToList()),
    ];

    /// <summary>The three disc kinds every bike offers: wave, floating, oversize wave.</summary>
    public static IEnumerable<string> Discs() => ["Wave disc", "Floating disc", "Oversize wave disc"];
}
