// Backfire: the rate by torque position, once per throttle release, the delayed up-shift flame, bangs in turn, the holder on the exhaust.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Effects;
using Xunit;

namespace Redline.Tests.Presentation.Effects;

/// <summary>
/// Drives the throttle-release and up-shift backfires on a headless bike, with a fresh test bed for
/// each test case. BackfireVFX_Initialize comes first because it sets BackfireRate from the torque
/// position, and a test that needs a certain outcome then overwrites the rate or the draw. Most
/// tests let the bed's frames call the release step, while the counting and boundary tests turn
/// Updating off and call it by hand, so that one call is one step. Results are read from the flame
/// emitters, the sounding sources and audioPlayIndex, which moves on with each bang.
/// </summary>
public sealed class BackfireVFXTests : IDisposable
{
    private readonly EffectsTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private BackfireVFX Backfire => _bed.Effects.Backfire;

    /// <summary>
    /// Counts only the sources sounding at this moment, so tests that need to know how many bangs
    /// were started read audioPlayIndex instead.
    /// </summary>
    private int BangsPlaying => Backfire.BfAudios.Count(a => a.IsPlaying);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_backfire_rate_comes_from_the_torque_position_and_sets_how_often_a_release_pops(float torquePosition)
    {
        // A fixed seed repeats the same draws in every run, so the statistical check below cannot
        // pass one time and fail the next.
        GameRandom.Seed(1234);
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, torquePosition);
        var rate = Backfire.RateOnTorquePosition.Evaluate(torquePosition);
        Assert.Equal(rate, Backfire.BackfireRate);

        const int releases = 600;
        var pops = 0;
        _bed.Updating = false;
        for (var i = 0; i < releases; i++)
        {
            // Each release takes two calls: one with the throttle open arms the effect, one with
            // it shut spends it. Without the first call no iteration after a release would be
            // armed again.
            _bed.Input.Acceleration = true;
            Backfire.StopAccelerationBackfire();
            _bed.Input.Acceleration = false;
            var before = Backfire.audioPlayIndex;
            Backfire.StopAccelerationBackfire();
            // The bangs rotate through three sources, so a pop changes the index even when it
            // wraps from 2 to 0. With a single source the index could not show a pop.
            if (Backfire.audioPlayIndex != before) pops++;
        }
        // Binomial: within four standard deviations of rate × releases.
        var sigma = MathF.Sqrt(releases * rate * (1f - rate));
        // At a rate of 0.5, for example, 300 pops are expected and sigma is about 12.2, so roughly
        // 250 to 350 pass. The extra 1 keeps the band from closing to a point at rates 0 and 1,
        // where sigma is zero.
        Assert.InRange(pops, rate * releases - 4f * sigma - 1f, rate * releases + 4f * sigma + 1f);
    }

    [Fact]
    public void More_torque_backfires_more_often()
    {
        // Both comparisons are strict, so a curve that is flat between any two of the three
        // sampled positions fails.
        Assert.True(Backfire.RateOnTorquePosition.Evaluate(1f) > Backfire.RateOnTorquePosition.Evaluate(0.5f));
        Assert.True(Backfire.RateOnTorquePosition.Evaluate(0.5f) > Backfire.RateOnTorquePosition.Evaluate(0f));
    }

    [Fact]
    public void Holding_the_throttle_never_backfires_and_each_release_backfires_at_most_once()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        // Set after initialising, which would overwrite it. At rate 1 every draw succeeds, so only
        // the arming flag decides whether there is a pop.
        Backfire.BackfireRate = 1f;
        _bed.Input.Acceleration = true;
        _bed.RunSeconds(1f);
        Assert.False(Backfire.stopAcceleration_Particle!.IsPlaying);
        Assert.Equal(0, BangsPlaying);
        Assert.True(Backfire.stopAccelerationBF_CanAcctive);

        _bed.Input.Acceleration = false;
        // One frame is enough: the step finds the throttle shut and the flag set, plays flame and
        // bang, and clears the flag.
        _bed.Run(1);
        Assert.True(Backfire.stopAcceleration_Particle.IsPlaying);
        Assert.Equal(1, BangsPlaying);
        Assert.False(Backfire.stopAccelerationBF_CanAcctive);

        // Staying shut: no second pop for the same release.
        _bed.RunSeconds(1f);
        // The index started at 0 and the single bang moved it to 1; a second pop would have made
        // it 2.
        Assert.Equal(1, Backfire.audioPlayIndex);
        Assert.False(Backfire.stopAcceleration_Particle.IsPlaying);
    }

    [Fact]
    public void A_release_right_after_initialisation_does_not_backfire()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Backfire.BackfireRate = 1f;
        // The throttle is never opened in this test, so nothing arms the effect and even a certain
        // draw has no release to act on.
        _bed.Run(5);
        Assert.Equal(0, Backfire.audioPlayIndex);
        Assert.False(Backfire.stopAcceleration_Particle!.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 0f, true)]        // rate 0: only a draw of exactly 0 backfires
    [InlineData(0f, 0.0001f, false)]
    [InlineData(1f, 1f, true)]        // rate 1: every draw does, 1 included
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.3f, 0.31f, false)]
    public void A_draw_at_most_the_rate_backfires(float rate, float draw, bool backfires)
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Backfire.BackfireRate = rate;
        // Replacing the draw makes the boundary exact: at rate 0.3 a draw of 0.3 still fires and
        // 0.31 does not.
        Backfire.RandomDraw = () => draw;
        _bed.Updating = false;
        _bed.Input.Acceleration = true;
        Backfire.StopAccelerationBackfire();
        _bed.Input.Acceleration = false;
        Backfire.StopAccelerationBackfire();
        Assert.Equal(backfires, Backfire.stopAcceleration_Particle!.IsPlaying);
        Assert.Equal(backfires ? 1 : 0, BangsPlaying);
        // The flag is cleared whether or not the draw succeeded, so a miss uses up the release and
        // is not drawn again on the next frame.
        Assert.False(Backfire.stopAccelerationBF_CanAcctive);
    }

    [Fact]
    public void The_throttle_release_backfire_can_be_switched_off()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Backfire.BackfireRate = 1f;
        Backfire.isStopAccelerationBF = false;
        // Frame 0 opens the throttle and frames 1 and 2 keep it shut, so a complete release falls
        // inside the run.
        _bed.Run(3, f => _bed.Input.Acceleration = f == 0);
        Assert.False(Backfire.stopAccelerationBF_CanAcctive);
        Assert.Equal(0, BangsPlaying);
    }

    [Fact]
    public void An_upshift_flames_after_its_delay_and_restarts_a_flame_still_burning()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Backfire.BackfireRate = 1f;
        // The delay has to end between the two checks below: after 4 frames of 1/60 s it is still
        // pending, after 7 it has passed.
        Backfire.shiftNextBf_DelayTimes = 0.1f;
        var flame = Backfire.shiftNext_Particle!;
        Backfire.CallShiftNextBackFire();
        _bed.Run(4);   // 0.067 s
        Assert.False(flame.IsPlaying);
        Assert.Equal(0, BangsPlaying);
        _bed.Run(3);   // 0.117 s
        Assert.True(flame.IsPlaying);
        Assert.Equal(1, BangsPlaying);
        var burst = flame.AliveCount;
        Assert.True(burst >= flame.BurstOnPlay);

        // A second shift while the first flame still burns stops it and plays it again from the start.
        Backfire.CallShiftNextBackFire();
        // Seven more frames again outlast the delay. The flame emitting and an index of 2 together
        // show that the second shift played in full.
        _bed.Run(7);
        Assert.True(flame.IsEmitting);
        Assert.Equal(2, Backfire.audioPlayIndex);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.9f)]
    public void No_upshift_flame_when_switched_off_or_the_draw_misses(bool enabled, float draw)
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Backfire.BackfireRate = 0.5f;
        Backfire.isShiftNextBF = enabled;
        // In the enabled case 0.9 is above the rate of 0.5, so the shift misses.
        Backfire.RandomDraw = () => draw;
        Backfire.CallShiftNextBackFire();
        _bed.RunSeconds(0.5f);
        Assert.False(Backfire.shiftNext_Particle!.IsPlaying);
        Assert.Equal(0, Backfire.audioPlayIndex);
    }

    [Fact]
    public void The_bangs_take_turns()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        var order = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            // Silencing every source first leaves just the newly started one playing, so FindIndex
            // returns the bang of this turn.
            foreach (var a in Backfire.BfAudios) a.Stop();
            Backfire.PlayAudio();
            order.Add(Backfire.BfAudios.FindIndex(a => a.IsPlaying));
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, order);
        // Seven bangs over three sources leave the index at 7 mod 3, which is 1.
        Assert.Equal(1, Backfire.audioPlayIndex);

        // An index left outside a shortened list starts again from the first bang; an empty list plays nothing.
        Backfire.BfAudios.RemoveAt(2);
        // With two sources left the valid indices are 0 and 1. PlayAudio must fall back to 0 and
        // then move on to 1.
        Backfire.audioPlayIndex = 2;
        foreach (var a in Backfire.BfAudios) a.Stop();
        Backfire.PlayAudio();
        Assert.True(Backfire.BfAudios[0].IsPlaying);
        Assert.Equal(1, Backfire.audioPlayIndex);
        Backfire.BfAudios.Clear();
        Backfire.PlayAudio();
        Assert.Equal(1, Backfire.audioPlayIndex);
    }

    [Fact]
    public void Initialising_moves_the_holder_onto_the_exhaust_where_it_follows_the_bike()
    {
        var holder = Backfire.BackfireParticleModuleObject!;
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        Assert.Same(_bed.Exhaust, holder.Node.Parent);
        AssertNear(_bed.Exhaust.Position, holder.Node.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only a
        // tiny difference in rotation.
        Assert.True(Quaternion.Dot(_bed.Exhaust.Rotation, holder.Node.Rotation) > 0.99999f);

        // Only the bike moves and no frame runs, so holder and flame can keep up with the exhaust
        // only through the parent chain.
        _bed.Bike.Node.Position = new Vector3(0f, 0f, 250f);
        AssertNear(_bed.Exhaust.Position, holder.Node.Position);
        AssertNear(_bed.Exhaust.Position, Backfire.stopAcceleration_Particle!.Node.Position);
    }

    [Fact]
    public void Without_an_exhaust_node_the_holder_stays_and_the_log_says_why()
    {
        var holder = Backfire.BackfireParticleModuleObject!;
        Backfire.BackfireVFX_Initialize(null, 0.5f);
        Assert.Same(_bed.Bike, holder.Parent);
        Assert.Contains(Log.Recent, l => l.Contains("no exhaust effect node"));
        // The missing node affects only the parenting; the rate is still taken from the torque
        // position.
        Assert.Equal(Backfire.RateOnTorquePosition.Evaluate(0.5f), Backfire.BackfireRate);
    }

    [Fact]
    public void Flames_leave_the_back_of_the_pipe()
    {
        Backfire.BackfireVFX_Initialize(_bed.Exhaust, 0f);
        var flame = Backfire.stopAcceleration_Particle!;
        flame.Play();
        // Without this check the loop below would pass on an emitter that released nothing.
        Assert.True(flame.AliveCount > 0);
        var backward = -_bed.Exhaust.Forward;
        // The dot product is the cosine of the angle to the pipe's backward axis, so 0.9 allows a
        // spread of about 26 degrees.
        foreach (var p in flame.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), backward) > 0.9f);
        Assert.Equal(ParticleKind.Flame, flame.Kind);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}
