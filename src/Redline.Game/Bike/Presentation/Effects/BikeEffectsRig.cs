// Adds a bike's exhaust and tyre effects to its object, with the authored look of every flame and smoke emitter.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Bike.Presentation.Sound;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Effects;

/// <summary>What <see cref="BikeEffectsRig.Build"/> made; the smoke component matches the engine's cycle, the other is null.</summary>
public sealed record BikeEffects(BackfireVFX Backfire, FourStrokeSmokeVFX? FourStrokeSmoke, TwoStrokeSmokeVFX? TwoStrokeSmoke, SlipVFX Slip);

/// <summary>
/// The exhaust holders are built at the bike's origin and moved onto the skin's exhaust effect node when riding
/// starts. Their emitters fire along the holder's local -z and a little up: out of the back of a pipe whose
/// effect node has the bike's orientation (the bike faces +z).
/// </summary>
public static class BikeEffectsRig
{
    /// <summary>Where the rear tyre meets the road, in the bike's own axes, when no wheel node is given.</summary>
    public static readonly Vector3 DefaultTyreContact = new(0f, 0.3f, -3.4f);

    private static readonly Vector3 OutOfThePipe = Vector3.Normalize(new Vector3(0f, 0.12f, -1f));

    /// <summary>Adds backfire, the smoke of the engine's kind and tyre slip to a bike object; call it inside the bike's template build.</summary>
    public static BikeEffects Build(SceneObject bike, EngineType engineType, Node? rearWheel = null)
    {
        var backfire = BuildBackfire(bike);
        FourStrokeSmokeVFX? four = null;
        TwoStrokeSmokeVFX? two = null;
        if (BikeSoundRig.CycleOf(engineType) == EngineCycle.TwoStroke) two = BuildTwoStrokeSmoke(bike);
        else four = BuildFourStrokeSmoke(bike);
        var slip = BuildSlip(bike, rearWheel);
        return new BikeEffects(backfire, four, two, slip);
    }

    public static BackfireVFX BuildBackfire(SceneObject bike)
    {
        var holder = bike.Runtime.CreateObject("Backfire Effects", bike);
        var vfx = bike.AddComponent<BackfireVFX>();
        vfx.BackfireParticleModuleObject = holder;
        vfx.stopAcceleration_Particle = Flame(holder, "Throttle Release Flame", 12);
        vfx.shiftNext_Particle = Flame(holder, "Shift Flame", 16);
        for (var i = 0; i < BikeSoundClips.BackfireCount; i++)
            vfx.BfAudios.Add(BikeSoundRig.OneShot(holder, $"Backfire Audio {i + 1}", BikeSoundClips.Backfire(i), 0.85f));
        return vfx;
    }

    public static FourStrokeSmokeVFX BuildFourStrokeSmoke(SceneObject bike)
    {
        var holder = bike.Runtime.CreateObject("Smoke Effects", bike);
        var vfx = bike.AddComponent<FourStrokeSmokeVFX>();
        vfx.SmokeParticleModuleObject = holder;

        var puff = Emitter(holder, "Acceleration Puff");
        puff.Looping = false;
        puff.Duration = 0.25f;
        puff.BurstOnPlay = 8;
        puff.EmissionRate = 40f;
        puff.Lifetime = new FloatRange(0.6f, 1.1f);
        puff.StartSize = new FloatRange(0.3f, 0.5f);
        puff.EndSize = new FloatRange(1.6f, 2.6f);
        puff.StartColor = new Vector4(0.32f, 0.32f, 0.34f, 0.55f);
        puff.EndColor = new Vector4(0.6f, 0.6f, 0.62f, 0f);
        puff.SpreadAngle = 14f;
        puff.Drag = 2.5f;
        puff.InheritVelocity = 0.6f;
        puff.GravityModifier = -0.02f;
        puff.MaxParticles = 96;
        vfx.AcclerationSmokeParcicle = puff;

        var plume = Emitter(holder, "Idle Boost Smoke");
        plume.EmissionRate = 30f;
        plume.Lifetime = new FloatRange(0.8f, 1.4f);
        plume.StartSpeed = new FloatRange(3f, 5f);
        plume.StartSize = new FloatRange(0.3f, 0.45f);
        plume.EndSize = new FloatRange(1.5f, 2.2f);
        plume.StartColor = new Vector4(0.55f, 0.56f, 0.6f, 0.45f);
        plume.EndColor = new Vector4(0.75f, 0.76f, 0.8f, 0f);
        plume.SpreadAngle = 10f;
        plume.Drag = 1.5f;
        plume.GravityModifier = -0.03f;
        plume.MaxParticles = 96;
        vfx.IdleBoostSmokeParcicle = plume;
        return vfx;
    }

    public static TwoStrokeSmokeVFX BuildTwoStrokeSmoke(SceneObject bike)
    {
        var holder = bike.Runtime.CreateObject("Smoke Effects", bike);
        var vfx = bike.AddComponent<TwoStrokeSmokeVFX>();
        vfx.SmokeParticleModuleObject = holder;

        // Two-stroke oil smoke is the blue-white of burnt premix.
        var haze = Emitter(holder, "Idle Smoke");
        haze.EmissionRate = 8f;
        haze.Lifetime = new FloatRange(1.2f, 2f);
        haze.StartSize = new FloatRange(0.25f, 0.4f);
        haze.EndSize = new FloatRange(1.5f, 2.2f);
        haze.StartColor = new Vector4(0.74f, 0.78f, 0.86f, 0.35f);
        haze.EndColor = new Vector4(0.85f, 0.87f, 0.92f, 0f);
        haze.SpreadAngle = 18f;
        haze.Drag = 1f;
        haze.GravityModifier = -0.04f;
        haze.MaxParticles = 64;
        vfx.IdleSmokeParcicle = haze;

        var stream = Emitter(holder, "Acceleration Smoke");
        stream.EmissionRate = 45f;
        stream.Lifetime = new FloatRange(0.5f, 1f);
        stream.StartSize = new FloatRange(0.25f, 0.4f);
        stream.EndSize = new FloatRange(1.2f, 2f);
        stream.StartColor = new Vector4(0.68f, 0.72f, 0.8f, 0.45f);
        stream.EndColor = new Vector4(0.82f, 0.84f, 0.9f, 0f);
        stream.SpreadAngle = 12f;
        stream.Drag = 2f;
        stream.InheritVelocity = 0.5f;
        stream.GravityModifier = -0.02f;
        stream.MaxParticles = 128;
        vfx.AccelerationSmokeParcicle = stream;
        return vfx;
    }

    public static SlipVFX BuildSlip(SceneObject bike, Node? rearWheel = null)
    {
        var runtime = bike.Runtime;
        var vfx = bike.AddComponent<SlipVFX>();
        var smokeObject = runtime.CreateObject("Tyre Smoke", rearWheel?.Owner ?? bike);
        if (rearWheel is null) smokeObject.Node.LocalPosition = DefaultTyreContact;
        var smoke = smokeObject.AddComponent<ParticleEmitter>();
        smoke.Kind = ParticleKind.SoftSmoke;
        smoke.PlayOnEnable = true;
        smoke.EmissionRate = 0f;
        smoke.EmissionPerDistance = 0f;
        smoke.Lifetime = new FloatRange(1.2f, 2.2f);
        smoke.StartSpeed = new FloatRange(1f, 3f);
        smoke.Direction = new Vector3(0f, 0.6f, -1f);
        smoke.SpreadAngle = 35f;
        smoke.ShapeRadius = 0.3f;
        smoke.StartSize = new FloatRange(0.6f, 1f);
        smoke.EndSize = new FloatRange(3f, 5f);
        smoke.StartColor = new Vector4(0.85f, 0.85f, 0.86f, 0.5f);
        smoke.EndColor = new Vector4(0.93f, 0.93f, 0.94f, 0f);
        smoke.FadeIn = 0.08f;
        smoke.Drag = 1.2f;
        smoke.GravityModifier = -0.02f;
        smoke.MaxParticles = 300;
        vfx.SlipParticleSystem = smoke;

        var screech = BikeSoundRig.OneShot(smokeObject, "Tyre Screech", BikeSoundClips.Screech, 0f);
        screech.Loop = true;
        screech.PlayOnEnable = true;
        vfx.SlipAudioSource = screech;
        return vfx;
    }

    /// <summary>A short burst of flame: the holder's emitters are all built pointing out of the pipe.</summary>
    private static ParticleEmitter Flame(SceneObject holder, string name, int burst)
    {
        var flame = Emitter(holder, name);
        flame.Kind = ParticleKind.Flame;
        flame.Looping = false;
        flame.Duration = 0.05f;
        flame.BurstOnPlay = burst;
        flame.EmissionRate = 120f;
        flame.Lifetime = new FloatRange(0.08f, 0.16f);
        flame.StartSpeed = new FloatRange(12f, 20f);
        flame.StartSize = new FloatRange(0.25f, 0.4f);
        flame.EndSize = new FloatRange(0.6f, 0.9f);
        flame.StartColor = new Vector4(1f, 0.78f, 0.32f, 1f);
        flame.EndColor = new Vector4(1f, 0.22f, 0.04f, 0f);
        flame.SpreadAngle = 12f;
        flame.Drag = 6f;
        flame.InheritVelocity = 1f;
        flame.MaxParticles = 64;
        return flame;
    }

    private static ParticleEmitter Emitter(SceneObject holder, string name)
    {
        var emitter = holder.Runtime.CreateObject(name, holder).AddComponent<ParticleEmitter>();
        emitter.Kind = ParticleKind.SoftSmoke;
        emitter.Direction = OutOfThePipe;
        emitter.InheritVelocity = 0.8f;
        return emitter;
    }
}
