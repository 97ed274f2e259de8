// The authored look of one catalogue bike: its kind, proportions, layout and colours, chosen by the model's skin hint.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Game.Content.Models;

/// <summary>What drives the bike: a two-stroke single, a four-stroke single, or an air-cooled single with a belt automatic.</summary>
public enum BikeKind { TwoStroke, FourStroke, Automatic }

/// <summary>How the frame is made: a steel cradle, aluminium twin spars, or a single steel backbone.</summary>
public enum BikeFrameLayout { SteelCradle, AluminiumSpar, Backbone }

/// <summary>The pipe: an expansion chamber with a slim silencer, a four-stroke header to one high can or to a can each side, a low trail pipe.</summary>
public enum BikeExhaustLayout { ExpansionChamber, HighSingle, HighTwin, LowTrail }

/// <summary>A plastic kit's shape: sharp race plastics, a rounder classic kit with side number boards, or big scooped shrouds.</summary>
public enum BikeKitShape { Sharp, Classic, Bulky }

/// <summary>
/// Positions are in the bike's own axes (faces +z, +x the rider's left, wheels on y = 0 at rest), world units
/// (5 a metre), written as (z, y) side-view pairs where the bike is symmetric. Every list of colours is a garage
/// choice; its first entry is the bike's showroom look.
/// </summary>
public sealed record BikeModelStyle
{
    public required string Hint { get; init; }
    public required string Name { get; init; }
    public required BikeKind Kind { get; init; }
    public required BikeFrameLayout Frame { get; init; }
    public required BikeExhaustLayout Exhaust { get; init; }

    public required float FrontWheelRadius { get; init; }
    public required float RearWheelRadius { get; init; }
    /// <summary>Half the tread width of each tyre.</summary>
    public required float FrontTyreHalfWidth { get; init; }
    public required float RearTyreHalfWidth { get; init; }
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    /// <summary>Steering axis from vertical, in degrees.</summary>
    public required float RakeDegrees { get; init; }
    /// <summary>Along the steering axis, from the axle to the lower clamp; the head tube's length above it.</summary>
    public required float ForkLength { get; init; }
    public required float HeadLength { get; init; }
    /// <summary>Swingarm pivot (z, y).</summary>
    public required Vector2 SwingarmPivot { get; init; }
    /// <summary>Top of the seat where the rider sits (z, y); the seat runs from SeatFrontZ back to SeatRearZ.</summary>
    public required Vector2 SeatPoint { get; init; }
    public required float SeatFrontZ { get; init; }
    public required float SeatRearZ { get; init; }
    /// <summary>Footpegs (z, y); they stick out to x = ±PegHalfSpan.</summary>
    public required Vector2 Pegs { get; init; }
    public float PegHalfSpan { get; init; } = 1.25f;
    /// <summary>Handlebar half width and its height above the top clamp.</summary>
    public float BarHalfWidth { get; init; } = 2f;
    public float BarRise { get; init; } = 0.75f;
    /// <summary>Engine size: 1 is a 250.</summary>
    public required float EngineScale { get; init; }
    /// <summary>Twin rear shocks beside the wheel instead of one shock behind the engine.</summary>
    public bool TwinShock { get; init; }
    public bool Radiators { get; init; } = true;
    public int SpokeCount { get; init; } = 36;
    /// <summary>The plastic kits, in garage order.</summary>
    public BikeKitShape[] Kits { get; init; } = { BikeKitShape.Sharp, BikeKitShape.Classic };
    /// <summary>Race number painted on the plates, two digits.</summary>
    public required int RaceNumber { get; init; }

    public required Colour[] MetalColours { get; init; }
    public required PlasticMaterial[] PlasticColours { get; init; }
    public required Colour[] RimColours { get; init; }
    /// <summary>Fork stanchion and lug colours, one pair per fork variant.</summary>
    public required (Colour Stanchion, Colour Lug)[] ForkFinishes { get; init; }
    public required Colour[] CaliperColours { get; init; }
    /// <summary>Spring colours, one per rear shock variant.</summary>
    public required Colour[] SpringColours { get; init; }
    public required Colour[] SwingarmColours { get; init; }
    /// <summary>Pipe and silencer colours, one pair per exhaust variant.</summary>
    public required (Colour Pipe, Colour Can)[] ExhaustFinishes { get; init; }
    /// <summary>Engine case and cylinder colours.</summary>
    public required Colour EngineColour { get; init; }
    public required Colour CylinderColour { get; init; }
    /// <summary>Wheels with cast spokes as well as laced ones (the first rear and front variants are always laced).</summary>
    public bool CastWheelOption { get; init; }

    public float Wheelbase => FrontAxleZ - RearAxleZ;

    public static readonly Colour Black = new(28, 28, 30);
    public static readonly Colour Graphite = new(60, 62, 66);
    public static readonly Colour Aluminium = new(186, 190, 196);
    public static readonly Colour Chrome = new(222, 226, 232);
    public static readonly Colour Titanium = new(150, 146, 138);
    public static readonly Colour Gold = new(212, 168, 60);
    public static readonly Colour AnodisedRed = new(176, 36, 40);
    public static readonly Colour AnodisedBlue = new(36, 78, 176);
    public static readonly Colour Carbon = new(40, 40, 44);

    private static PlasticMaterial Plastic(string name, string hex) => new(name, Colour.Hex(hex));

    /// <summary>A light 125 two-stroke: steel cradle frame, black expansion chamber, yellow plastics.</summary>
    public static BikeModelStyle TwoStroke125 { get; } = new()
    {
        Hint = "twoStroke125", Name = "light two-stroke", Kind = BikeKind.TwoStroke, Frame = BikeFrameLayout.SteelCradle,
        Exhaust = BikeExhaustLayout.ExpansionChamber,
        FrontWheelRadius = 1.72f, RearWheelRadius = 1.66f, FrontTyreHalfWidth = 0.2f, RearTyreHalfWidth = 0.26f,
        FrontAxleZ = 3.65f, RearAxleZ = -3.55f, RakeDegrees = 26.5f, ForkLength = 2.85f, HeadLength = 0.85f,
        SwingarmPivot = new(-0.8f, 2.5f), SeatPoint = new(-0.6f, 4.5f), SeatFrontZ = 0.7f, SeatRearZ = -3.5f,
        Pegs = new(-0.55f, 1.85f), EngineScale = 0.82f, RaceNumber = 12,
        MetalColours = new[] { Black, Aluminium, AnodisedBlue },
        PlasticColours = new[] { Plastic("Yellow", "#F2C81E"), Plastic("Orange", "#F0771C"), Plastic("White", "#F2F2EE"), Plastic("Green", "#46B43C"), Plastic("Red", "#D22828") },
        RimColours = new[] { Black, Aluminium, Gold },
        ForkFinishes = new[] { (Gold, Black), (Chrome, Graphite), (new Colour(60, 60, 66), AnodisedBlue) },
        CaliperColours = new[] { Graphite, AnodisedRed, Gold },
        SpringColours = new[] { new Colour(240, 200, 30), Black, AnodisedRed },
        SwingarmColours = new[] { Aluminium, Black },
        ExhaustFinishes = new[] { (new Colour(34, 34, 36), Aluminium), (Chrome, Carbon), (new Colour(70, 78, 120), Titanium) },
        EngineColour = new Colour(120, 122, 126), CylinderColour = new Colour(44, 44, 48),
    };

    /// <summary>A 250 four-stroke: aluminium twin spars, one high silencer, blue plastics.</summary>
    public static BikeModelStyle FourStroke250 { get; } = new()
    {
        Hint = "fourStroke250", Name = "250 four-stroke", Kind = BikeKind.FourStroke, Frame = BikeFrameLayout.AluminiumSpar,
        Exhaust = BikeExhaustLayout.HighSingle,
        FrontWheelRadius = 1.74f, RearWheelRadius = 1.7f, FrontTyreHalfWidth = 0.21f, RearTyreHalfWidth = 0.28f,
        FrontAxleZ = 3.75f, RearAxleZ = -3.7f, RakeDegrees = 27f, ForkLength = 2.95f, HeadLength = 0.9f,
        SwingarmPivot = new(-0.85f, 2.6f), SeatPoint = new(-0.7f, 4.7f), SeatFrontZ = 0.6f, SeatRearZ = -3.7f,
        Pegs = new(-0.6f, 1.9f), EngineScale = 1f, RaceNumber = 25,
        MetalColours = new[] { Aluminium, Black, AnodisedRed },
        PlasticColours = new[] { Plastic("Blue", "#2456C8"), Plastic("White", "#F2F2EE"), Plastic("Red", "#D22828"), Plastic("Yellow", "#F2C81E"), Plastic("Green", "#46B43C"), Plastic("Purple", "#7A3CC0") },
        RimColours = new[] { Aluminium, Black, AnodisedBlue },
        ForkFinishes = new[] { (Gold, AnodisedBlue), (Chrome, Black), (new Colour(52, 52, 58), Gold) },
        CaliperColours = new[] { Aluminium, AnodisedBlue, Gold },
        SpringColours = new[] { AnodisedBlue, Black, new Colour(240, 200, 30) },
        SwingarmColours = new[] { Aluminium, Black, AnodisedBlue },
        ExhaustFinishes = new[] { (Titanium, Aluminium), (new Colour(120, 96, 70), Carbon) },
        EngineColour = new Colour(108, 110, 114), CylinderColour = new Colour(52, 52, 56),
    };

    /// <summary>A big 450 four-stroke: longer and taller, a silencer each side, red plastics.</summary>
    public static BikeModelStyle FourStroke450 { get; } = new()
    {
        Hint = "fourStroke450", Name = "450 four-stroke", Kind = BikeKind.FourStroke, Frame = BikeFrameLayout.AluminiumSpar,
        Exhaust = BikeExhaustLayout.HighTwin,
        FrontWheelRadius = 1.77f, RearWheelRadius = 1.74f, FrontTyreHalfWidth = 0.22f, RearTyreHalfWidth = 0.31f,
        FrontAxleZ = 3.85f, RearAxleZ = -3.85f, RakeDegrees = 27.5f, ForkLength = 3.1f, HeadLength = 0.95f,
        SwingarmPivot = new(-0.9f, 2.7f), SeatPoint = new(-0.75f, 4.9f), SeatFrontZ = 0.55f, SeatRearZ = -3.85f,
        Pegs = new(-0.65f, 1.95f), PegHalfSpan = 1.3f, BarHalfWidth = 2.05f, EngineScale = 1.2f, RaceNumber = 45,
        Kits = new[] { BikeKitShape.Bulky, BikeKitShape.Sharp, BikeKitShape.Classic },
        MetalColours = new[] { Graphite, Aluminium, Gold },
        PlasticColours = new[] { Plastic("Red", "#CC2020"), Plastic("White", "#F2F2EE"), Plastic("Black", "#3A3A3E"), Plastic("Orange", "#F0771C"), Plastic("Blue", "#2456C8") },
        RimColours = new[] { Black, Gold, Aluminium },
        ForkFinishes = new[] { (Gold, Black), (new Colour(46, 46, 50), AnodisedRed), (Chrome, Aluminium) },
        CaliperColours = new[] { AnodisedRed, Black, Gold },
        SpringColours = new[] { AnodisedRed, Black, Chrome },
        SwingarmColours = new[] { Black, Aluminium },
        ExhaustFinishes = new[] { (Titanium, Aluminium), (Black, Carbon), (Chrome, Chrome) },
        EngineColour = new Colour(70, 72, 76), CylinderColour = new Colour(150, 152, 156),
    };

    /// <summary>A 150 automatic trail bike: small wheels, steel backbone, twin shocks, finned air-cooled engine, low chrome pipe.</summary>
    public static BikeModelStyle Auto150 { get; } = new()
    {
        Hint = "auto150", Name = "150 automatic", Kind = BikeKind.Automatic, Frame = BikeFrameLayout.Backbone,
        Exhaust = BikeExhaustLayout.LowTrail,
        FrontWheelRadius = 1.52f, RearWheelRadius = 1.42f, FrontTyreHalfWidth = 0.22f, RearTyreHalfWidth = 0.3f,
        FrontAxleZ = 3.35f, RearAxleZ = -3.25f, RakeDegrees = 25.5f, ForkLength = 2.55f, HeadLength = 0.8f,
        SwingarmPivot = new(-0.75f, 2.2f), SeatPoint = new(-0.5f, 4.4f), SeatFrontZ = 0.75f, SeatRearZ = -3.1f,
        Pegs = new(-0.4f, 1.65f), PegHalfSpan = 1.2f, BarHalfWidth = 1.85f, BarRise = 0.85f, EngineScale = 0.8f,
        TwinShock = true, Radiators = false, SpokeCount = 28, RaceNumber = 15, CastWheelOption = true,
        Kits = new[] { BikeKitShape.Classic, BikeKitShape.Sharp },
        MetalColours = new[] { new Colour(236, 236, 232), Black, AnodisedRed },
        PlasticColours = new[] { Plastic("Teal", "#1CA89A"), Plastic("White", "#F2F2EE"), Plastic("Lime", "#9ACD32"), Plastic("Red", "#D22828"), Plastic("Blue", "#2456C8") },
        RimColours = new[] { Chrome, Black, AnodisedRed },
        ForkFinishes = new[] { (Chrome, Aluminium), (Chrome, Black), (Gold, Graphite) },
        CaliperColours = new[] { Graphite, AnodisedRed },
        SpringColours = new[] { Chrome, AnodisedRed, Black },
        SwingarmColours = new[] { Black, Aluminium, new Colour(236, 236, 232) },
        ExhaustFinishes = new[] { (Chrome, Chrome), (Black, Aluminium) },
        EngineColour = new Colour(170, 172, 176), CylinderColour = new Colour(150, 152, 156),
    };

    public static IReadOnlyList<BikeModelStyle> All { get; } = new[] { TwoStroke125, FourStroke250, FourStroke450, Auto150 };

    /// <summary>
    /// The style for a model's skin hint: an exact hint first, then a reading of its words (auto, two-stroke or 2t,
    /// a size of 350 or more); a hint that says nothing known gives the 250 four-stroke, with a log line.
    /// </summary>
    public static BikeModelStyle FromHint(string? hint)
    {
        var text = (hint ?? "").Trim();
        foreach (var s in All)
            if (string.Equals(s.Hint, text, StringComparison.OrdinalIgnoreCase)) return s;
        var lower = text.ToLowerInvariant();
        if (lower.Contains("auto")) return Auto150;
        if (lower.Contains("two") || lower.Contains("2t") || lower.Contains("2s")) return TwoStroke125;
        var digits = new string(lower.Where(char.IsDigit).ToArray());
        if (int.TryParse(digits, out var size) && size > 0)
            return size >= 350 ? FourStroke450 : FourStroke250;
        if (lower.Contains("four") || lower.Contains("4t")) return FourStroke250;
        Log.Warning($"bike skin hint \"{hint}\" names no known look; the bike is drawn as a 250 four-stroke");
        return FourStroke250;
    }

    public override string ToString() => Hint;
}
