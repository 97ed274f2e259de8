// The play state of one sound inside a source: the main clip or generator, or one one-shot.
namespace Redline.Engine;

internal struct AudioVoice
{
    public AudioClip? Clip;
    /// <summary>Read position in clip frames (fractional, pitch moves it by more or less than one a frame).</summary>
    public double Position;
    /// <summary>Extra gain of a one-shot; 1 for the main voice.</summary>
    public float Gain;
    public bool Active;
    /// <summary>Gains applied at the end of the last render, so changes ramp instead of clicking.</summary>
    public float LastLeft, LastRight;
    public bool HasLastGain;

    public void Start(AudioClip? clip, float gain)
    {
        Clip = clip;
        Position = 0;
        Gain = gain;
        Active = true;
        HasLastGain = false;
    }

    public void Silence()
    {
        Active = false;
        Position = 0;
        HasLastGain = false;
    }

    /// <summary>Moves the position by a number of clip frames without producing sound; false once a one-time clip ends.</summary>
    public bool Skip(double frames, bool loop)
    {
        if (Clip is null) return true;
        var length = Clip.Frames;
        if (length == 0) { Silence(); return false; }
        Position += frames;
        if (Position < length) return true;
        if (!loop) { Silence(); return false; }
        Position %= length;
        return true;
    }
}
