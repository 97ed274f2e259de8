// An engine's sound and a particle emitter's stream depend on their own runtime only, never on what ran before.
using Redline.Engine;
using Xunit;

namespace Redline.Tests.Presentation.Sound;

public sealed class SoundSeedTests
{
    /// <summary>Half a second of a bike's engine revving on its limiter (the stutter draws from the engine's stream).</summary>
    private static float[] Limiter()
    {
        using var bed = new SoundTestBed();
        bed.Exhaust.ExhaustSoundVFX_Initialize(true, 0.5f, 0.5f);
        bed.Exhaust.effectRpm = 0.95f;
        bed.Input.Cluth = true;
        bed.Input.Acceleration = true;
        return bed.RunSeconds(0.5f);
    }

    [Fact]
    public void The_same_scene_in_a_fresh_runtime_sounds_the_same_whatever_other_runtimes_made_before()
    {
        var first = Limiter();
        // Another test's runtime, with engines and emitters of its own.
        using (var other = new SoundTestBed(Redline.Game.Bike.Simulation.EngineType.TwoStroke))
        {
            other.Runtime.CreateObject("spare engine").AddComponent<Redline.Game.Bike.Presentation.Sound.EngineSoundPlayer>();
            other.Runtime.CreateObject("spare smoke").AddComponent<ParticleEmitter>();
            other.Run(5);
        }
        var second = Limiter();
        Assert.Equal(first, second);
    }
}
