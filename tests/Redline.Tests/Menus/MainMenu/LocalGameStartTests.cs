// Starting local games from the main menu: the track buttons and wheelie mode set the start parameters and leave for the gameplay scene.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Race;
using Xunit;
using ThreadState = Redline.Game.Flow.ThreadState;

namespace Redline.Tests.Menus;

/// <summary>
/// Drives the whole game through MenuScreenBed: a tap on a menu button fills GamePlayInit, then
/// GameThread turns to InGame and the gameplay scene loads. Each test checks the parameters first
/// and the departure second, through one shared helper. A track button is reached only after its
/// panel has been opened from home.
/// </summary>
public sealed class LocalGameStartTests : IDisposable
{
    private readonly MenuScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up at each read, so it follows the current UI_Manager after the menu scene has been
    /// loaded again.
    /// </summary>
    private MainMenuState Menu => _bed.Manager.MainMenu_UI!.GetComponent<MainMenuState>()!;

    /// <summary>Waits for the transition to close and the game thread to ask for the gameplay scene.</summary>
    private void AssertLeavesForTheGameplayScene()
    {
        Assert.True(_bed.Host.RunUntil(() => GameThread.Instance!.threadState == ThreadState.InGame, 3f));
        // The load is checked one frame after the thread state turns, and must be both recorded
        // and active by then.
        _bed.Host.RunFrame();
        Assert.Contains(_bed.Loads, l => l.Scene == SceneIndex.Gameplay);
        Assert.Equal(SceneIndex.Gameplay, _bed.Runtime.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("btn_200m", 200f)]
    [InlineData("btn_400m", 400f)]
    [InlineData("btn_800m", 800f)]
    public void ATrackButtonStartsALocalTimeAttackOverItsLength(string button, float metres)
    {
        _bed.Tap("btn_LocalTimeAttack");
        Assert.Equal(MainMenuPanel.LocalTimeAttack, Menu.currentPanel);
        // Read before the tap, because choosing a track must leave the map as it was; 0 stands in
        // when no GamePlayInit exists yet.
        var map = GamePlayInit.Instance?.mapIndex ?? 0;
        _bed.Tap(button, 0.3f);

        var setup = GamePlayInit.Instance!;
        Assert.Equal(GameMode.LocalTimeAttack, setup.gameMode);
        Assert.Equal(metres, setup.trackLength);
        Assert.Equal(map, setup.mapIndex);
        AssertLeavesForTheGameplayScene();
    }

    [Fact]
    public void WheelieModeAfterA400mRaceKeepsTheTrackLength()
    {
        _bed.Tap("btn_LocalTimeAttack");
        _bed.Tap("btn_400m", 0.3f);
        AssertLeavesForTheGameplayScene();

        // Back to the menus as the result screen's home button does it.
        GameThread.Instance!.SetToMainMenuThreadState();
        // Both the scene and the screen state must be back; the null-conditional covers frames
        // without a manager.
        Assert.True(_bed.Host.RunUntil(() => _bed.Runtime.Scenes.ActiveScene == SceneIndex.Menus && UI_Manager.Instance?.state == MainState.MainmenuState, 2f));
        // The opening transition catches taps while it covers the screen, so the next tap waits it
        // out.
        _bed.Host.RunSeconds(1f);

        _bed.Tap("MainMenu_UI/HomePanel/Navigation/btn_WheelieMode", 0.3f);
        Assert.Equal(GameMode.WheelieMode, GamePlayInit.Instance!.gameMode);
        Assert.Equal(400f, GamePlayInit.Instance.trackLength);
        AssertLeavesForTheGameplayScene();
    }

    [Fact]
    public void TheTrackPanelsWayBackReturnsHomeWithoutStartingAnything()
    {
        _bed.Tap("btn_LocalTimeAttack");
        _bed.Tap("btn_LocalBack");
        Assert.Equal(MainMenuPanel.Home, Menu.currentPanel);
        // The second of waiting gives a start set off by mistake time to show up in Loads.
        _bed.Host.RunSeconds(1f);
        Assert.DoesNotContain(_bed.Loads, l => l.Scene == SceneIndex.Gameplay);
        Assert.NotEqual(ThreadState.InGame, GameThread.Instance!.threadState);
    }
}
