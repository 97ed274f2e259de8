// The --menu switch: the named screen (or panel) opens right after the intro, once, and unknown words are refused.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.Common;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.MainMenu;
using Redline.Tests.Flow;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Checks the start-screen request from the word to the screen it opens. Each test starts the game,
/// makes its request while the intro is still ahead, runs until the menu scene loads and gives it
/// one frame to settle. A word is a screen name, optionally followed by a dot and a panel name. A
/// refused word must leave the normal start on the home panel untouched.
/// </summary>
public sealed class StartScreenTests : IDisposable
{
    private readonly FlowTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("main", MainState.MainmenuState)]
    [InlineData("garage", MainState.GarageState)]
    [InlineData("bikes", MainState.ChangeBikeState)]
    [InlineData("bench", MainState.EngineCustomState)]
    public void TheNamedScreenOpensRightAfterTheIntro(string word, MainState expected)
    {
        _bed.Start();
        Assert.True(StartScreen.Request(_bed.Runtime, word));
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        // Taken as the menu scene appears, so the range below allows about one frame and no
        // visible detour through the main menu.
        var loadedAt = _bed.Runtime.Time.Time;
        _bed.Host.RunFrame();
        var manager = UI_Manager.Instance!;
        Assert.Equal(expected, manager.state);
        // Comparing the full list of active screens also catches a second screen left open behind
        // the right one.
        Assert.Equal(new[] { manager.ScreenObject(expected)!.Name }, manager.Screens().Where(s => s!.ActiveSelf).Select(s => s!.Name));
        Assert.InRange(_bed.Runtime.Time.Time - loadedAt, 0f, 0.02f);

        // Only the first visit: the menus opened again after a game start on the main menu.
        GameThread.Instance!.SetToMainMenuThreadState();
        // The request was used up by the first visit, so this load opens the main menu even for
        // "garage".
        _bed.Host.RunFrames(2);
        Assert.Equal(MainState.MainmenuState, UI_Manager.Instance!.state);
    }

    [Fact]
    public void APanelWordOpensThatPanelOfItsScreen()
    {
        _bed.Start();
        Assert.True(StartScreen.Request(_bed.Runtime, "garage.front"));
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        _bed.Host.RunFrame();
        Assert.Equal(GarageUI.FrontSuspension, UI_Manager.Instance!.Garage_UI!.GetComponent<GarageState>()!.subPanel);
    }

    /// <summary>
    /// "Garage" differs from an accepted word only in its capital, and "main.nothing" joins a valid
    /// screen to an unknown panel; both must fail as a whole.
    /// </summary>
    [Theory]
    [InlineData("Garage")]
    [InlineData("main.nothing")]
    [InlineData("")]
    [InlineData("shop")]
    public void AWordThatNamesNoScreenIsRefusedAndTheMenusOpenAsUsual(string word)
    {
        _bed.Start();
        Assert.False(StartScreen.TryParse(word, out _));
        Assert.False(StartScreen.Request(_bed.Runtime, word));
        Assert.True(_bed.RunUntilScene(SceneIndex.Menus, 6f));
        _bed.Host.RunFrame();
        Assert.Equal(MainState.MainmenuState, UI_Manager.Instance!.state);
        Assert.Equal(MainMenuPanel.Home, UI_Manager.Instance.MainMenu_UI!.GetComponent<MainMenuState>()!.currentPanel);
    }
}
