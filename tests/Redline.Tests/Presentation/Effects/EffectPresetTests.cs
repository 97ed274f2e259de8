// Effect presets: every emitter a bike carries is dressed exactly as its preset in content/ says.
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Redline.Game.Bike.Simulation;
using Xunit;

namespace Redline.Tests.Presentation.Effects;

/// <summary>
/// Builds a bike's effects for a two-stroke and for a four-stroke engine and compares each emitter
/// with the preset it should wear. The test pairs emitters with presets from the shared tuning
/// library, then Worn reads an emitter's settings back into a new preset so that the two can be
/// compared whole.
/// </summary>
public sealed class EffectPresetTests
{
    [Theory]
    [InlineData(EngineType.TwoStroke)]
    [InlineData(EngineType.TwoValve)]
    public void Each_emitter_wears_every_setting_of_its_preset(EngineType engineType)
    {
        using var bed = new EffectsTestBed(engineType);
        var presets = TuningLibrary.Shared.Effects;
        var e = bed.Effects;
        var pairs = new List<(ParticleEmitter, ParticlePreset)>
        {
            (e.Backfire.stopAcceleration_Particle!, presets.ThrottleReleaseFlame),
            (e.Backfire.shiftNext_Particle!, presets.ShiftFlame),
            (e.Slip.SlipParticleSystem!, presets.TyreSmoke),
        };
        if (e.FourStrokeSmoke is { } four)
        {
            pairs.Add((four.AcclerationSmokeParcicle!, presets.AccelerationPuff));
            pairs.Add((four.IdleBoostSmokeParcicle!, presets.IdleBoostSmoke));
        }
        if (e.TwoStrokeSmoke is { } two)
        {
            pairs.Add((two.IdleSmokeParcicle!, presets.IdleSmoke));
            pairs.Add((two.AccelerationSmokeParcicle!, presets.AccelerationSmoke));
        }
        // Three emitters are common to both engines and the matching smoke adds two. A bike with
        // no smoke would give 3 pairs and one with both kinds 7.
        Assert.Equal(5, pairs.Count);
        // This relies on presets comparing by value, since Worn returns a new object. A setting
        // added to ParticlePreset must be copied in Worn too, or it keeps its default there and
        // fails wherever a preset sets it.
        foreach (var (emitter, preset) in pairs) Assert.Equal(preset, Worn(emitter));
    }

    /// <summary>The preset an emitter's settings amount to.</summary>
    private static ParticlePreset Worn(ParticleEmitter e) => new()
    {
        Kind = e.Kind, Looping = e.Looping, Duration = e.Duration, BurstOnPlay = e.BurstOnPlay, EmissionRate = e.EmissionRate,
        EmissionPerDistance = e.EmissionPerDistance, PlayOnEnable = e.PlayOnEnable, Lifetime = e.Lifetime, StartSpeed = e.StartSpeed,
        StartSize = e.StartSize, EndSize = e.EndSize, StartColor = e.StartColor, EndColor = e.EndColor, FadeIn = e.FadeIn,
        Direction = e.Direction, SpreadAngle = e.SpreadAngle, ShapeRadius = e.ShapeRadius, Drag = e.Drag,
        InheritVelocity = e.InheritVelocity, GravityModifier = e.GravityModifier, MaxParticles = e.MaxParticles,
    };
}
