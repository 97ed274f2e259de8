// Plays the gear-change sounds after the bike shifts.
using Redline.Engine;

namespace Redline.Game.Bike.Presentation.Sound;

/// <summary>Optional component on a bike object; the bike calls it right after an automatic shift.</summary>
public sealed class ShiftSoundVFX : Component
{
    /// <summary>Played after an up-shift.</summary>
    public AudioSource? NextGearAudio;
    /// <summary>Played after a down-shift.</summary>
    public AudioSource? PreGearAudio;

    private bool _warned;

    public void PlayNextGearAudio() => Play(NextGearAudio, "next-gear");

    public void PlayPreGearAudio() => Play(PreGearAudio, "previous-gear");

    private void Play(AudioSource? source, string which)
    {
        if (source is { IsDestroyed: false })
        {
            source.Play();
            return;
        }
        if (!_warned) Log.Warning($"shift sound on '{Name}' has no {which} audio source");
        _warned = true;
    }
}
