// The bike's synthesised one-shot and loop sounds: gear clunks, backfire bangs, the tyre screech and impacts.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>Built once on first use and shared (clips are immutable), at 48 kHz; the mixer resamples them.</summary>
public static class BikeSoundClips
{
    /// <summary>How many different backfire bangs there are; a bike plays them in turn.</summary>
    public const int BackfireCount = 3;

    private static readonly Lazy<AudioClip> _shiftUp = new(BuildShiftUp);
    private static readonly Lazy<AudioClip> _shiftDown = new(BuildShiftDown);
    private static readonly Lazy<AudioClip> _screech = new(BuildScreech);
    private static readonly Lazy<AudioClip> _impact = new(BuildImpact);
    private static readonly Lazy<AudioClip>[] _backfires =
    {
        new(() => BuildBackfire(0)), new(() => BuildBackfire(1)), new(() => BuildBackfire(2)),
    };

    /// <summary>The dogs of the next gear snapping in: a dull clunk under a short metallic click.</summary>
    public static AudioClip ShiftUp => HeardClip.Of(_shiftUp);
    /// <summary>A down-shift: a softer clunk with a second click as the lever returns.</summary>
    public static AudioClip ShiftDown => HeardClip.Of(_shiftDown);
    /// <summary>A rear tyre screeching on tarmac; loops without a seam.</summary>
    public static AudioClip Screech => HeardClip.Of(_screech);
    /// <summary>Metal and plastic hitting the road: a thud with a crunch.</summary>
    public static AudioClip Impact => HeardClip.Of(_impact);

    /// <summary>One of the backfire bangs (index wraps).</summary>
    public static AudioClip Backfire(int index) => HeardClip.Of(_backfires[((index % BackfireCount) + BackfireCount) % BackfireCount]);

    private static AudioClip BuildShiftUp() => new ToneBuilder("shift up")
        .Tone(Waveform.Sine, 110f, 62f).Duration(0.05f).Envelope(0.001f, 0.05f, 0f, 0.03f).Gain(0.55f)
        .Noise(NoiseColor.Brown, 11).Duration(0.04f).Envelope(0.001f, 0.04f, 0f, 0.02f).LowPass(900f).Gain(0.5f)
        .Noise(NoiseColor.White, 12).Duration(0.012f).Envelope(0.0005f, 0.012f, 0f, 0.006f).BandPass(3200f, 3f).Gain(0.45f)
        .Tone(Waveform.Triangle, 1850f).Duration(0.02f).Envelope(0.0005f, 0.02f, 0f, 0.02f).Gain(0.08f)
        .Build();

    private static AudioClip BuildShiftDown() => new ToneBuilder("shift down")
        .Tone(Waveform.Sine, 95f, 58f).Duration(0.05f).Envelope(0.001f, 0.05f, 0f, 0.03f).Gain(0.45f)
        .Noise(NoiseColor.White, 21).Duration(0.01f).Envelope(0.0005f, 0.01f, 0f, 0.005f).BandPass(2600f, 3f).Gain(0.4f)
        .Noise(NoiseColor.White, 22).Delay(0.07f).Duration(0.008f).Envelope(0.0005f, 0.008f, 0f, 0.005f).BandPass(3600f, 4f).Gain(0.25f)
        .Tone(Waveform.Triangle, 1500f).Duration(0.018f).Envelope(0.0005f, 0.018f, 0f, 0.015f).Gain(0.06f)
        .Build();

    private static AudioClip BuildBackfire(int variant)
    {
        // Each bang differs in pitch, body and tail, so repeated pops do not sound like one sample.
        var pitch = 1f + 0.12f * variant;
        var seed = 100u + (uint)variant * 7u;
        return new ToneBuilder($"backfire {variant + 1}")
            .Noise(NoiseColor.Brown, seed).Duration(0.09f + 0.02f * variant).Envelope(0.0008f, 0.1f, 0f, 0.06f).LowPass(1400f * pitch).Gain(1.1f)
            .Tone(Waveform.Sine, 85f * pitch, 38f).Duration(0.09f).Envelope(0.001f, 0.09f, 0f, 0.05f).Gain(0.7f)
            .Noise(NoiseColor.White, seed + 1).Duration(0.02f).Envelope(0.0003f, 0.02f, 0f, 0.01f).BandPass(2200f * pitch, 1.2f).Gain(0.6f)
            .Noise(NoiseColor.White, seed + 2).Delay(0.03f + 0.01f * variant).Duration(0.05f).Envelope(0.0005f, 0.05f, 0f, 0.03f).BandPass(3800f, 2f).Gain(0.25f)
            .Build();
    }

    private static AudioClip BuildScreech() => new ToneBuilder("tyre screech")
        .Noise(NoiseColor.White, 31).Duration(2.2f).Envelope(0f, 0f, 1f, 0f).BandPass(1150f, 7f).Gain(0.9f)
        .Noise(NoiseColor.Pink, 32).Duration(2.2f).Envelope(0f, 0f, 1f, 0f).BandPass(2400f, 3f).Gain(0.25f)
        .Tone(Waveform.Triangle, 980f).Vibrato(6.5f, 0.5f).Duration(2.2f).Envelope(0f, 0f, 1f, 0f).LowPass(2500f).Gain(0.12f)
        .LoopCrossfade(0.4f)
        .Build();

    private static AudioClip BuildImpact() => new ToneBuilder("impact")
        .Noise(NoiseColor.Brown, 41).Duration(0.12f).Envelope(0.001f, 0.14f, 0f, 0.08f).LowPass(700f).Gain(1f)
        .Tone(Waveform.Sine, 70f, 42f).Duration(0.1f).Envelope(0.001f, 0.12f, 0f, 0.06f).Gain(0.6f)
        .Noise(NoiseColor.White, 42).Duration(0.06f).Envelope(0.0005f, 0.07f, 0f, 0.05f).BandPass(1900f, 1.5f).Gain(0.45f)
        .Noise(NoiseColor.White, 43).Delay(0.025f).Duration(0.05f).Envelope(0.0005f, 0.05f, 0f, 0.04f).BandPass(4200f, 2.5f).Gain(0.2f)
        .Build();
}
