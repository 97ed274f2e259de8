// The scene flow through the real scenes: cold start, intro timing, start-up steps, the intro check, leaving for a race.
using Redline.Engine;
using Xunit;
using Redline.Game.Audio;
using Redline.Game.Content.Scenes;
using Redline.Game.Data;
using Redline.Game.Flow;
using Redline.Game.Menus;
using ThreadState = Redline.Game.Flow.ThreadState;

namespace Redline.Tests.Flow;

/// <summary>
/// Runs the game's scene flow on a headless host, where game time moves only when a test runs
/// frames or seconds. Each test gets its own FlowTestBed over an empty storage folder, and most
/// call Start and then at least one frame before reading the singletons. The bed's Loads list gives
/// the order and times of scene loads. Relaunch replaces the runtime but keeps the folder, so
/// whatever a later launch finds there came through the saved files.
/// </summary>
public sealed class ApplicationFlowTests : IDisposable
{
    private readonly FlowTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void ColdStartShowsTheIntroThenOpensTheMainMenuFourAndAHalfSecondsAfterItsFirstFrame()
    {
        _bed.Start();
        _bed.Host.RunFrame();

        Assert.Equal(SceneIndex.Intro, _bed.Runtime.Scenes.ActiveScene);
        Assert.NotNull(_bed.Runtime.Find(IntroTitleCard.ObjectName));
        var thread = GameThread.Instance!;
        Assert.Equal(GameThread.FrameRate, _bed.Runtime.Time.TargetFrameRate);
        // The intro is timed from its first frame, not from Start, so this has no value to read
        // until a frame has run.
        var firstFrame = thread.IntroStartedAt!.Value;

        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        // The bed stores the game time with each load, so the last entry minus firstFrame is the
        // measured length of the intro.
        var (scene, at) = _bed.Loads[^1];
        Assert.Equal(SceneIndex.Menus, scene);
        // The load happens at the end of the first frame whose time reaches the deadline.
        Assert.InRange(at - firstFrame, GameThread.IntroSeconds - 1e-3f, GameThread.IntroSeconds + _bed.Host.FrameLength + 1e-3f);
        Assert.Equal(ThreadState.Mainmenu, thread.threadState);

        _bed.Host.RunFrame();
        var manager = UI_Manager.Instance!;
        Assert.Equal(MainState.MainmenuState, manager.state);
        Assert.True(manager.MainMenu_UI!.ActiveSelf);
        // Relies on Screens() listing the main menu first; another order would make this check the
        // wrong screens.
        Assert.All(manager.Screens().Skip(1), s => Assert.False(s!.ActiveSelf));
        Assert.Same(thread, GameThread.Instance);
    }

    [Fact]
    public void EveryStartDrawsANewOutfitAndSavesIt()
    {
        var outfits = new List<string>();
        for (var launch = 0; launch < 3; launch++)
        {
            // Relaunch does not seed the random generator again, so each launch goes on along the
            // same sequence. Seeding per launch would repeat the first draw.
            if (launch > 0) _bed.Relaunch();
            _bed.Start();
            _bed.Host.RunFrame();
            var inMemory = SaveLoadSystem.Instance!.playerData.racerOutfitInformations;
            var saved = _bed.SavedProfile().racerOutfitInformations;
            var text = $"{saved.helmetIndex}/{saved.shirtIndex}/{saved.handIndex}/{saved.pantIndex}/{saved.shoesIndex}";
            Assert.Equal($"{inMemory.helmetIndex}/{inMemory.shirtIndex}/{inMemory.handIndex}/{inMemory.pantIndex}/{inMemory.shoesIndex}", text);
            // The bounds come from the rider template itself, so adding or removing variants needs
            // no change here.
            var counts = _bed.RiderOutfitCounts();
            Assert.InRange(saved.helmetIndex, 0, counts.HelmetCount - 1);
            Assert.InRange(saved.shirtIndex, 0, counts.ShirtCount - 1);
            Assert.InRange(saved.handIndex, 0, counts.HandCount - 1);
            Assert.InRange(saved.pantIndex, 0, counts.PantCount - 1);
            Assert.InRange(saved.shoesIndex, 0, counts.ShoesCount - 1);
            outfits.Add(text);
        }
        // Two launches may draw the same outfit by chance; the test fails only if all three are
        // alike.
        Assert.True(outfits.Distinct().Count() > 1, string.Join(", ", outfits));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheProfilesQualityLevelIsAppliedAtStart(byte level)
    {
        _bed.Start();
        _bed.Host.RunFrame();
        SaveLoadSystem.Instance!.SetQualityIndex(level);
        // The level is moved to 1, which neither case uses, so a value left over from before the
        // relaunch cannot pass for one read from the profile.
        QualitySettings.SetQualityLevel(1);

        _bed.Relaunch();
        _bed.Start();
        _bed.Host.RunFrame();
        Assert.Equal(level, QualitySettings.Level);
    }

    [Fact]
    public void StartUpCreatesEveryBikesDataFile()
    {
        _bed.Start();
        _bed.Host.RunFrame();
        var catalogue = BikeDatabase.Instance!;
        // Without this, an empty catalogue would skip the loop and the test would pass having
        // checked nothing.
        Assert.NotEmpty(catalogue.bikeLists);
        for (var i = 0; i < catalogue.bikeLists.Count; i++) Assert.True(File.Exists(catalogue.BackupPath(i)), catalogue.bikeLists[i].backupFileName);
    }

    [Fact]
    public void AMenuSceneStartedWithoutTheIntroLoadsTheIntro()
    {
        // Register is used in place of Start because Start would load the intro, and the test
        // needs the menus to come first.
        Game.GameBootstrap.Register(_bed.Runtime);
        _bed.Runtime.Scenes.LoadSceneNow(SceneIndex.Menus);
        _bed.Host.RunFrame();

        Assert.Equal(SceneIndex.Intro, _bed.Runtime.Scenes.ActiveScene);
        Assert.Contains(_bed.Loads, l => l.Scene == SceneIndex.Intro);
        Assert.Contains(Log.Recent, l => l.Contains("without the intro"));
        // It goes on from there as a cold start does.
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
    }

    [Fact]
    public void LoadingTheIntroAgainKeepsTheSingletonsAndLeadsToTheMenusAgain()
    {
        _bed.Start();
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        var thread = GameThread.Instance;
        var profile = SaveLoadSystem.Instance;

        _bed.Runtime.Scenes.LoadScene(SceneIndex.Intro);
        _bed.Host.RunFrame();
        Assert.Equal(SceneIndex.Intro, _bed.Runtime.Scenes.ActiveScene);
        Assert.Same(thread, GameThread.Instance);
        Assert.Same(profile, SaveLoadSystem.Instance);
        // An unchanged Instance does not rule out a second object built by the reloaded intro, so
        // the objects are counted by name too.
        Assert.Single(_bed.Runtime.Objects, o => o.Name == GameThread.ObjectName);
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
    }

    [Fact]
    public void TheRaceButtonFadesTheThemeBehindTheTransitionAndAsksForTheGameplayScene()
    {
        _bed.Start();
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        // Lets the opening transition clear, since it catches taps while it covers the screen.
        _bed.Host.RunSeconds(1f);
        var sound = UI_SoundVFX.Instance!;
        Assert.True(sound.musicThemeSource!.IsPlaying);

        Assert.True(_bed.Runtime.Ui.Tap("MainMenu_UI/HomePanel/Navigation/btn_LocalTimeAttack"));
        _bed.Host.RunSeconds(0.5f);
        Assert.True(_bed.Runtime.Ui.Tap("LocalTimeAttackPanel/btn_400m"));
        // The press animation runs first; then the overlay closes over the menu.
        Assert.True(_bed.Host.RunUntil(() => SceneTransition.Instance?.IsClosing == true, 1f));
        Assert.True(sound.IsFading);
        Assert.True(_bed.Host.RunUntil(() => GameThread.Instance!.threadState == ThreadState.InGame, 2f));
        _bed.Host.RunFrame();
        // Passes if the gameplay scene is active, or if the log says no scene has that index; in
        // both cases the request was made.
        Assert.True(_bed.Runtime.Scenes.ActiveScene == SceneIndex.Gameplay || Log.Recent.Any(l => l.Contains($"no scene with index {SceneIndex.Gameplay}")));
        // The fade outlives the menu scene: the sound object survives scene loads.
        _bed.Host.RunSeconds(1.2f);
        // The source was fetched before the scene change, so this reads the same object after the
        // menu has gone.
        Assert.False(sound.musicThemeSource.IsPlaying);
    }
}
