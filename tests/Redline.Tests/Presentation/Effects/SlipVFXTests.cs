// Tyre slip: screech volume and smoke per distance from the rear grip while the throttle is open, silence when shut, the remote share.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Xunit;

namespace Redline.Tests.Presentation.Effects;

/// <summary>
/// Checks how rear grip and throttle drive the tyre screech and the smoke trail. Tests set the
/// throttle and RearStiffness on the bed and run frames; the bed copies the stiffness into the slip
/// effect just before its update, so one frame is enough for a change to show. Volume and smoke
/// rate are compared with the effect's own curves, so retuning a curve does not break those checks.
/// </summary>
public sealed class SlipVFXTests : IDisposable
{
    private readonly EffectsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private SlipVFX Slip => _bed.Effects.Slip;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    public void With_the_throttle_open_screech_and_smoke_follow_the_rear_grip(float stiffness)
    {
        _bed.Input.Acceleration = true;
        _bed.RearStiffness = stiffness;
        _bed.Run(1);
        Assert.Equal(Slip.VolumeOnStiffness.Evaluate(stiffness), Slip.SlipAudioSource!.Volume, 5);
        Assert.Equal(Slip.RateOnStiffness.Evaluate(stiffness), Slip.currentRate, 5);
        Assert.Equal(Slip.currentRate, Slip.SlipParticleSystem!.EmissionPerDistance, 5);
    }

    [Fact]
    public void A_shut_throttle_silences_the_screech_and_stops_the_smoke()
    {
        _bed.Input.Acceleration = true;
        _bed.RearStiffness = 0.9f;
        _bed.Run(1);
        _bed.Input.Acceleration = false;
        _bed.Run(1);
        // Compared without tolerance: shutting the throttle sets zero within one frame, with no
        // fade.
        Assert.Equal(0f, Slip.SlipAudioSource!.Volume);
        Assert.Equal(0f, Slip.currentRate);
        Assert.Equal(0f, Slip.SlipParticleSystem!.EmissionPerDistance);
    }

    [Fact]
    public void The_smoke_trail_is_laid_per_distance_so_it_thickens_with_speed_and_slip()
    {
        var smoke = Slip.SlipParticleSystem!;
        // Raised cap and a 30 s lifetime keep every particle of a one-second run alive, so
        // AliveCount equals the number emitted.
        smoke.MaxParticles = 5000;
        smoke.Lifetime = 30f;
        int Emitted(float stiffness, float unitsPerFrame)
        {
            // Each measurement starts from an empty trail, or particles of the previous run would
            // be counted again.
            smoke.Clear();
            _bed.Input.Acceleration = true;
            _bed.RearStiffness = stiffness;
            _bed.Run(60, f => _bed.Bike.Node.Position += new Vector3(0f, 0f, unitsPerFrame));
            return smoke.AliveCount;
        }
        Assert.True(smoke.IsEmitting);
        var slowSlip = Emitted(0.8f, 1f);
        var fastSlip = Emitted(0.8f, 2f);
        var fastGrip = Emitted(0f, 2f);
        var rate = Slip.RateOnStiffness.Evaluate(0.8f);
        // The first frame of a run has no travel to measure yet, so allow it a frame's worth.
        Assert.InRange(slowSlip, rate * 59f - 1f, rate * 60f + 1f);
        // Sixty frames at 2 units cover 120 units, or 118 if the first frame measures no travel,
        // and the count is that distance times the rate.
        Assert.InRange(fastSlip, rate * 118f - 1f, rate * 120f + 1f);
        // At stiffness 0 the rate is zero, so even the faster run lays nothing.
        Assert.Equal(0, fastGrip);

        // Standing still the tyre lays nothing, whatever it does.
        smoke.Clear();
        // The strongest slip value with a motionless bike shows that emission depends on distance
        // and not on time.
        _bed.RearStiffness = 1f;
        _bed.Run(60);
        Assert.Equal(0, smoke.AliveCount);
    }

    [Fact]
    public void The_screech_loops_as_long_as_the_bike_exists()
    {
        var screech = Slip.SlipAudioSource!;
        _bed.RunSeconds(5f);
        Assert.True(screech.Loop);
        Assert.True(screech.IsPlaying);
    }

    [Fact]
    public void A_remote_bikes_screech_keeps_three_quarters_of_its_volume()
    {
        _bed.Input.Acceleration = true;
        _bed.RearStiffness = 0.8f;
        _bed.Run(1);
        var full = Slip.SlipAudioSource!.Volume;
        Slip.SetVolumeForClient();
        Assert.Equal(full * SlipVFX.ClientVolumeShare, Slip.SlipAudioSource.Volume, 5);
        // Each further frame sets the volume again from the curve. The share must survive that
        // without being applied twice, so the result still equals one share of the full volume.
        _bed.Run(10);
        Assert.Equal(full * SlipVFX.ClientVolumeShare, Slip.SlipAudioSource.Volume, 5);
    }
}
