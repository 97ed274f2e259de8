// An attack-decay-sustain-release loudness shape, evaluated by time since the note began.
namespace Redline.Engine;

/// <summary>Times in seconds, sustain as a level 0..1. Stateless: ask for the level at any time.</summary>
public readonly record struct AdsrEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A near-instant rise and fall: a plain gate without clicks.</summary>
    public static readonly AdsrEnvelope Gate = new(0.004f, 0f, 1f, 0.01f);

    /// <summary>The level at time t for a note held for gateLength seconds, then released.</summary>
    public float Level(float t, float gateLength)
    {
        if (t < 0f) return 0f;
        if (t < gateLength) return HeldLevel(t);
        var release = Math.Max(Release, 0f);
        if (release <= 0f) return 0f;
        var since = t - gateLength;
        return since >= release ? 0f : HeldLevel(gateLength) * (1f - since / release);
    }

    /// <summary>Seconds from the start until silence for a note held gateLength seconds.</summary>
    public float TotalLength(float gateLength) => Math.Max(gateLength, 0f) + Math.Max(Release, 0f);

    private float HeldLevel(float t)
    {
        var attack = Math.Max(Attack, 0f);
        var decay = Math.Max(Decay, 0f);
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1f - (1f - sustain) * (t / decay);
        return sustain;
    }
}
