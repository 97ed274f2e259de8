// Adds a bike's sound components to its object: the engine-sound player and its driver, the gear clunks and the impact sound.
using Redline.Engine;
using Redline.Game.Bike.Simulation;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>What <see cref="BikeSoundRig.Build"/> made, for the bike builder to keep or adjust.</summary>
public sealed record BikeSounds(ExhaustSoundVFX Exhaust, EngineSoundPlayer Engine, ShiftSoundVFX Shift, CollisionSoundVFX Collision);

public static class BikeSoundRig
{
    /// <summary>The engine voicing for a kind of engine: the two-stroke fires every revolution, the rest every second.</summary>
    public static EngineCycle CycleOf(EngineType engineType) => engineType == EngineType.TwoStroke ? EngineCycle.TwoStroke : EngineCycle.FourStroke;

    /// <summary>
    /// Adds the sound components to a bike object: "Engine Sound", "Shift Up Audio", "Shift Down Audio" and
    /// "Impact Audio" children, each source spatial, and <see cref="ExhaustSoundVFX"/>, <see cref="ShiftSoundVFX"/>
    /// and <see cref="CollisionSoundVFX"/> on the bike itself. Call it inside the bike's template build.
    /// </summary>
    public static BikeSounds Build(SceneObject bike, EngineType engineType)
    {
        var runtime = bike.Runtime;
        var engineObject = runtime.CreateObject("Engine Sound", bike);
        var engineSource = SoundSpace.MakeSpatial(engineObject.AddComponent<AudioSource>());
        var player = engineObject.AddComponent<EngineSoundPlayer>();
        player.Cycle = CycleOf(engineType);
        // The engine runs from the moment the bike exists; until it rides it idles at the base level.
        engineSource.Loop = true;
        engineSource.PlayOnEnable = true;
        engineSource.Generator = player;

        var exhaust = bike.AddComponent<ExhaustSoundVFX>();
        exhaust.engineSoundPlayer = player;

        var shift = bike.AddComponent<ShiftSoundVFX>();
        shift.NextGearAudio = OneShot(bike, "Shift Up Audio", BikeSoundClips.ShiftUp, 0.8f);
        shift.PreGearAudio = OneShot(bike, "Shift Down Audio", BikeSoundClips.ShiftDown, 0.65f);

        var collision = bike.AddComponent<CollisionSoundVFX>();
        collision.audioSource = OneShot(bike, "Impact Audio", BikeSoundClips.Impact, 1f);

        return new BikeSounds(exhaust, player, shift, collision);
    }

    /// <summary>A child object with a spatial source holding one clip, played on demand.</summary>
    public static AudioSource OneShot(SceneObject parent, string name, AudioClip clip, float volume)
    {
        var source = SoundSpace.MakeSpatial(parent.Runtime.CreateObject(name, parent).AddComponent<AudioSource>());
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }
}
