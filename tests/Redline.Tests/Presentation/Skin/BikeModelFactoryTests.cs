// The procedural bikes: variant counts, one variant shown per part, wheels on their colliders and the ground, shared meshes, looks by hint.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Simulation;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Content.Models;
using Xunit;

namespace Redline.Tests.Presentation.Skin;

/// <summary>
/// Checks the bikes that BikeModelFactory generates from a style, and how BikeModelStyle picks that
/// style from a hint. Build makes a root object, places it and runs the factory; the tests then
/// read the returned nodes, skin components and loader. The log is cleared for each test because
/// some assertions depend on whether the fallback line was written. The quality level is shared
/// state as well, so the test that changes it puts it back.
/// </summary>
public sealed class BikeModelFactoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BikeModelFactoryTests() => Log.ClearRecent();
    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Hints => new() { "twoStroke125", "fourStroke250", "fourStroke450", "auto150" };

    private BikeModelNodes Build(string hint, Vector3? at = null)
    {
        var root = _host.Runtime.CreateObject("bike " + hint);
        // The root is placed before the build, so the factory runs with the bike already at its
        // final position.
        if (at is { } p) root.Node.Position = p;
        return BikeModelFactory.Build(root, BikeModelStyle.FromHint(hint));
    }

    [Theory]
    [MemberData(nameof(Hints))]
    public void Every_bike_offers_the_variants_the_garage_steps_through(string hint)
    {
        var s = Build(hint).SkinComponents;
        Assert.True(s.metalBodyCount >= 3);
        Assert.True(s.plasticTypeCount >= 2);
        Assert.True(s.plasticMaterialCount >= 4);
        Assert.All(new[] { s.diskBrakeCount, s.frontSuspensionCount, s.frontCaliperCount, s.swingarmsCount, s.frontWheelCount, s.rearSuspensionCount, s.rearWheelCount, s.exhaustCount },
            n => Assert.True(n >= 2));
    }

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_new_bike_shows_one_variant_of_each_part_and_its_wheels_sit_on_their_colliders_and_the_ground(string hint)
    {
        // Away from the origin in x and z, a local position mistaken for a world one would show.
        // The height stays 0 so that the tyres can be tested against the ground plane.
        var nodes = Build(hint, new Vector3(5f, 0f, 20f));
        var s = nodes.SkinComponents;
        foreach (var list in new[] { s.metalBodys, s.DiskBrakes, s.FrontSuspensions, s.FrontCalipers, s.Swingarms, s.RearSuspensions })
            Assert.Single(list, o => o.ActiveSelf);
        Assert.Single(s.FrontWheels, w => w.WheelPrefab!.ActiveSelf);
        // A plastic kit consists of several parts and counts as shown only when they are all
        // active; exactly one kit may pass.
        Assert.Single(s.plasticTypes, k => k.parts.All(p => p.ActiveSelf));
        Assert.Equal(nodes.ExhaustOutlets[0], s.exhaustEffectTransform);

        var loader = nodes.SkinLoader;
        Assert.True(Vector3.Distance(loader.FrontWheelView!.Node.Position, nodes.FrontWheelCentre.Position) < 1e-3f);
        Assert.True(Vector3.Distance(loader.RearWheelView!.Node.Position, nodes.RearWheelCentre.Position) < 1e-3f);
        Assert.Equal(nodes.FrontWheelRadius, s.frontWheelCollider!.Radius);
        Assert.Equal(nodes.RearWheelRadius, s.rearWheelCollider!.Radius);
        Assert.True(nodes.FrontWheelCentre.Position.Z > nodes.RearWheelCentre.Position.Z, "the bike faces +z");
        foreach (var wheel in new[] { s.FrontWheels[0].WheelPrefab!, s.RearWheels[0].WheelPrefab! })
        {
            var renderer = wheel.GetComponent<MeshRenderer>()!;
            var world = renderer.WorldMatrix;
            var lowest = float.MaxValue;
            foreach (var v in renderer.Mesh!.Positions) lowest = MathF.Min(lowest, Vector3.Transform(v, world).Y);
            // The lowest vertex is found in world space, since the wheel's own node sits at its
            // centre. Rounding to one decimal tolerates the small gap that a faceted circle
            // leaves.
            Assert.Equal(0f, lowest, 1);
        }
    }

    [Fact]
    public void Copies_of_a_bike_draw_the_same_meshes()
    {
        var a = Build("fourStroke250").SkinComponents;
        var b = Build("fourStroke250").SkinComponents;
        // Assert.Same compares references: equal geometry in two separate meshes would fail,
        // because copies are meant to share one.
        Assert.Same(a.metalBodys[1].GetComponent<MeshRenderer>()!.Mesh, b.metalBodys[1].GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(a.RearWheels[0].WheelPrefab!.GetComponent<MeshRenderer>()!.Mesh, b.RearWheels[0].WheelPrefab!.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void At_the_lowest_quality_a_bike_is_built_with_fewer_facets_in_the_same_shape()
    {
        // The level is global, so it is remembered here and restored in the finally block even
        // when an assertion throws; otherwise later tests would build coarse bikes.
        var level = QualitySettings.Level;
        try
        {
            QualitySettings.SetQualityLevel(1);
            var full = Build("fourStroke250").SkinComponents;
            QualitySettings.SetQualityLevel(0);
            var coarse = Build("fourStroke250").SkinComponents;
            var again = Build("fourStroke250").SkinComponents;
            Mesh Wheel(BikeSkinComponents s) => s.RearWheels[0].WheelPrefab!.GetComponent<MeshRenderer>()!.Mesh!;
            Mesh Body(BikeSkinComponents s) => s.metalBodys[0].GetComponent<MeshRenderer>()!.Mesh!;
            // Sharing works within a level: two coarse builds use one mesh, while the full one
            // below must be a different object.
            Assert.Same(Wheel(coarse), Wheel(again));
            foreach (var (f, c) in new[] { (Wheel(full), Wheel(coarse)), (Body(full), Body(coarse)) })
            {
                Assert.NotSame(f, c);
                // The limits use whole-number division: a full mesh of 1,000 triangles allows 333
                // to 900 in the coarse one. This demands a real saving without letting the shape
                // collapse.
                Assert.InRange(c.TriangleCount, f.TriangleCount / 3, f.TriangleCount * 9 / 10);
                // Same size: fewer facets round the same outline.
                Assert.Equal(f.Bounds.Size.Y, c.Bounds.Size.Y, 0);
                Assert.Equal(f.Bounds.Size.Z, c.Bounds.Size.Z, 0);
            }
            // The scope ends with the build: a builder made now has every facet.
            Assert.Equal(1f, new MeshBuilder().RoundDetail);
        }
        finally
        {
            QualitySettings.SetQualityLevel(level);
        }
    }

    /// <summary>
    /// Letter case does not matter, and a full look name wins directly. Otherwise the words decide:
    /// "auto 250" is an auto despite its number, "2T" means the two-stroke, 350 and 500 go to the
    /// 450, and a four-stroke without a number becomes the 250.
    /// </summary>
    [Theory]
    [InlineData("twoStroke125", "twoStroke125")]
    [InlineData("AUTO150", "auto150")]
    [InlineData("auto 250", "auto150")]
    [InlineData("2T 144", "twoStroke125")]
    [InlineData("big 500 thumper", "fourStroke450")]
    [InlineData("fourStroke350", "fourStroke450")]
    [InlineData("four stroke", "fourStroke250")]
    public void A_skin_hint_picks_a_look_by_name_or_by_its_words(string hint, string look) =>
        Assert.Equal(look, BikeModelStyle.FromHint(hint).Hint);

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("mystery")]
    public void A_hint_that_names_nothing_known_gives_the_250_with_a_log_line(string? hint)
    {
        // The fallback is the shared FourStroke250 instance itself, for empty, null and unknown
        // hints alike.
        Assert.Same(BikeModelStyle.FourStroke250, BikeModelStyle.FromHint(hint));
        Assert.Contains(Log.Recent, l => l.Contains("names no known look"));
    }

    [Fact]
    public void The_catalogue_bikes_all_look_different()
    {
        var result = TuningLibrary.Load(ContentFolder.Path);
        Assert.NotNull(result.Library);
        var looks = result.Library!.Models.Select(m => BikeModelStyle.FromHint(m.Skin)).ToList();
        // An unknown hint falls back to the 250, so two of them would collide here, while a single
        // one could slip through; the log check that follows catches that case.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.DoesNotContain(Log.Recent, l => l.Contains("names no known look"));
    }
}
