// A two-stroke's exhaust smoke: a haze at idle and a stream while the throttle is open.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>Optional component on a bike object; the bike initialises it and runs its two steps once a frame.</summary>
public sealed class TwoStrokeSmokeVFX : Component
{
    /// <summary>Engine speeds up to this share of the maximum count as idle.</summary>
    public const float IdleRpm = 0.05f;

    /// <summary>Holder of the smoke emitters, moved onto the exhaust.</summary>
    public SceneObject? SmokeParticleModuleObject;
    /// <summary>How heavily this engine smokes (authored per bike).</summary>
    public float SmokeRate = 0.6f;
    public ParticleEmitter? IdleSmokeParcicle;
    /// <summary><see cref="SmokeRate"/> to the idle haze's start speed (world units per second).</summary>
    public Curve IdleSmoke_SpeedOnRate = Curve.Linear((0f, 0.8f), (1f, 2.5f));
    public ParticleEmitter? AccelerationSmokeParcicle;
    /// <summary><see cref="SmokeRate"/> to the throttle stream's start speed.</summary>
    public Curve AcclerationSmoke_SpeedOnRate = Curve.Linear((0f, 4f), (1f, 11f));
    public BikeInputInterface? inputInterface;
    /// <summary>Normalised engine speed, written by the bike every frame.</summary>
    public float normalizeRpm;

    /// <summary>When riding starts: the holder onto the exhaust.</summary>
    public void SmokeVFX_Initialize(Node? exhaustEffectTransform) =>
        ExhaustMount.MoveTo(SmokeParticleModuleObject, exhaustEffectTransform, Name);

    /// <summary>The remote bike's per-frame call: the idle haze, then the throttle stream.</summary>
    public void SmokeVFX_Update()
    {
        IdleSmoke();
        AcclerationSmoke();
    }

    /// <summary>Once a frame: the haze runs at engine speeds up to <see cref="IdleRpm"/> and stops above.</summary>
    public void IdleSmoke()
    {
        if (IdleSmokeParcicle is not { } haze) return;
        if (normalizeRpm <= IdleRpm)
        {
            if (haze.IsPlaying) return;
            haze.StartSpeed = IdleSmoke_SpeedOnRate.Evaluate(SmokeRate);
            haze.Play();
        }
        else
        {
            haze.Stop();
        }
    }

    /// <summary>Once a frame, after the haze: the stream runs while the throttle is open.</summary>
    public void AcclerationSmoke()
    {
        if (AccelerationSmokeParcicle is not { } stream) return;
        if (!(inputInterface?.Acceleration ?? false))
        {
            stream.Stop();
            return;
        }
        if (stream.IsPlaying) return;
        stream.StartSpeed = AcclerationSmoke_SpeedOnRate.Evaluate(SmokeRate);
        stream.Play();
    }
}
