// The one player of the menu music and the interface sounds, alive from the intro to the end of the run.
using System.Collections;
using Redline.Engine;

namespace Redline.Game.Audio;

/// <summary>
/// Created in the intro scene on an object that survives scene loads, so the menus and the gameplay scene
/// reach the same twelve sources. <see cref="Build"/> makes the object with one child per source and the
/// synthesised clips. Without a sound device every call still works, silently.
/// </summary>
[PresentationOnly]
public sealed class UI_SoundVFX : Component
{
    public const string ObjectName = "UI SOUND VFX";
    public const float FadeStep = 0.1f;
    public const float FadeInterval = 0.1f;

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<UI_SoundVFX?> instance = new();
    private TimedSequence? _fade;
    private Task<AudioClip>? _themeRender;
    private bool _themeWanted;

    public static UI_SoundVFX? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public AudioSource? musicThemeSource;
    public AudioSource? menuButtonSource;
    public AudioSource? returnButtonSource;
    public AudioSource? inMenuButtonSource;
    public AudioSource? menuTabButtonSource;
    public AudioSource? itemButtonSource;
    public AudioSource? failedItemButtonSource;
    public AudioSource? CancelButtonSource;
    public AudioSource? OutroLabelOpen;
    public AudioSource? OutroHeaderOpen;
    public AudioSource? OutroButtonOpen;
    public AudioSource? MessengerReceivedAudio;

    /// <summary>True while the theme's fade-out runs.</summary>
    public bool IsFading => _fade is { IsRunning: true };

    /// <summary>The theme clip is rendered and on its source.</summary>
    public bool ThemeReady => musicThemeSource?.Clip is not null;

    /// <summary>Builds the sound object with its twelve sources and clips (call inside a scene builder).</summary>
    public static UI_SoundVFX Build(Runtime runtime)
    {
        var root = runtime.CreateObject(ObjectName);
        var sound = root.AddComponent<UI_SoundVFX>();
        AudioSource Source(string name, AudioClip clip, float volume = 1f)
        {
            var source = runtime.CreateObject(name, root).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volume;
            return source;
        }
        sound.musicThemeSource = runtime.CreateObject("Music Theme", root).AddComponent<AudioSource>();
        sound.musicThemeSource.Loop = true;
        sound.musicThemeSource.IsMusic = true;
        // Rendering the theme costs a few hundred milliseconds of CPU and megabytes: not for a run nobody hears.
        if (runtime.Presents)
        {
            var theme = MenuTheme.Prepare();
            if (theme.IsCompletedSuccessfully) sound.musicThemeSource.Clip = theme.Result;
            else sound._themeRender = theme;
        }
        sound.menuButtonSource = Source("Menu Button", InterfaceSounds.Menu);
        sound.returnButtonSource = Source("Return Button", InterfaceSounds.Return);
        sound.inMenuButtonSource = Source("In Menu Button", InterfaceSounds.InMenu);
        sound.menuTabButtonSource = Source("Menu Tab Button", InterfaceSounds.MenuTab);
        sound.itemButtonSource = Source("Item Button", InterfaceSounds.Item);
        sound.failedItemButtonSource = Source("Failed Item Button", InterfaceSounds.FailedItem);
        sound.CancelButtonSource = Source("Cancel Button", InterfaceSounds.Cancel);
        sound.OutroLabelOpen = Source("Outro Label Open", InterfaceSounds.OutroLabel);
        sound.OutroHeaderOpen = Source("Outro Header Open", InterfaceSounds.OutroHeader);
        sound.OutroButtonOpen = Source("Outro Button Open", InterfaceSounds.OutroButton);
        sound.MessengerReceivedAudio = Source("Messenger Received", InterfaceSounds.MessageReceived, 0.8f);
        return sound;
    }

    /// <summary>When created: publish; the object survives scene loads. A second one steps aside for the first.</summary>
    protected override void OnCreated()
    {
        if (instance[Runtime] is { IsDestroyed: false } running && running != this)
        {
            Log.Warning($"a second {nameof(UI_SoundVFX)} on '{Name}' was removed; the first one keeps playing");
            SceneObject.Destroy();
            return;
        }
        SceneObject.SurviveSceneLoads();
        instance[Runtime] = this;
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Each frame until the theme is rendered: put it on its source, and start it if it was asked for.</summary>
    protected override void OnFrame()
    {
        if (_themeRender is not { IsCompleted: true } render) return;
        _themeRender = null;
        if (!render.IsCompletedSuccessfully)
        {
            Log.Error($"the menu theme could not be made: {render.Exception?.GetBaseException().Message}; the menus stay silent");
            return;
        }
        if (musicThemeSource is null) return;
        musicThemeSource.Clip = render.Result;
        if (_themeWanted) musicThemeSource.Play();
    }

    /// <summary>Starts the theme at full volume; a fade still running from the last scene is cancelled first.</summary>
    public void PlayThemeMusic()
    {
        StopSequence(_fade);
        _fade = null;
        if (musicThemeSource is null) return;
        musicThemeSource.Volume = 1f;
        _themeWanted = true;
        // Still rendering: it starts the frame it is ready.
        if (musicThemeSource.Clip is not null) musicThemeSource.Play();
    }

    /// <summary>Fades the theme out: every 0.1 s the volume drops by 0.1, then the music stops (1.1 s from full volume).</summary>
    public void StopThemeMusic()
    {
        if (musicThemeSource is null) return;
        _themeWanted = false;
        StopSequence(_fade);
        _fade = StartSequence(FadeTheme(musicThemeSource));
    }

    private static IEnumerator FadeTheme(AudioSource music)
    {
        while (true)
        {
            yield return new WaitForSeconds(FadeInterval);
            if (music.Volume == 0f) break;
            // Tenths summed in floats miss zero by a hair; snap so the fade takes exactly ten steps from full.
            var next = music.Volume - FadeStep;
            music.Volume = next < FadeStep * 0.01f ? 0f : next;
        }
        music.Stop();
    }

    public void PlayMenuButtonAudio() => Play(menuButtonSource);
    public void PlayReturnButtonAudio() => Play(returnButtonSource);
    public void PlayInMenuButtonAudio() => Play(inMenuButtonSource);
    public void PlayMenuTabButtonAudio() => Play(menuTabButtonSource);
    public void PlayItemButtonAudio() => Play(itemButtonSource);
    public void PlayFailedItemButtonAudio() => Play(failedItemButtonSource);
    public void PlayCancelItemButtonAudio() => Play(CancelButtonSource);
    public void PlayOutroLabelOpen() => Play(OutroLabelOpen);
    public void PlayOutroHeaderOpen() => Play(OutroHeaderOpen);
    public void PlayOutroButtonOpen() => Play(OutroButtonOpen);
    public void PlayMessengerReceivedAudio() => Play(MessengerReceivedAudio);

    private static void Play(AudioSource? source) => source?.Play();
}
