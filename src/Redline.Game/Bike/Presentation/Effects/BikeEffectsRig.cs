// Adds a bike's exhaust and tyre effects to its object, each emitter dressed in its preset from content/.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>What <see cref="BikeEffectsRig.Build"/> made; the smoke component matches the engine's cycle, the other is null.</summary>
public sealed record BikeEffects(BackfireVFX Backfire, FourStrokeSmokeVFX? FourStrokeSmoke, TwoStrokeSmokeVFX? TwoStrokeSmoke, SlipVFX Slip);

/// <summary>
/// The exhaust holders are built at the bike's origin and moved onto the skin's exhaust effect node when riding
/// starts. Their presets fire along the holder's local -z and a little up: out of the back of a pipe whose
/// effect node has the bike's orientation (the bike faces +z).
/// </summary>
public static class BikeEffectsRig
{
    /// <summary>Where the rear tyre meets the road, in the bike's own axes, when no wheel node is given.</summary>
    public static readonly Vector3 DefaultTyreContact = new(0f, 0.3f, -3.4f);

    /// <summary>Adds backfire, the smoke of the engine's kind and tyre slip to a bike object; call it inside the bike's template build.</summary>
    public static BikeEffects Build(SceneObject bike, EngineType engineType, Node? rearWheel = null)
    {
        var presets = TuningLibrary.Shared.Effects;
        var backfire = BuildBackfire(bike, presets);
        FourStrokeSmokeVFX? four = null;
        TwoStrokeSmokeVFX? two = null;
        if (BikeSoundRig.CycleOf(engineType) == EngineCycle.TwoStroke) two = BuildTwoStrokeSmoke(bike, presets);
        else four = BuildFourStrokeSmoke(bike, presets);
        var slip = BuildSlip(bike, presets, rearWheel);
        return new BikeEffects(backfire, four, two, slip);
    }

    public static BackfireVFX BuildBackfire(SceneObject bike, BikeEffectPresets presets)
    {
        var holder = bike.Runtime.CreateObject("Backfire Effects", bike);
        var vfx = bike.AddComponent<BackfireVFX>();
        vfx.BackfireParticleModuleObject = holder;
        vfx.stopAcceleration_Particle = Emitter(holder, "Throttle Release Flame", presets.ThrottleReleaseFlame);
        vfx.shiftNext_Particle = Emitter(holder, "Shift Flame", presets.ShiftFlame);
        for (var i = 0; i < BikeSoundClips.BackfireCount; i++)
            vfx.BfAudios.Add(BikeSoundRig.OneShot(holder, $"Backfire Audio {i + 1}", BikeSoundClips.Backfire(i), 0.85f));
        return vfx;
    }

    public static FourStrokeSmokeVFX BuildFourStrokeSmoke(SceneObject bike, BikeEffectPresets presets)
    {
        var holder = bike.Runtime.CreateObject("Smoke Effects", bike);
        var vfx = bike.AddComponent<FourStrokeSmokeVFX>();
        vfx.SmokeParticleModuleObject = holder;
        vfx.AcclerationSmokeParcicle = Emitter(holder, "Acceleration Puff", presets.AccelerationPuff);
        vfx.IdleBoostSmokeParcicle = Emitter(holder, "Idle Boost Smoke", presets.IdleBoostSmoke);
        return vfx;
    }

    public static TwoStrokeSmokeVFX BuildTwoStrokeSmoke(SceneObject bike, BikeEffectPresets presets)
    {
        var holder = bike.Runtime.CreateObject("Smoke Effects", bike);
        var vfx = bike.AddComponent<TwoStrokeSmokeVFX>();
        vfx.SmokeParticleModuleObject = holder;
        vfx.IdleSmokeParcicle = Emitter(holder, "Idle Smoke", presets.IdleSmoke);
        vfx.AccelerationSmokeParcicle = Emitter(holder, "Acceleration Smoke", presets.AccelerationSmoke);
        return vfx;
    }

    public static SlipVFX BuildSlip(SceneObject bike, BikeEffectPresets presets, Node? rearWheel = null)
    {
        var vfx = bike.AddComponent<SlipVFX>();
        var smokeObject = bike.Runtime.CreateObject("Tyre Smoke", rearWheel?.Owner ?? bike);
        if (rearWheel is null) smokeObject.Node.LocalPosition = DefaultTyreContact;
        var smoke = smokeObject.AddComponent<ParticleEmitter>();
        presets.TyreSmoke.ApplyTo(smoke);
        vfx.SlipParticleSystem = smoke;

        var screech = BikeSoundRig.OneShot(smokeObject, "Tyre Screech", BikeSoundClips.Screech, 0f);
        screech.Loop = true;
        screech.PlayOnEnable = true;
        vfx.SlipAudioSource = screech;
        return vfx;
    }

    private static ParticleEmitter Emitter(SceneObject holder, string name, ParticlePreset preset)
    {
        var emitter = holder.Runtime.CreateObject(name, holder).AddComponent<ParticleEmitter>();
        preset.ApplyTo(emitter);
        return emitter;
    }
}
