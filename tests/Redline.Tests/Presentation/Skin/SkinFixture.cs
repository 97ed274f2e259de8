// A small hand-built skin: named variant objects for every list, two wheels of different radii, two kits and colours.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;

namespace Redline.Tests.Presentation.Skin;

/// <summary>
/// Builds a bike root with a BikeSkinComponents whose lists are filled in step, so index i in each
/// list belongs to variant i. Part objects carry a mesh renderer and a name with their index, and
/// Shown turns a list into the indices of its active entries, skipping nulls, so a selection can be
/// compared with plain numbers.
/// </summary>
internal sealed class SkinFixture
{
    public SkinFixture(Runtime runtime, int variants = 2, bool swingarms = true)
    {
        Root = runtime.CreateObject("bike");
        Skin = Root.AddComponent<BikeSkinComponents>();
        SceneObject Part(string name)
        {
            var o = runtime.CreateObject(name, Root);
            o.AddComponent<MeshRenderer>();
            return o;
        }
        for (var i = 0; i < variants; i++)
        {
            Skin.metalBodys.Add(Part($"metal {i}"));
            Skin.DiskBrakes.Add(Part($"disc {i}"));
            Skin.FrontSuspensions.Add(Part($"fork {i}"));
            Skin.FrontCalipers.Add(Part($"caliper {i}"));
            // Passing false adds no swingarms while the other lists still get their variants,
            // which gives a skin with one list left out.
            if (swingarms) Skin.Swingarms.Add(Part($"swingarm {i}"));
            Skin.RearSuspensions.Add(Part($"shock {i}"));
            // With two variants the radii are 1.7 and 1.9 in front and 1.6 and 1.8 behind. No two
            // match, so a radius identifies both the wheel and the variant.
            Skin.FrontWheels.Add(new WheelViewInf { WheelPrefab = Part($"front wheel {i}"), coliderRadius = 1.7f + 0.2f * i });
            Skin.RearWheels.Add(new WheelViewInf { WheelPrefab = Part($"rear wheel {i}"), coliderRadius = 1.6f + 0.2f * i });
            var exhaust = Part($"exhaust {i}");
            // The outlet is a child of its own exhaust, so it moves with that variant.
            Skin.Exhausts.Add(new ExhuastParts { viewObject = exhaust, EffectTransform = runtime.CreateObject($"outlet {i}", exhaust).Node });
            var kit = new PlasticBodyParts();
            kit.parts.Add(Part($"kit {i} body"));
            kit.parts.Add(Part($"kit {i} front"));
            Skin.plasticTypes.Add(kit);
            // Only the red channel differs between colours, 10 for the first and 11 for the
            // second.
            Skin.plasticMaterials.Add(new PlasticMaterial($"colour {i}", new Colour((byte)(10 + i), 20, 30)));
        }
        Skin.frontWheelCollider = runtime.CreateObject("front collider", Root).AddComponent<SphereCollider>();
        Skin.rearWheelCollider = runtime.CreateObject("rear collider", Root).AddComponent<SphereCollider>();
    }

    public SceneObject Root { get; }
    public BikeSkinComponents Skin { get; }

    /// <summary>The indices of the entries of a list that are active.</summary>
    public static int[] Shown(IEnumerable<SceneObject?> list) =>
        list.Select((o, i) => (o, i)).Where(p => p.o is { ActiveSelf: true }).Select(p => p.i).ToArray();
}
