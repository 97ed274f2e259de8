// A four-stroke's exhaust smoke: a puff each time the throttle opens, and a steady plume while held on the limiter against the clutch.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>Optional component on a bike object; the bike initialises it and runs its two steps once a frame.</summary>
public sealed class FourStrokeSmokeVFX : Component
{
    /// <summary>Holder of the smoke emitters, moved onto the exhaust.</summary>
    public SceneObject? SmokeParticleModuleObject;
    public float SmokeRate;
    /// <summary>Maximum-RPM position of the engine mode to <see cref="SmokeRate"/>: a higher-revving mode smokes harder.</summary>
    public Curve RateOnMaxRpmPosition = Curve.Smooth((0f, 0.4f), (1f, 1f));
    /// <summary>The puff of a throttle opening.</summary>
    public ParticleEmitter? AcclerationSmokeParcicle;
    /// <summary><see cref="SmokeRate"/> to the puff's start speed (world units per second).</summary>
    public Curve AcclerationSmoke_SpeedOnRate = Curve.Linear((0f, 3f), (1f, 9f));
    /// <summary>Armed by a closed throttle: the next opening puffs.</summary>
    public bool canPlay_AccelerationSmoke;
    /// <summary>The plume of an engine held at its free-revving limit.</summary>
    public ParticleEmitter? IdleBoostSmokeParcicle;
    /// <summary>Authored beside the puff's curve; the plume keeps its emitter's own start speed.</summary>
    public Curve IdleBoostSmoke_SpeedOnRate = Curve.Linear((0f, 2f), (1f, 5f));
    public BikeInputInterface? inputInterface;
    /// <summary>The bike's engine bench, for its free-revving limit <see cref="EngineAdjustSetting.MaxUnloadRpm"/>.</summary>
    public EngineAdjustSetting? engineAdjustSetting;
    /// <summary>Normalised engine speed, written by the bike every frame.</summary>
    public float normalizeRpm;

    /// <summary>When riding starts: the smoke rate for this engine mode, the holder onto the exhaust, the puff disarmed.</summary>
    public void SmokeVFX_Initialize(Node? exhaustEffectTransform, float maxRpmPosition)
    {
        SmokeRate = RateOnMaxRpmPosition.Evaluate(maxRpmPosition);
        ExhaustMount.MoveTo(SmokeParticleModuleObject, exhaustEffectTransform, Name);
        canPlay_AccelerationSmoke = false;
    }

    /// <summary>The remote bike's per-frame call: the puff, then the plume.</summary>
    public void SmokeVFX_Update()
    {
        AcclerationSmoke();
        IdleBoostSmoke();
    }

    /// <summary>Once a frame: one puff per throttle opening, armed by a closed throttle.</summary>
    public void AcclerationSmoke()
    {
        var open = inputInterface?.Acceleration ?? false;
        if (!open)
        {
            canPlay_AccelerationSmoke = true;
            return;
        }
        if (!canPlay_AccelerationSmoke) return;
        canPlay_AccelerationSmoke = false;
        if (AcclerationSmokeParcicle is { } puff)
        {
            puff.StartSpeed = AcclerationSmoke_SpeedOnRate.Evaluate(SmokeRate);
            puff.Play();
        }
    }

    /// <summary>Once a frame, after the puff: the plume runs while throttle and clutch hold the engine exactly at its free-revving limit.</summary>
    public void IdleBoostSmoke()
    {
        if (IdleBoostSmokeParcicle is not { } plume) return;
        var input = inputInterface;
        var atLimit = input is { Acceleration: true, Cluth: true }
                      && engineAdjustSetting is { } bench
                      && normalizeRpm == bench.MaxUnloadRpm;
        if (atLimit)
        {
            if (!plume.IsPlaying) plume.Play();
        }
        else
        {
            plume.Stop();
        }
    }
}
