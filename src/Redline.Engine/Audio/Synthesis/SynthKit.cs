// Small conversions shared by sound design code: semitones, decibels and note numbers.
namespace Redline.Engine;

public static class SynthKit
{
    /// <summary>The frequency ratio of an interval (12 = an octave up, -12 = down).</summary>
    public static float Semitones(float semitones) => MathF.Pow(2f, semitones / 12f);

    /// <summary>Decibels to a linear gain (-6 dB ≈ 0.5).</summary>
    public static float DecibelsToGain(float decibels) => MathF.Pow(10f, decibels / 20f);

    public static float GainToDecibels(float gain) => gain <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(gain);

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteToHz(float note) => 440f * Semitones(note - 69f);

    /// <summary>A clip of one steady tone: a test signal or a plain beep.</summary>
    public static AudioClip Tone(string name, Waveform waveform, float hz, float seconds, float gain = 0.5f, int sampleRate = 48000)
        => new ToneBuilder(name).Tone(waveform, hz).Duration(seconds).Envelope(AdsrEnvelope.Gate).Gain(gain).Build(sampleRate);
}
