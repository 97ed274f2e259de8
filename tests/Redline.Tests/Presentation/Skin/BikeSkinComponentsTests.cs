// Part selection: the index-or-first rule on every list, wheel radii, colours on hidden kits, exhausts, wheel colliders.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Skin;
using Redline.Game.Data;
using Xunit;

namespace Redline.Tests.Presentation.Skin;

/// <summary>
/// Covers how BikeSkinComponents turns saved indices into visible parts, wheel radii, tints and an
/// exhaust effect node. SkinFixture supplies a small skin with a given number of variants per list,
/// and its Shown helper reports which ones are visible. Tests call either a single setter or
/// SetSkinComponents, which applies a whole record, then compare the visible indices. The log is
/// shared between tests and is cleared first, as some of them count its lines or require silence.
/// </summary>
public sealed class BikeSkinComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BikeSkinComponentsTests() => Log.ClearRecent();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An index is valid from 0 to count - 1. With three variants, 2 is kept, while 3 is one past
    /// the end and gives 0, as does a negative index.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 255, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, -1, 0)]
    public void The_requested_variant_is_chosen_when_it_exists_and_the_first_otherwise(int count, int index, int chosen) =>
        Assert.Equal(chosen, VariantSelection.Choose(count, index));

    /// <summary>
    /// Each list appears twice, once with index 1, which exists among three variants, and once with
    /// an index past the end.
    /// </summary>
    public static TheoryData<string, int> Lists => new()
    {
        { "metal", 1 }, { "metal", 9 }, { "disc", 1 }, { "disc", 5 }, { "fork", 1 }, { "fork", 7 },
        { "caliper", 1 }, { "caliper", 2 }, { "swingarm", 1 }, { "swingarm", 3 }, { "shock", 1 }, { "shock", 200 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Each_part_shows_exactly_the_chosen_variant(string list, int index)
    {
        var f = new SkinFixture(_host.Runtime, variants: 3);
        // The cast on the first arm gives the tuple a delegate type, which the method groups in
        // the other arms then convert to.
        var (select, objects) = list switch
        {
            "metal" => ((Action<int>)f.Skin.SetMetalBody, f.Skin.metalBodys),
            "disc" => (f.Skin.SetDiskBrake, f.Skin.DiskBrakes),
            "fork" => (f.Skin.SetFrontSuspensions, f.Skin.FrontSuspensions),
            "caliper" => (f.Skin.SetFrontCalipers, f.Skin.FrontCalipers),
            "swingarm" => (f.Skin.SetSwingarm, f.Skin.Swingarms),
            _ => (f.Skin.SetRearSuspension, f.Skin.RearSuspensions),
        };
        select(index);
        // The visible indices are compared as a whole sequence, so a second variant left showing
        // fails the test too.
        Assert.Equal(new[] { index < 3 ? index : 0 }, SkinFixture.Shown(objects));
    }

    [Fact]
    public void A_wheel_index_past_the_end_shows_the_first_wheel_and_takes_its_collider_radius()
    {
        var f = new SkinFixture(_host.Runtime);
        // Selecting the second wheels first matters: it moves the state away from the default, so
        // the later fallback has to switch back to wheel 0 and not merely leave it alone.
        f.Skin.SetSkinComponents(new BikeSkinInformations { FrontWheel = 1, RearWheel = 1 });
        Assert.Equal(1.9f, f.Skin.frontWheelRadius, 5);

        f.Skin.SetSkinComponents(new BikeSkinInformations { FrontWheel = 7, RearWheel = 2 });

        Assert.Equal(new[] { 0 }, SkinFixture.Shown(f.Skin.FrontWheels.Select(w => w.WheelPrefab)));
        Assert.Equal(new[] { 0 }, SkinFixture.Shown(f.Skin.RearWheels.Select(w => w.WheelPrefab)));
        Assert.Equal(1.7f, f.Skin.frontWheelRadius, 5);
        // The radius is checked on the collider as well as on the property, since physics uses the
        // collider and the two must agree.
        Assert.Equal(1.7f, f.Skin.frontWheelCollider!.Radius, 5);
        Assert.Equal(1.6f, f.Skin.rearWheelRadius, 5);
        Assert.Equal(1.6f, f.Skin.rearWheelCollider!.Radius, 5);
    }

    [Fact]
    public void A_colour_reaches_hidden_kits_so_switching_kits_afterwards_keeps_it()
    {
        var f = new SkinFixture(_host.Runtime);
        f.Skin.SetPlasticBodyType(0);
        // The colour is set while kit 1 is hidden. Kit 1 is shown afterwards without another
        // colour call, so its tint can only come from this one.
        f.Skin.SetPlasticBodyColor(1);
        f.Skin.SetPlasticBodyType(1);

        Assert.All(f.Skin.plasticTypes[0].parts, p => Assert.False(p.ActiveSelf));
        Assert.All(f.Skin.plasticTypes[1].parts, p => Assert.True(p.ActiveSelf));
        var tint = f.Skin.plasticMaterials[1].Colour;
        Assert.All(f.Skin.plasticTypes.SelectMany(k => k.parts), p => Assert.Equal(tint, p.GetComponent<MeshRenderer>()!.Tint));
    }

    [Fact]
    public void Choosing_a_colour_shows_and_hides_nothing()
    {
        var f = new SkinFixture(_host.Runtime);
        f.Skin.SetPlasticBodyType(1);
        f.Skin.SetPlasticBodyColor(5);
        // The sequence is two parts of kit 0 followed by two of kit 1. Colour 5 does not exist, so
        // material 0 is used, and visibility stays as the kit choice left it.
        Assert.Equal(new[] { false, false, true, true }, f.Skin.plasticTypes.SelectMany(k => k.parts).Select(p => p.ActiveSelf));
        Assert.Equal(f.Skin.plasticMaterials[0].Colour, f.Skin.plasticTypes[1].parts[0].GetComponent<MeshRenderer>()!.Tint);
    }

    /// <summary>
    /// There are two exhausts, so index 2 falls back to 0. The stored index is the one chosen, not
    /// the one requested, and the effect node and the visible object follow it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void An_exhaust_sets_its_index_and_its_effect_node(int index, int chosen)
    {
        var f = new SkinFixture(_host.Runtime);
        f.Skin.SetExhaust(index);
        Assert.Equal(chosen, f.Skin.exhaustIndex);
        Assert.Same(f.Skin.Exhausts[chosen].EffectTransform, f.Skin.exhaustEffectTransform);
        Assert.Equal(new[] { chosen }, SkinFixture.Shown(f.Skin.Exhausts.Select(e => e.viewObject)));
    }

    [Fact]
    public void A_whole_record_applies_every_index_the_saved_caliper_included()
    {
        var f = new SkinFixture(_host.Runtime);
        // Every index is 1, which differs from the fallback of 0, so a field that was not applied
        // would leave variant 0 showing.
        f.Skin.SetSkinComponents(new BikeSkinInformations
        {
            MetalBody = 1, PlasticBodyType = 1, PlasticBodyColor = 1, FrontSusIndex = 1, FrontCaliperIndex = 1, FrontDiskBrake = 1,
            FrontWheel = 1, RearSusIndex = 1, Swingarm = 1, RearWheel = 1, Exhaust = 1,
        });
        foreach (var list in new[] { f.Skin.metalBodys, f.Skin.FrontSuspensions, f.Skin.FrontCalipers, f.Skin.DiskBrakes, f.Skin.RearSuspensions, f.Skin.Swingarms })
            Assert.Equal(new[] { 1 }, SkinFixture.Shown(list));
        Assert.Equal(1, f.Skin.exhaustIndex);
        Assert.Equal(1.8f, f.Skin.rearWheelRadius, 5);
    }

    [Fact]
    public void A_bike_without_a_swingarm_choice_ignores_the_swingarm_quietly()
    {
        // A skin with no swingarm variants is a valid setup: the saved index 3 is passed over
        // without a warning, and the rest of the record still applies.
        var f = new SkinFixture(_host.Runtime, swingarms: false);
        f.Skin.SetSkinComponents(new BikeSkinInformations { Swingarm = 3, MetalBody = 1 });
        Assert.Equal(0, f.Skin.swingarmsCount);
        Assert.Equal(new[] { 1 }, SkinFixture.Shown(f.Skin.metalBodys));
        Assert.DoesNotContain(Log.Recent, l => l.Contains("warning"));
    }

    [Fact]
    public void A_list_with_nothing_in_it_is_skipped_with_one_log_line()
    {
        var f = new SkinFixture(_host.Runtime);
        // Unlike a missing swingarm, an empty wheel list is reported, but once only: two calls
        // must leave a single line. No wheel has been chosen, so the radius stays 0.
        f.Skin.FrontWheels.Clear();
        f.Skin.SetFrontWheel(0);
        f.Skin.SetFrontWheel(1);
        Assert.Equal(0f, f.Skin.frontWheelRadius);
        Assert.Single(Log.Recent, l => l.Contains("no FrontWheels variants"));
    }

    [Fact]
    public void Counts_are_the_list_lengths()
    {
        var f = new SkinFixture(_host.Runtime, variants: 3);
        // One extra material makes that count 4 while the others are 3, so a count read from the
        // wrong list would stand out.
        f.Skin.plasticMaterials.Add(new PlasticMaterial("extra", Colour.Red));
        var s = f.Skin;
        Assert.Equal(new[] { 3, 3, 4, 3, 3, 3, 3, 3, 3, 3, 3 }, new[]
        {
            s.metalBodyCount, s.plasticTypeCount, s.plasticMaterialCount, s.diskBrakeCount, s.frontSuspensionCount, s.frontCaliperCount,
            s.swingarmsCount, s.frontWheelCount, s.rearSuspensionCount, s.rearWheelCount, s.exhaustCount,
        });
    }

    [Fact]
    public void Wheel_colliders_stop_being_solid_after_a_fall_and_are_solid_again_at_the_respawn()
    {
        var f = new SkinFixture(_host.Runtime);
        // A trigger collider detects overlap without blocking, which is how the wheels stop being
        // solid while the colliders stay in place.
        f.Skin.DisableWheelCollider();
        Assert.True(f.Skin.frontWheelCollider!.IsTrigger);
        Assert.True(f.Skin.rearWheelCollider!.IsTrigger);
        f.Skin.EnableWheelCollider();
        Assert.False(f.Skin.frontWheelCollider.IsTrigger);
        Assert.False(f.Skin.rearWheelCollider.IsTrigger);
    }
}
