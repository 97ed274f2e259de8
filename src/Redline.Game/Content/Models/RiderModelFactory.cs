// Builds the rider character under a root object: limb targets, every outfit variant on its bones, Racer and RacerOutfit.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Rider;

namespace Redline.Game.Content.Models;

/// <summary>
/// The root is the rider's pelvis (it takes the hip pivot's pose while riding). The limb targets start in a seated
/// riding pose, so a rider that follows no rig still looks like one. Each outfit piece has four variants in team
/// colours; variant 0 of each is shown until an outfit is set.
/// </summary>
public static class RiderModelFactory
{
    /// <summary>
    /// These colours must stay above the arrays below: static fields initialise in textual order,
    /// so an array placed before them would be filled with default colours.
    /// </summary>
    private static readonly Colour White = new(240, 240, 236);
    private static readonly Colour Black = new(30, 30, 32);
    private static readonly Colour Red = new(206, 34, 36);
    private static readonly Colour Blue = new(34, 86, 200);
    private static readonly Colour Yellow = new(244, 200, 30);
    private static readonly Colour Green = new(52, 160, 70);
    private static readonly Colour Orange = new(238, 112, 28);
    private static readonly Colour Grey = new(130, 132, 138);

    /// <summary>
    /// Each entry reads main, trim, detail, so helmet 0 is white with a red crown stripe and a
    /// black lower edge. An entry's index is also its variant number and part of its mesh keys, so
    /// inserting one in the middle renumbers those after it.
    /// </summary>
    public static readonly OutfitColours[] Helmets =
    {
        new(White, Red, Black), new(Black, Yellow, Black), new(Blue, White, Black), new(Orange, Black, White),
    };
    /// <summary>
    /// Paired with Helmets by index; the helmet loop wraps the index, so this list may be shorter
    /// but not empty.
    /// </summary>
    public static readonly Colour[] Lenses = { new(230, 120, 40), new(60, 60, 70), new(90, 160, 230), new(200, 60, 160) };
    public static readonly OutfitColours[] Shirts =
    {
        new(Red, White, White), new(Yellow, Black, Black), new(Blue, White, White), new(Green, Black, White),
    };
    public static readonly OutfitColours[] Gloves =
    {
        new(Black, Red, Grey), new(White, Blue, Black), new(Yellow, Black, Black), new(Red, White, Black),
    };
    public static readonly OutfitColours[] Pants =
    {
        new(Black, Red, Grey), new(White, Blue, Black), new(Grey, Yellow, Black), new(Blue, White, Black),
    };
    public static readonly OutfitColours[] Boots =
    {
        new(White, Grey, Black), new(Black, Red, Grey), new(Red, White, Black), new(Grey, Black, Yellow),
    };

    /// <summary>Builds the rider under root and returns its <see cref="Racer"/>; the root gets Racer, RacerOutfit and RacerBody.</summary>
    public static Racer Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.Runtime.Build(() => BuildTree(root));
    }

    /// <summary>
    /// Works in a fixed order: components, then limb targets, then the outfit variants, and only
    /// then the outfit choice and the first pose, which need the rest in place.
    /// </summary>
    private static Racer BuildTree(SceneObject root)
    {
        var runtime = root.Runtime;
        var p = RacerProportions.Default;
        var racer = root.AddComponent<Racer>();
        var outfit = root.AddComponent<RacerOutfit>();
        var body = root.AddComponent<RacerBody>();
        // The same proportions size the sleeves, cuffs, trousers and boots below, so the meshes
        // match the bones they hang on.
        body.Proportions = p;

        // Targets are children of the root, so their positions are offsets from the pelvis in
        // world units, 5 a metre.
        Node Target(string name, Vector3 local)
        {
            var o = runtime.CreateObject(name, root);
            o.Node.LocalPosition = local;
            return o.Node;
        }
        // A seated riding pose relative to the hips.
        racer.LookTarget = Target("LookTarget", new Vector3(0, 1f, 40f));
        racer.LungTarget = Target("LungTarget", new Vector3(0, 1.12f, 0.5f));
        racer.BodyTarget = Target("BodyTarget", new Vector3(0, 2.1f, 1.45f));
        racer.BodyTarget.LocalRotation = Node.FromEuler(new Vector3(42f, 0, 0));
        // From here on the targets come in pairs mirrored across x = 0; a change to one needs the
        // same change to its partner with x negated.
        racer.TayPhaiTarget = Target("TayPhaiTarget", new Vector3(-1.6f, 0.45f, 2.4f));
        racer.TayTraiTarget = Target("TayTraiTarget", new Vector3(1.6f, 0.45f, 2.4f));
        racer.CuiTroPhaiTarget = Target("CuiTroPhaiTarget", new Vector3(-2.3f, 1.55f, 1.5f));
        racer.CuiTroTraiTarget = Target("CuiTroTraiTarget", new Vector3(2.3f, 1.55f, 1.5f));
        // At 5 units a metre, 2.6 down puts the feet about half a metre below the pelvis.
        racer.ChanPhaiTarget = Target("ChanPhaiTarget", new Vector3(-0.95f, -2.6f, 0.25f));
        racer.ChanTraiTarget = Target("ChanTraiTarget", new Vector3(0.95f, -2.6f, 0.25f));
        racer.DauGoiPhaiTarget = Target("DauGoiPhaiTarget", new Vector3(-1.05f, -0.8f, 2.5f));
        racer.DauGoiTraiTarget = Target("DauGoiTraiTarget", new Vector3(1.05f, -0.8f, 2.5f));

        var chest = 1.42f;
        var waist = 1.2f;
        // A variant is a plain parent under the root that groups its pieces, so one list entry
        // stands for a whole garment even though its pieces ride on different bones.
        SceneObject Variant(string name) => runtime.CreateObject(name, root);
        void Part(SceneObject variant, string name, RacerBone bone, string key, Func<Mesh> build)
        {
            var o = runtime.CreateObject(name, variant);
            var renderer = o.AddComponent<MeshRenderer>();
            // Meshes are looked up by key, so whatever changes a piece's shape or colour has to
            // show in it. The proportions are not in the key, which holds only while every rider
            // is built with the default ones.
            renderer.Mesh = ModelMeshCache.GetModel("rider/" + key, build);
            body.Attach(o.Node, bone);
        }

        for (var i = 0; i < Helmets.Length; i++)
        {
            var c = Helmets[i];
            var lens = Lenses[i % Lenses.Length];
            var v = Variant($"Helmet {i}");
            Part(v, "Helmet", RacerBone.Head, $"helmet/{i}", () => RiderOutfitMeshes.Helmet(c, lens, "helmet"));
            // The list position equals the loop index, which keeps variant numbers in step with
            // the colour arrays; the other four garments follow the same rule.
            outfit.HelmetLists.Add(v);
        }
        for (var i = 0; i < Shirts.Length; i++)
        {
            var c = Shirts[i];
            // Gives back numbers 7, 21, 35 and 49 for the four shirts.
            var number = 7 + i * 14;
            var v = Variant($"Shirt {i}");
            Part(v, "Chest", RacerBone.Chest, $"shirt/{i}/chest", () => RiderOutfitMeshes.JerseyChest(c, number, chest, "jersey"));
            Part(v, "Waist", RacerBone.Abdomen, $"shirt/{i}/waist", () => RiderOutfitMeshes.JerseyWaist(c, waist, "jersey waist"));
            // Both arms use the same keys and so the same meshes: a sleeve is round about its bone
            // and needs no mirrored copy.
            foreach (var (side, upper, lower) in new[] { ("Right", RacerBone.UpperArmRight, RacerBone.ForearmRight), ("Left", RacerBone.UpperArmLeft, RacerBone.ForearmLeft) })
            {
                Part(v, $"Upper Sleeve {side}", upper, $"shirt/{i}/upper", () => RiderOutfitMeshes.UpperSleeve(c, p.UpperArmLength, "sleeve"));
                Part(v, $"Lower Sleeve {side}", lower, $"shirt/{i}/lower", () => RiderOutfitMeshes.LowerSleeve(c, p.ForearmLength, "sleeve"));
            }
            outfit.ShirtLists.Add(v);
        }
        for (var i = 0; i < Gloves.Length; i++)
        {
            var c = Gloves[i];
            var v = Variant($"Gloves {i}");
            Part(v, "Fist Right", RacerBone.HandRight, $"gloves/{i}/fist", () => RiderOutfitMeshes.GloveFist(c, "glove"));
            Part(v, "Fist Left", RacerBone.HandLeft, $"gloves/{i}/fist", () => RiderOutfitMeshes.GloveFist(c, "glove"));
            // Cuffs ride on the forearm, not the hand, so they stay in line with the sleeve when
            // the wrist turns. They start at 66% of the forearm and the lower sleeve ends at 72%,
            // so the overlap hides the sleeve's end.
            Part(v, "Cuff Right", RacerBone.ForearmRight, $"gloves/{i}/cuff", () => RiderOutfitMeshes.GloveCuff(c, p.ForearmLength, "cuff"));
            Part(v, "Cuff Left", RacerBone.ForearmLeft, $"gloves/{i}/cuff", () => RiderOutfitMeshes.GloveCuff(c, p.ForearmLength, "cuff"));
            outfit.HandLists.Add(v);
        }
        for (var i = 0; i < Pants.Length; i++)
        {
            var c = Pants[i];
            var v = Variant($"Pants {i}");
            Part(v, "Hips", RacerBone.Pelvis, $"pants/{i}/hips", () => RiderOutfitMeshes.PantsHips(c, p, "pants"));
            Part(v, "Thigh Right", RacerBone.ThighRight, $"pants/{i}/thigh", () => RiderOutfitMeshes.PantsThigh(c, p.ThighLength, "pants leg"));
            Part(v, "Thigh Left", RacerBone.ThighLeft, $"pants/{i}/thigh", () => RiderOutfitMeshes.PantsThigh(c, p.ThighLength, "pants leg"));
            // The trouser shin runs from 0 to 0.6 below the knee and the boot shaft starts at 0.45
            // with a slightly larger radius, so the trouser end is tucked into the boot.
            Part(v, "Knee Right", RacerBone.ShinRight, $"pants/{i}/shin", () => RiderOutfitMeshes.PantsShin(c, "pants shin"));
            Part(v, "Knee Left", RacerBone.ShinLeft, $"pants/{i}/shin", () => RiderOutfitMeshes.PantsShin(c, "pants shin"));
            outfit.PantLists.Add(v);
        }
        for (var i = 0; i < Boots.Length; i++)
        {
            var c = Boots[i];
            var v = Variant($"Boots {i}");
            // The shafts need a key per side because their buckles sit on the outside, at x =
            // -0.29 on the right and +0.29 on the left; a shared key would put one boot's buckles
            // on the inside.
            Part(v, "Boot Right", RacerBone.ShinRight, $"boots/{i}/shaft/right", () => RiderOutfitMeshes.BootShaft(c, p.ShinLength, left: false, "boot"));
            Part(v, "Boot Left", RacerBone.ShinLeft, $"boots/{i}/shaft/left", () => RiderOutfitMeshes.BootShaft(c, p.ShinLength, left: true, "boot"));
            // The foot is symmetric across x, so one mesh serves both sides.
            Part(v, "Foot Right", RacerBone.FootRight, $"boots/{i}/foot", () => RiderOutfitMeshes.BootFoot(c, "boot foot"));
            Part(v, "Foot Left", RacerBone.FootLeft, $"boots/{i}/foot", () => RiderOutfitMeshes.BootFoot(c, "boot foot"));
            outfit.ShoesLists.Add(v);
        }

        // Must follow the loops, since the outfit picks from the lists they fill.
        outfit.SetOutfit(new Data.RacerOutfitInformations());
        // Comes last because it poses the limbs from the racer's targets, which gives the attached
        // pieces their seated pose before any rig drives the rider.
        body.PoseLimbs(racer);
        return racer;
    }
}
