// The interface sound object: twelve sources with their clips, the theme at full volume, its fade and its restart.
using Redline.Engine;
using Redline.Game.Audio;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Builds one sound object on a headless host for each test and steps the engine clock by hand, so
/// fade times are measured in engine time and not in real time. The constructor finishes the theme,
/// builds the object and runs one frame before a test body starts. The tests then call the play and
/// stop methods and read the effect from the theme's source, while the last two check that the
/// static instance stays the first object built.
/// </summary>
public sealed class InterfaceSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UI_SoundVFX _sound;

    public InterfaceSoundTests()
    {
        Log.ToConsole = false;
        // The wait blocks until the theme is prepared, so the sound object is not built while that
        // work is still running.
        MenuTheme.Prepare().Wait();
        _sound = _host.Runtime.Build(() => UI_SoundVFX.Build(_host.Runtime));
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private AudioSource Music => _sound.musicThemeSource!;

    [Fact]
    public void EverySourceHasItsOwnSoundAndTheThemeLoops()
    {
        AudioSource?[] sources =
        [
            _sound.musicThemeSource, _sound.menuButtonSource, _sound.returnButtonSource, _sound.inMenuButtonSource,
            _sound.menuTabButtonSource, _sound.itemButtonSource, _sound.failedItemButtonSource, _sound.CancelButtonSource,
            _sound.OutroLabelOpen, _sound.OutroHeaderOpen, _sound.OutroButtonOpen, _sound.MessengerReceivedAudio,
        ];
        Assert.All(sources, s => Assert.NotNull(s?.Clip));
        Assert.Equal(12, sources.Select(s => s!.Clip).Distinct().Count());
        Assert.True(Music.Loop);
        Assert.InRange(Music.Clip!.Length, 16f, 18f);
        // The theme is first in the array, so skipping one leaves the eleven short effects. The
        // lower peak bound rules out a silent clip, the upper one a sample beyond full scale.
        foreach (var s in sources.Skip(1))
        {
            Assert.InRange(s!.Clip!.Length, 0.01f, 1f);
            var peak = 0f;
            foreach (var x in s.Clip.Samples) peak = MathF.Max(peak, MathF.Abs(x));
            Assert.InRange(peak, 0.05f, 1f);
        }
    }

    [Fact]
    public void TheThemeStartedAtFullVolumeIsSilentAndStoppedOnePointOneSecondsAfterItsFadeStarts()
    {
        // Starting at 0.3 shows that the full volume read below was set by PlayThemeMusic.
        Music.Volume = 0.3f;
        _sound.PlayThemeMusic();
        Assert.Equal(1f, Music.Volume);
        Assert.True(Music.IsPlaying);

        _host.RunSeconds(0.5f);
        var t0 = _host.Runtime.Time.Time;
        _sound.StopThemeMusic();
        float? silentAt = null;
        Assert.True(_host.RunUntil(() =>
        {
            if (silentAt is null && Music.Volume == 0f) silentAt = _host.Runtime.Time.Time;
            return !Music.IsPlaying;
        }, 3f));
        var stoppedAfter = _host.Runtime.Time.Time - t0;
        // A stop is seen only at a frame boundary, so it may come one frame late; the extra 1e-3
        // absorbs float rounding. Silence is due at 1.0 seconds, the stop 0.1 seconds later.
        Assert.InRange(stoppedAfter, 1.1f - 1e-3f, 1.1f + _host.FrameLength + 1e-3f);
        Assert.InRange(silentAt!.Value - t0, 1.0f - 1e-3f, 1.0f + _host.FrameLength + 1e-3f);
    }

    [Fact]
    public void PlayingTheThemeAgainDuringItsFadeCancelsTheFade()
    {
        _sound.PlayThemeMusic();
        _sound.StopThemeMusic();
        _host.RunSeconds(0.45f);
        // A volume strictly between silence and full proves that a fade is under way, so there is
        // something to cancel.
        Assert.InRange(Music.Volume, 0.55f, 0.75f);

        _sound.PlayThemeMusic();
        // Two seconds outlast the 1.1-second fade, so a fade still running would have stopped the
        // theme by now.
        _host.RunSeconds(2f);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, Music.Volume);
        Assert.False(_sound.IsFading);
    }

    [Fact]
    public void ASecondSoundObjectStepsAsideForTheFirst()
    {
        var second = _host.Runtime.Build(() => UI_SoundVFX.Build(_host.Runtime));
        _host.RunFrame();
        Assert.Same(_sound, UI_SoundVFX.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void TheSoundObjectOutlivesSceneLoads()
    {
        // The scene registered here has an empty builder, so nothing in it could supply a new
        // sound object.
        _host.Runtime.Scenes.Register(7, _ => { });
        _host.Runtime.Scenes.LoadSceneNow(7);
        Assert.Same(_sound, UI_SoundVFX.Instance);
        Assert.False(_sound.IsDestroyed);
    }
}
