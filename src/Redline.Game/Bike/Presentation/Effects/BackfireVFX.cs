// Spits a flame with a bang when the throttle snaps shut or the bike shifts up, more often the more torque the engine mode has.
using System.Collections;
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>
/// Optional component on a bike object. It never ticks itself: the bike initialises it when riding starts, calls
/// <see cref="StopAccelerationBackfire"/> once a frame and <see cref="CallShiftNextBackFire"/> after an up-shift.
/// </summary>
public sealed class BackfireVFX : Component
{
    /// <summary>Holder of the backfire emitters, moved onto the exhaust.</summary>
    public SceneObject? BackfireParticleModuleObject;
    /// <summary>Chance, 0..1, that a backfire happens.</summary>
    public float BackfireRate;
    /// <summary>Torque position of the engine mode to <see cref="BackfireRate"/>.</summary>
    public Curve RateOnTorquePosition = Curve.Smooth((0f, 0.25f), (0.5f, 0.45f), (1f, 0.75f));
    /// <summary>Backfire bangs, played in turn.</summary>
    public List<AudioSource> BfAudios = new();
    /// <summary>Next bang to play.</summary>
    public int audioPlayIndex;
    /// <summary>Throttle-release backfire enabled.</summary>
    public bool isStopAccelerationBF = true;
    public ParticleEmitter? stopAcceleration_Particle;
    /// <summary>Armed: the throttle has been open since the last release.</summary>
    public bool stopAccelerationBF_CanAcctive;
    /// <summary>Up-shift backfire enabled.</summary>
    public bool isShiftNextBF = true;
    public ParticleEmitter? shiftNext_Particle;
    /// <summary>Seconds between the up-shift and its flame.</summary>
    public float shiftNextBf_DelayTimes = 0.06f;
    public BikeInputInterface? inputInterface;

    /// <summary>The uniform draw in 0..1 each backfire chance is tested with (the game's random numbers unless replaced).</summary>
    public Func<float> RandomDraw = () => GameRandom.Range(0f, 1f);

    /// <summary>When riding starts: the rate for this engine mode, the holder onto the exhaust, disarmed, first bang next.</summary>
    public void BackfireVFX_Initialize(Node? exhaustEffectTransform, float torquePosition)
    {
        BackfireRate = RateOnTorquePosition.Evaluate(torquePosition);
        ExhaustMount.MoveTo(BackfireParticleModuleObject, exhaustEffectTransform, Name);
        stopAccelerationBF_CanAcctive = false;
        audioPlayIndex = 0;
    }

    /// <summary>The remote bike's name for the per-frame check: the same as <see cref="StopAccelerationBackfire"/>.</summary>
    public void BackfireVFX_Update() => StopAccelerationBackfire();

    /// <summary>Once a frame: an open throttle arms; closing it while armed may backfire, and disarms either way.</summary>
    public void StopAccelerationBackfire()
    {
        if (!isStopAccelerationBF) return;
        if (inputInterface?.Acceleration ?? false)
        {
            stopAccelerationBF_CanAcctive = true;
            return;
        }
        if (!stopAccelerationBF_CanAcctive) return;
        if (RandomDraw() <= BackfireRate)
        {
            stopAcceleration_Particle?.Play();
            PlayAudio();
        }
        stopAccelerationBF_CanAcctive = false;
    }

    /// <summary>After an up-shift: may backfire once the shift delay has passed.</summary>
    public void CallShiftNextBackFire()
    {
        if (!isShiftNextBF) return;
        if (RandomDraw() <= BackfireRate) StartSequence(ShiftNextBackFire());
    }

    /// <summary>Plays the next bang; the bangs take turns.</summary>
    public void PlayAudio()
    {
        if (BfAudios.Count == 0) return;
        if ((uint)audioPlayIndex >= (uint)BfAudios.Count) audioPlayIndex = 0;
        BfAudios[audioPlayIndex]?.Play();
        audioPlayIndex++;
        if (audioPlayIndex >= BfAudios.Count) audioPlayIndex = 0;
    }

    private IEnumerator ShiftNextBackFire()
    {
        yield return new WaitForSeconds(shiftNextBf_DelayTimes);
        if (shiftNext_Particle is { } flame)
        {
            if (flame.IsPlaying) flame.Stop();
            flame.Play();
        }
        PlayAudio();
    }
}
