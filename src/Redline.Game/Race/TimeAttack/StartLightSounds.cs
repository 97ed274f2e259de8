// The start light's four sounds, synthesised once: a ticking count-in, two beeps for red and yellow, a long high tone for green.
using Redline.Engine;

namespace Redline.Game.Race.TimeAttack;

/// <summary>
/// Keeps each clip in a Lazy, so its ToneBuilder recipe runs when the value is first needed and the
/// result is then reused. The properties pass the Lazy itself to HeardClip.Of, and
/// TimeAttackHud.BuildLight reads them to fill the light's audio sources.
/// </summary>
public static class StartLightSounds
{
    public const int SampleRate = 48000;

    /// <summary>
    /// Ticks start at 0, 0.18 and 0.36 s, so the last one falls before TimeAttackLight.EndIntroAt
    /// (0.5 s).
    /// </summary>
    private static readonly Lazy<AudioClip> _counting = new(() => new ToneBuilder("light-counting")
        .Tone(Waveform.Square, SynthKit.NoteToHz(84)).Duration(0.015f).Envelope(0.001f, 0.012f, 0f, 0.01f).PulseWidth(0.25f).LowPass(5000).Gain(0.16f)
        .Tone(Waveform.Square, SynthKit.NoteToHz(84)).Delay(0.18f).Duration(0.015f).Envelope(0.001f, 0.012f, 0f, 0.01f).PulseWidth(0.25f).LowPass(5000).Gain(0.16f)
        .Tone(Waveform.Square, SynthKit.NoteToHz(84)).Delay(0.36f).Duration(0.015f).Envelope(0.001f, 0.012f, 0f, 0.01f).PulseWidth(0.25f).LowPass(5000).Gain(0.16f)
        .Build(SampleRate));

    private static readonly Lazy<AudioClip> _red = new(() => Beep("light-red", 69, 0.18f));
    private static readonly Lazy<AudioClip> _yellow = new(() => Beep("light-yellow", 69, 0.18f));
    /// <summary>
    /// Two layers start together: note 81, twelve above the beeps' 69, and a sine twelve higher at
    /// half the gain.
    /// </summary>
    private static readonly Lazy<AudioClip> _green = new(() => new ToneBuilder("light-green")
        .Tone(Waveform.Square, SynthKit.NoteToHz(81)).Duration(0.55f).Envelope(0.003f, 0.1f, 0.7f, 0.25f).PulseWidth(0.4f).LowPass(4200).Gain(0.24f)
        .Tone(Waveform.Sine, SynthKit.NoteToHz(93)).Duration(0.5f).Envelope(0.003f, 0.2f, 0.4f, 0.25f).Gain(0.12f)
        .Build(SampleRate));

    public static AudioClip Counting => HeardClip.Of(_counting);
    public static AudioClip Red => HeardClip.Of(_red);
    public static AudioClip Yellow => HeardClip.Of(_yellow);
    public static AudioClip Green => HeardClip.Of(_green);

    /// <summary>
    /// Shared by red and yellow, so a change here alters both; the name also names the source's
    /// scene object in TimeAttackHud.
    /// </summary>
    private static AudioClip Beep(string name, int note, float seconds) => new ToneBuilder(name)
        .Tone(Waveform.Square, SynthKit.NoteToHz(note)).Duration(seconds).Envelope(0.003f, 0.05f, 0.6f, 0.08f).PulseWidth(0.4f).LowPass(3000).Gain(0.22f)
        .Build(SampleRate);
}
