// Tyre smoke and a screech while the rear wheel slips.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>
/// Optional component on a bike object; the bike writes <see cref="rearStiffness"/> and calls
/// <see cref="SlipVfxUpdate"/> once a frame. The smoke emitter emits per unit of distance travelled, so the
/// trail thickens with speed as well as with slip.
/// </summary>
public sealed class SlipVFX : Component
{
    /// <summary>Share of the screech volume a remote bike keeps (<see cref="SetVolumeForClient"/>).</summary>
    public const float ClientVolumeShare = 0.75f;

    public BikeInputInterface? bikeInputInterface;
    /// <summary>The screech, a looping source whose volume this component sets.</summary>
    public AudioSource? SlipAudioSource;
    /// <summary>Rear grip to screech volume: full grip is silent, a spinning tyre screams.</summary>
    public Curve VolumeOnStiffness = Curve.Smooth((0f, 0f), (0.15f, 0.12f), (0.5f, 0.55f), (1f, 0.9f));
    /// <summary>The tyre-smoke emitter.</summary>
    public ParticleEmitter? SlipParticleSystem;
    /// <summary>Rear grip to smoke particles per world unit travelled.</summary>
    public Curve RateOnStiffness = Curve.Smooth((0f, 0f), (0.1f, 0f), (0.5f, 0.9f), (1f, 2.2f));
    /// <summary>Particles per unit of distance now.</summary>
    public float currentRate;
    /// <summary>Rear grip, written by the bike every frame.</summary>
    public float rearStiffness;

    private float _volumeShare = 1f;

    /// <summary>Once a frame: with the throttle open the screech and smoke follow the rear grip; closed, both stop.</summary>
    public void SlipVfxUpdate()
    {
        float volume;
        if (bikeInputInterface?.Acceleration ?? false)
        {
            volume = VolumeOnStiffness.Evaluate(rearStiffness);
            currentRate = RateOnStiffness.Evaluate(rearStiffness);
        }
        else
        {
            volume = 0f;
            currentRate = 0f;
        }
        if (SlipAudioSource is { } screech) screech.Volume = volume * _volumeShare;
        RefreshRate();
    }

    /// <summary>Gives the smoke emitter the current rate per unit of distance.</summary>
    public void RefreshRate()
    {
        if (SlipParticleSystem is not { } smoke) return;
        smoke.EmissionPerDistance = Math.Max(currentRate, 0f);
        // The emitter keeps running so a trail can start mid-frame; with no rate it simply emits nothing.
        if (!smoke.IsEmitting && smoke.IsActiveAndEnabled) smoke.Play();
    }

    /// <summary>
    /// Once, when a remote bike starts riding: its screech plays at 0.75 of its volume. The share is kept for
    /// every later frame too, so the other rider's tyre stays quieter than one's own rather than for one frame only.
    /// </summary>
    public void SetVolumeForClient()
    {
        _volumeShare = ClientVolumeShare;
        if (SlipAudioSource is { } screech) screech.Volume *= ClientVolumeShare;
    }
}
