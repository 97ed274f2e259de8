// The player's volumes on the runtime's mixer, from start-up on and at every change.
using Redline.Engine;
using Redline.Game.Data.Settings;

namespace Redline.Game.Flow;

/// <summary>On the game thread's object, which lives from the intro to the end of the run.</summary>
public sealed class SettingsAudio : Component
{
    protected override void OnEnabled()
    {
        PlayerSettings.Changed += Apply;
        Apply();
    }

    protected override void OnDisabled() => PlayerSettings.Changed -= Apply;

    /// <summary>Sets the mixer's master, music and effects volumes to the stored ones.</summary>
    public void Apply()
    {
        var s = PlayerSettings.Current;
        var mixer = Runtime.Audio;
        mixer.MasterVolume = s.MasterVolume;
        mixer.MusicVolume = s.MusicVolume;
        mixer.EffectsVolume = s.EffectsVolume;
    }
}
