// The engine-sound player: a component that voices an engine from its RPM through the audio source beside it.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>
/// Streams an <see cref="EngineSoundSynth"/> through the <see cref="AudioSource"/> on its object (added when
/// missing), looping from the moment it is enabled. The bike's <see cref="ExhaustSoundVFX"/> sets the five
/// controls once a frame; the mixer pulls samples whenever it renders. Headless, with no sound device, the
/// controls are still kept and the source still counts as playing, but nothing is synthesised.
/// </summary>
public sealed class EngineSoundPlayer : Component, IAudioGenerator
{
    private readonly EngineSoundSynth _synth;
    private bool _warnedValue;

    public EngineSoundPlayer()
    {
        // Each engine gets its own random stream, so two bikes at one RPM never fire in lockstep; drawn from the
        // runtime's sequence, so a sound depends on its own runtime only, not on what other runtimes made before.
        _synth = new EngineSoundSynth(EngineVoicing.FourStroke, Runtime.SeedForNewComponent(0x51ED270Bu));
    }

    /// <summary>The signal generator itself (offline rendering and tests).</summary>
    public EngineSoundSynth Synth => _synth;

    /// <summary>Restarts this engine's random variations from a seed, for a repeatable sound (tests, tools).</summary>
    public uint Seed { set => _synth.Reseed(value); }

    /// <summary>The source this player streams through; set when the component is created.</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>The engine's character; setting it restarts the sound.</summary>
    public EngineVoicing Voicing { get => _synth.Voicing; set => _synth.Voicing = value; }

    /// <summary>Firing once (two-stroke) or every second (four-stroke) revolution: picks the matching voicing.</summary>
    public EngineCycle Cycle
    {
        get => _synth.Voicing.Cycle;
        set { if (value != _synth.Voicing.Cycle) _synth.Voicing = EngineVoicing.For(value); }
    }

    /// <summary>Current engine RPM, 0..10000 (clamped).</summary>
    public float RPM { get => _synth.Rpm; set => _synth.Rpm = Checked(value, nameof(RPM)); }

    /// <summary>Level of this engine, 0..4 (1 = the voicing's own level).</summary>
    public float MasterVolume { get => _synth.MasterVolume; set => _synth.MasterVolume = Checked(value, nameof(MasterVolume)); }

    /// <summary>Multiplies the firing rate and the resonances.</summary>
    public float PitchMultiplier { get => _synth.PitchMultiplier; set => _synth.PitchMultiplier = Checked(value, nameof(PitchMultiplier)); }

    /// <summary>Throttle pressed: the engine is under load and sounds harder.</summary>
    public bool Throttle { get => _synth.Throttle; set => _synth.Throttle = value; }

    /// <summary>Another rider's engine: the quieter, far-away variant.</summary>
    public bool Opponent { get => _synth.Opponent; set => _synth.Opponent = value; }

    /// <summary>The mixer's pull: one chunk of the engine's sound (no allocation).</summary>
    public void Generate(Span<float> mono, int sampleRate) => _synth.Generate(mono, sampleRate);

    /// <summary>When created: takes the audio source beside it (or adds one) and makes it stream this engine.</summary>
    protected override void OnCreated()
    {
        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        source.Generator = this;
        source.Loop = true;
        source.PlayOnEnable = true;
        Source = source;
        if (source.IsActiveAndEnabled && !source.IsPlaying) source.Play();
    }

    /// <summary>Each time enabled: the engine sounds again (a disabled source was stopped).</summary>
    protected override void OnEnabled()
    {
        if (Source is { IsActiveAndEnabled: true, IsPlaying: false } source) source.Play();
    }

    private float Checked(float value, string what)
    {
        if (float.IsFinite(value)) return value;
        if (!_warnedValue) Log.Warning($"engine sound on '{Name}' ignored {what} = {value}");
        _warnedValue = true;
        return float.NaN; // the synthesiser keeps its last value for NaN
    }
}
