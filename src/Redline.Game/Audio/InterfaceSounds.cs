// The menu's interface sounds, synthesised once per process at first use: clicks, confirms, stingers and chimes.
using Redline.Engine;

namespace Redline.Game.Audio;

/// <summary>
/// Eleven short clips in one family: bright square and triangle blips tuned to A minor, so every sound of the
/// menus sits in the key of the theme. Clips are immutable and shared by every runtime.
/// </summary>
public static class InterfaceSounds
{
    public const int SampleRate = 48000;

    private static readonly Lazy<AudioClip> _menu = new(BuildMenu);
    private static readonly Lazy<AudioClip> _return = new(BuildReturn);
    private static readonly Lazy<AudioClip> _inMenu = new(BuildInMenu);
    private static readonly Lazy<AudioClip> _tab = new(BuildTab);
    private static readonly Lazy<AudioClip> _item = new(BuildItem);
    private static readonly Lazy<AudioClip> _failedItem = new(BuildFailedItem);
    private static readonly Lazy<AudioClip> _cancel = new(BuildCancel);
    private static readonly Lazy<AudioClip> _outroLabel = new(BuildOutroLabel);
    private static readonly Lazy<AudioClip> _outroHeader = new(BuildOutroHeader);
    private static readonly Lazy<AudioClip> _outroButton = new(BuildOutroButton);
    private static readonly Lazy<AudioClip> _messageReceived = new(BuildMessageReceived);

    /// <summary>A confident two-note rise: starting a race, restarting.</summary>
    public static AudioClip Menu => HeardClip.Of(_menu);
    /// <summary>The rise played backwards, lower: going home.</summary>
    public static AudioClip Return => HeardClip.Of(_return);
    /// <summary>A soft short click for moving around the menus.</summary>
    public static AudioClip InMenu => HeardClip.Of(_inMenu);
    /// <summary>A high dry tick for tabs and panels.</summary>
    public static AudioClip MenuTab => HeardClip.Of(_tab);
    /// <summary>A plucked note for picking an item (bike, avatar, part).</summary>
    public static AudioClip Item => HeardClip.Of(_item);
    /// <summary>A low double buzz: the item cannot be taken.</summary>
    public static AudioClip FailedItem => HeardClip.Of(_failedItem);
    /// <summary>A falling sweep for backing out.</summary>
    public static AudioClip Cancel => HeardClip.Of(_cancel);
    /// <summary>A whoosh that lands on a ping: a result line appearing.</summary>
    public static AudioClip OutroLabel => HeardClip.Of(_outroLabel);
    /// <summary>A low hit under a bright chord: the result header.</summary>
    public static AudioClip OutroHeader => HeardClip.Of(_outroHeader);
    /// <summary>A round pop: the result buttons appearing.</summary>
    public static AudioClip OutroButton => HeardClip.Of(_outroButton);
    /// <summary>A two-tone chime: a chat message arrived.</summary>
    public static AudioClip MessageReceived => HeardClip.Of(_messageReceived);

    /// <summary>Every clip with the name of the source that plays it, in the order of the sound object's sources.</summary>
    public static IEnumerable<AudioClip> All =>
        [Menu, Return, InMenu, MenuTab, Item, FailedItem, Cancel, OutroLabel, OutroHeader, OutroButton, MessageReceived];

    private static float Note(float midi) => SynthKit.NoteToHz(midi);

    // A4 = 69, E5 = 76, A5 = 81, C6 = 84, E6 = 88.
    private static AudioClip BuildMenu() => new ToneBuilder("ui-menu")
        .Tone(Waveform.Square, Note(76)).Duration(0.05f).Envelope(0.002f, 0.04f, 0.3f, 0.04f).PulseWidth(0.3f).LowPass(4200).Gain(0.22f)
        .Tone(Waveform.Square, Note(81)).Delay(0.06f).Duration(0.1f).Envelope(0.002f, 0.08f, 0.35f, 0.12f).PulseWidth(0.3f).LowPass(5200).Gain(0.24f)
        .Tone(Waveform.Triangle, Note(93)).Delay(0.06f).Duration(0.06f).Envelope(0.001f, 0.05f, 0f, 0.08f).Gain(0.12f)
        .Build(SampleRate);

    private static AudioClip BuildReturn() => new ToneBuilder("ui-return")
        .Tone(Waveform.Square, Note(81)).Duration(0.05f).Envelope(0.002f, 0.04f, 0.3f, 0.04f).PulseWidth(0.35f).LowPass(3800).Gain(0.2f)
        .Tone(Waveform.Square, Note(74)).Delay(0.06f).Duration(0.12f).Envelope(0.002f, 0.1f, 0.3f, 0.14f).PulseWidth(0.35f).LowPass(3200).Gain(0.22f)
        .Build(SampleRate);

    private static AudioClip BuildInMenu() => new ToneBuilder("ui-in-menu")
        .Tone(Waveform.Triangle, Note(88), Note(84)).Duration(0.025f).Envelope(0.001f, 0.02f, 0f, 0.03f).Gain(0.3f)
        .Noise(NoiseColor.White, 11).Duration(0.008f).Envelope(0.0005f, 0.006f, 0f, 0.004f).HighPass(3000).Gain(0.08f)
        .Build(SampleRate);

    private static AudioClip BuildTab() => new ToneBuilder("ui-tab")
        .Tone(Waveform.Square, Note(96)).Duration(0.012f).Envelope(0.0005f, 0.01f, 0f, 0.015f).PulseWidth(0.2f).LowPass(7000).Gain(0.14f)
        .Noise(NoiseColor.White, 23).Duration(0.01f).Envelope(0.0005f, 0.008f, 0f, 0.006f).BandPass(6000, 1.2f).Gain(0.12f)
        .Build(SampleRate);

    private static AudioClip BuildItem() => new ToneBuilder("ui-item")
        .Tone(Waveform.Saw, Note(81)).Duration(0.02f).Envelope(0.001f, 0.015f, 0.4f, 0.22f).LowPass(6000, 900).Gain(0.18f)
        .Tone(Waveform.Sine, Note(93)).Duration(0.02f).Envelope(0.001f, 0.02f, 0.3f, 0.16f).Gain(0.12f)
        .Build(SampleRate);

    private static AudioClip BuildFailedItem() => new ToneBuilder("ui-failed-item")
        .Tone(Waveform.Saw, 110f).Duration(0.07f).Envelope(0.002f, 0.02f, 0.8f, 0.03f).LowPass(1400).Gain(0.24f)
        .Tone(Waveform.Saw, 104f).Delay(0.11f).Duration(0.09f).Envelope(0.002f, 0.02f, 0.8f, 0.05f).LowPass(1200).Gain(0.24f)
        .Tone(Waveform.Square, 55f).Duration(0.2f).Envelope(0.002f, 0.1f, 0.4f, 0.06f).LowPass(500).Gain(0.16f)
        .Build(SampleRate);

    private static AudioClip BuildCancel() => new ToneBuilder("ui-cancel")
        .Tone(Waveform.Triangle, Note(84), Note(64)).Duration(0.12f).Envelope(0.002f, 0.05f, 0.6f, 0.06f).Gain(0.3f)
        .Tone(Waveform.Square, Note(72), Note(52)).Duration(0.12f).Envelope(0.002f, 0.05f, 0.4f, 0.05f).PulseWidth(0.25f).LowPass(2600).Gain(0.08f)
        .Build(SampleRate);

    private static AudioClip BuildOutroLabel() => new ToneBuilder("ui-outro-label")
        .Noise(NoiseColor.Pink, 5).Duration(0.18f).Envelope(0.12f, 0.04f, 0.5f, 0.08f).BandPass(800, 1.5f, 5200).Gain(0.35f)
        .Tone(Waveform.Triangle, Note(88)).Delay(0.17f).Duration(0.03f).Envelope(0.001f, 0.03f, 0.2f, 0.25f).Gain(0.22f)
        .Tone(Waveform.Sine, Note(100)).Delay(0.17f).Duration(0.02f).Envelope(0.001f, 0.02f, 0.1f, 0.2f).Gain(0.1f)
        .Build(SampleRate);

    private static AudioClip BuildOutroHeader() => new ToneBuilder("ui-outro-header")
        .Tone(Waveform.Sine, 140f, 42f).Duration(0.22f).Envelope(0.001f, 0.2f, 0f, 0.15f).Sweep(42f, 0.18f).Gain(0.6f)
        .Noise(NoiseColor.Brown, 9).Duration(0.05f).Envelope(0.001f, 0.05f, 0f, 0.1f).LowPass(1800).Gain(0.35f)
        .Tone(Waveform.Saw, Note(69)).Duration(0.05f).Envelope(0.003f, 0.05f, 0.5f, 0.5f).LowPass(3200, 700).Gain(0.1f)
        .Tone(Waveform.Saw, Note(72)).Duration(0.05f).Envelope(0.003f, 0.05f, 0.5f, 0.5f).LowPass(3200, 700).Gain(0.1f)
        .Tone(Waveform.Saw, Note(76)).Duration(0.05f).Envelope(0.003f, 0.05f, 0.5f, 0.5f).LowPass(3200, 700).Gain(0.1f)
        .Tone(Waveform.Triangle, Note(93)).Duration(0.04f).Envelope(0.002f, 0.04f, 0.3f, 0.4f).Gain(0.12f)
        .Build(SampleRate);

    private static AudioClip BuildOutroButton() => new ToneBuilder("ui-outro-button")
        .Tone(Waveform.Sine, Note(69), Note(81)).Duration(0.04f).Envelope(0.001f, 0.035f, 0f, 0.05f).Sweep(Note(81), 0.03f).Gain(0.4f)
        .Noise(NoiseColor.White, 3).Duration(0.006f).Envelope(0.0005f, 0.005f, 0f, 0.004f).BandPass(2500, 1f).Gain(0.1f)
        .Build(SampleRate);

    private static AudioClip BuildMessageReceived() => new ToneBuilder("ui-message-received")
        .Tone(Waveform.Sine, Note(88)).Duration(0.04f).Envelope(0.002f, 0.04f, 0.4f, 0.18f).Gain(0.26f)
        .Tone(Waveform.Triangle, Note(88)).Duration(0.04f).Envelope(0.002f, 0.04f, 0.2f, 0.12f).Gain(0.08f)
        .Tone(Waveform.Sine, Note(93)).Delay(0.09f).Duration(0.05f).Envelope(0.002f, 0.05f, 0.4f, 0.3f).Gain(0.26f)
        .Tone(Waveform.Triangle, Note(93)).Delay(0.09f).Duration(0.05f).Envelope(0.002f, 0.05f, 0.2f, 0.2f).Gain(0.08f)
        .Build(SampleRate);
}
