// Particle emitters: emission by time and distance, lifetimes, stopping, the capacity cap, motion and looks.
using System.Numerics;
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Engine.Media;

/// <summary>
/// Drives particle emitters through a headless host at 60 frames a second and checks their counts,
/// positions and velocities. Each test builds its emitter with the shared helper, starts it with
/// Play or Burst, lets simulated time pass and reads the state back. A burst fills the emitter at
/// once, while emission by time or distance needs frames to run. The allocation test steps the
/// particle system directly instead of running host frames.
/// </summary>
public sealed class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fixed seed makes runs repeatable, and the 10 s lifetime outlasts the short runs, so
    /// counts reflect emission alone unless a test sets a shorter one. The setup runs last and can
    /// override both, but only after the component has been added.
    /// </summary>
    private ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null)
    {
        var o = _host.Runtime.CreateObject("exhaust");
        var e = o.AddComponent<ParticleEmitter>();
        e.Seed = 7;
        e.Lifetime = 10f;
        setup?.Invoke(e);
        return e;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(7.5f)]
    [InlineData(200f)]
    public void Emission_rate_gives_that_many_particles_a_second(float rate)
    {
        var e = Emitter(x => { x.EmissionRate = rate; x.MaxParticles = 1000; });
        e.Play();
        _host.RunSeconds(1f);
        // One particle of slack on each side covers rounding at the frame edges: a rate of 7.5 may
        // give 6 to 9.
        Assert.InRange(e.AliveCount, (int)rate - 1, (int)MathF.Ceiling(rate) + 1);
        Assert.True(e.IsEmitting);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var e = Emitter(x => { x.Lifetime = new FloatRange(0.4f, 0.5f); x.EmissionRate = 0f; });
        e.Burst(25);
        Assert.Equal(25, e.AliveCount);
        // At 0.35 s even the shortest lifetime of 0.4 s is not over; at 0.55 s the longest of 0.5
        // s is.
        _host.RunSeconds(0.35f);
        Assert.Equal(25, e.AliveCount);
        _host.RunSeconds(0.2f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_die_out()
    {
        var e = Emitter(x => { x.EmissionRate = 60f; x.Lifetime = 0.5f; });
        e.Play();
        _host.RunSeconds(0.4f);
        var alive = e.AliveCount;
        // About 24 particles are expected (60 × 0.4), and none has reached its 0.5 s lifetime yet.
        Assert.True(alive > 15);

        e.Stop();
        // Stop turns both flags off at once, though particles are still alive; a one-time emitter
        // that runs out keeps IsPlaying until its last particle dies.
        Assert.False(e.IsEmitting);
        Assert.False(e.IsPlaying);
        _host.RunFrames(1);
        Assert.True(e.AliveCount > 0 && e.AliveCount <= alive);
        _host.RunSeconds(0.5f);
        Assert.Equal(0, e.AliveCount);

        e.Play();
        _host.RunSeconds(0.1f);
        e.Stop(clear: true);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void A_full_emitter_drops_new_particles_instead_of_growing()
    {
        var e = Emitter(x => { x.EmissionRate = 10_000f; x.MaxParticles = 20; });
        e.Play();
        _host.RunFrames(10);
        Assert.Equal(20, e.AliveCount);
        // Each frame asks for about 167 particles, so ten frames ask for some 1,667 and all but 20
        // are dropped.
        Assert.True(e.DroppedCount > 1000);
        // Lowering the cap trims the live particles at once, without waiting for a frame.
        e.MaxParticles = 5;
        Assert.Equal(5, e.AliveCount);
    }

    [Fact]
    public void A_one_time_emitter_stops_after_its_duration_and_plays_on_while_particles_live()
    {
        var e = Emitter(x => { x.Looping = false; x.Duration = 0.25f; x.EmissionRate = 40f; x.BurstOnPlay = 5; x.Lifetime = 0.5f; });
        e.Play();
        Assert.Equal(5, e.AliveCount);
        _host.RunSeconds(0.3f);
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Assert.InRange(e.AliveCount, 14, 16); // 5 + 40 × 0.25
        // The last particle is born near 0.25 s and dies near 0.75 s, so by 0.9 s nothing is left
        // to play.
        _host.RunSeconds(0.6f);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Emission_per_distance_spreads_a_trail_along_the_path()
    {
        var e = Emitter(x => { x.EmissionRate = 0f; x.EmissionPerDistance = 2f; x.StartSpeed = 0f; x.MaxParticles = 1000; });
        e.Play();
        // Gives the emitter one frame at its starting position, so the first move is measured from
        // there.
        _host.RunFrames(1);
        for (var i = 0; i < 10; i++)
        {
            e.Node.Position += new Vector3(0, 0, 5);
            _host.RunFrames(1);
        }
        Assert.Equal(100, e.AliveCount);
        var zs = e.Particles.ToArray().Select(p => p.Position.Z).OrderBy(z => z).ToArray();
        // Two particles a unit lie about 0.5 apart when spread over each 5 unit move; dropped at
        // the frame's end they would leave gaps of 5. A start speed of zero keeps them where they
        // were laid.
        Assert.True(zs.Zip(zs.Skip(1), (a, b) => b - a).Max() < 1f, "the trail has no gaps");
    }

    [Fact]
    public void A_teleported_emitter_lays_no_trail_along_the_jump()
    {
        // At two a unit the jump would lay 4,000 particles, so a cap of 5,000 cannot hide them.
        var e = Emitter(x => { x.EmissionRate = 0f; x.EmissionPerDistance = 2f; x.InheritVelocity = 1f; x.MaxParticles = 5000; });
        e.Play();
        _host.RunFrames(1);
        e.Node.Position = new Vector3(0, 0, 2000); // a respawn far down the track
        _host.RunFrames(1);
        Assert.Equal(0, e.AliveCount);
        e.Node.Position += new Vector3(0, 0, 5);
        _host.RunFrames(1);
        Assert.Equal(10, e.AliveCount);
        // The range also catches the speed of the jump reaching new particles through
        // InheritVelocity, which would throw them far away.
        foreach (var p in e.Particles) Assert.InRange(p.Position.Z, 1990f, 2010f);
    }

    [Fact]
    public void Particles_leave_inside_the_spread_cone_turned_with_the_node()
    {
        var e = Emitter(x => { x.EmissionRate = 0f; x.Direction = Vector3.UnitZ; x.SpreadAngle = 10f; x.StartSpeed = new FloatRange(2f, 3f); });
        e.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +z turns to +x
        e.Burst(200);
        foreach (var p in e.Particles)
        {
            var speed = p.Velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 3f + 1e-4f);
            // Rounding can push the dot product just past 1, where Acos returns NaN, hence the
            // clamp. The spread angle is checked as the largest angle from the axis, not the full
            // width of the cone.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(p.Velocity / speed, Vector3.UnitX), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= 10.01f, $"angle {angle}");
        }
    }

    [Fact]
    public void Gravity_and_drag_change_velocity_as_integrated()
    {
        var e = Emitter(x => { x.EmissionRate = 0f; x.StartSpeed = 0f; x.GravityModifier = -0.5f; });
        e.Burst(1);
        _host.RunSeconds(0.5f);
        Assert.Equal(0.5f * 9.81f * Node.UnitsPerMetre * 0.5f, e.Particles[0].Velocity.Y, 1); // rising smoke

        var d = Emitter(x => { x.EmissionRate = 0f; x.StartSpeed = 10f; x.SpreadAngle = 0f; x.Drag = 2f; });
        d.Burst(1);
        _host.RunSeconds(0.5f);
        // Drag 2 over 0.5 s leaves 10 × e^-1, about 3.68. Cutting the speed by 2/60 in each of 30
        // frames would give about 3.62, which fails at one decimal.
        Assert.Equal(10f * MathF.Exp(-1f), d.Particles[0].Velocity.Length(), 1);
    }

    [Fact]
    public void Local_particles_ride_with_the_node_and_world_particles_stay_behind()
    {
        var local = Emitter(x => { x.Space = ParticleSpace.Local; x.StartSpeed = 0f; });
        var world = Emitter(x => { x.Space = ParticleSpace.World; x.StartSpeed = 0f; });
        local.Burst(1);
        world.Burst(1);
        local.Node.Position = world.Node.Position = new Vector3(0, 0, 100);
        _host.RunFrames(1);
        // Both bursts happen at the origin before the nodes move, so GetWorldPosition must add the
        // node's new position for local particles only.
        Assert.Equal(100f, local.GetWorldPosition(local.Particles[0]).Z, 3);
        Assert.Equal(0f, world.GetWorldPosition(world.Particles[0]).Z, 3);
    }

    [Fact]
    public void Colour_alpha_and_size_move_from_start_to_end_over_the_lifetime()
    {
        var e = Emitter(x =>
        {
            x.Lifetime = 1f;
            x.StartColor = new Vector4(1, 0.5f, 0, 1);
            x.EndColor = new Vector4(0, 0.5f, 1, 0);
            x.StartSize = 1f;
            x.EndSize = 3f;
        });
        e.Burst(1);
        _host.RunSeconds(0.5f);
        var p = e.Particles[0];
        var color = e.GetColor(p);
        Assert.Equal(0.5f, p.NormalizedAge, 1);
        Assert.Equal(0.5f, color.X, 1);
        Assert.Equal(0.5f, color.W, 1);
        Assert.Equal(2f, e.GetSize(p), 1);
    }

    [Fact]
    public void Disabling_clears_an_emitter_and_play_on_enable_restarts_it()
    {
        var e = Emitter(x => { x.EmissionRate = 60f; x.PlayOnEnable = true; });
        // PlayOnEnable was set after the component was added, so the object is switched off and on
        // to get an enable that sees it.
        e.SceneObject.SetActive(false);
        e.SceneObject.SetActive(true);
        Assert.True(e.IsEmitting);
        _host.RunSeconds(0.2f);
        Assert.Contains(e, _host.Runtime.Particles.Emitters);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.AliveCount);
        Assert.DoesNotContain(e, _host.Runtime.Particles.Emitters);
    }

    [Fact]
    public void Simulating_allocates_nothing_per_frame()
    {
        var e = Emitter(x => { x.EmissionRate = 500f; x.EmissionPerDistance = 1f; x.Lifetime = 0.3f; x.GravityModifier = 0.2f; x.Drag = 1f; });
        e.Play();
        // One second of warm-up is over three lifetimes, so births and deaths are balanced and
        // first-use work is done before measuring.
        for (var i = 0; i < 60; i++) _host.Runtime.Particles.Step(1f / 60f);
        Assert.Equal(0, Redline.Tests.Support.AllocationProbe.FewestBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                e.Node.Position += Vector3.UnitZ;
                _host.Runtime.Particles.Step(1f / 60f);
            }
        }));
    }
}
