// One steppable part of a skin version: where it is stored, how many variants the bike has, how the bike shows one.
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;

namespace Redline.Game.Menus.Garage;

/// <param name="Type">Which part, and which label shows it.</param>
/// <param name="Prefix">The label's word before the variant number ("color " shows "color 2" for variant 1).</param>
/// <param name="Title">The part's name on its row.</param>
/// <param name="Variants">The bike's list of this part's variants, whose names the bike may carry.</param>
public sealed record GaragePart(
    ComponentType Type,
    string Prefix,
    string Title,
    string Variants,
    Func<BikeSkinInformations, byte> Get,
    Action<BikeSkinInformations, byte> Set,
    Func<BikeSkinComponents, int> Count,
    Action<BikeSkinComponents, int> Show)
{
    /// <summary>Every part, in <see cref="ComponentType"/> order.</summary>
    public static readonly IReadOnlyList<GaragePart> All =
    [
        new(ComponentType.MetalBody, "color ", "Frame colour", nameof(BikeSkinComponents.metalBodys), s => s.MetalBody, (s, v) => s.MetalBody = v, c => c.metalBodyCount, (c, v) => c.SetMetalBody(v)),
        new(ComponentType.Exhaust, "exhuast ", "Exhaust", nameof(BikeSkinComponents.Exhausts), s => s.Exhaust, (s, v) => s.Exhaust = v, c => c.exhaustCount, (c, v) => c.SetExhaust(v)),
        new(ComponentType.PlasticType, "type ", "Plastics kit", nameof(BikeSkinComponents.plasticTypes), s => s.PlasticBodyType, (s, v) => s.PlasticBodyType = v, c => c.plasticTypeCount, (c, v) => c.SetPlasticBodyType(v)),
        new(ComponentType.PlasticColor, "color ", "Plastics colour", nameof(BikeSkinComponents.plasticMaterials), s => s.PlasticBodyColor, (s, v) => s.PlasticBodyColor = v, c => c.plasticMaterialCount, (c, v) => c.SetPlasticBodyColor(v)),
        new(ComponentType.FrontSuspensionType, "suspension ", "Fork", nameof(BikeSkinComponents.FrontSuspensions), s => s.FrontSusIndex, (s, v) => s.FrontSusIndex = v, c => c.frontSuspensionCount, (c, v) => c.SetFrontSuspensions(v)),
        new(ComponentType.FrontCaliper, "caliper ", "Brake caliper", nameof(BikeSkinComponents.FrontCalipers), s => s.FrontCaliperIndex, (s, v) => s.FrontCaliperIndex = v, c => c.frontCaliperCount, (c, v) => c.SetFrontCalipers(v)),
        new(ComponentType.Swingarm, "swingarm ", "Swingarm", nameof(BikeSkinComponents.Swingarms), s => s.Swingarm, (s, v) => s.Swingarm = v, c => c.swingarmsCount, (c, v) => c.SetSwingarm(v)),
        new(ComponentType.RearSuspensionType, "suspension ", "Shock", nameof(BikeSkinComponents.RearSuspensions), s => s.RearSusIndex, (s, v) => s.RearSusIndex = v, c => c.rearSuspensionCount, (c, v) => c.SetRearSuspension(v)),
        new(ComponentType.FrontWheel, "wheel ", "Front wheel", nameof(BikeSkinComponents.FrontWheels), s => s.FrontWheel, (s, v) => s.FrontWheel = v, c => c.frontWheelCount, (c, v) => c.SetFrontWheel(v)),
        new(ComponentType.RearWheel, "wheel ", "Rear wheel", nameof(BikeSkinComponents.RearWheels), s => s.RearWheel, (s, v) => s.RearWheel = v, c => c.rearWheelCount, (c, v) => c.SetRearWheel(v)),
        new(ComponentType.DiskBrake, "type ", "Brake disc", nameof(BikeSkinComponents.DiskBrakes), s => s.FrontDiskBrake, (s, v) => s.FrontDiskBrake = v, c => c.diskBrakeCount, (c, v) => c.SetDiskBrake(v)),
    ];

    public static GaragePart Of(ComponentType type) => All[(int)type];

    /// <summary>
    /// The label text for a skin version: the variant's name when the bike names its variants, else the word and
    /// the variant counted from 1 in plain decimal ("color 2").
    /// </summary>
    public string LabelText(BikeSkinInformations skin, BikeSkinComponents? bike = null) =>
        bike?.VariantName(Variants, Get(skin)) ?? Prefix + (Get(skin) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The variant for the overview: its name ("Gold laced rims"), else the part and its number ("Front wheel 2").</summary>
    public string SummaryText(BikeSkinInformations skin, BikeSkinComponents? bike = null) =>
        bike?.VariantName(Variants, Get(skin)) ?? Title + " " + (Get(skin) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The variant a step of <paramref name="step"/> leads to, or null when the step is refused: a zero step, a
    /// step below the first variant, or a step past the last one the bike has (a bike with no variants of a part
    /// refuses every step). A stored value already past the end may still step back down.
    /// </summary>
    public static byte? Stepped(byte current, int step, int count)
    {
        if (step == 0) return null;
        var next = current + step;
        if (step < 0) return next < 0 ? null : (byte)next;
        return next > count - 1 ? null : (byte)next;
    }
}
