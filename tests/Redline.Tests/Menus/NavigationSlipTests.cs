// Menu navigation by keys: Escape closes a garage part panel first, a part panel opens on its rows, GRAPHICS opens on the level in use, the bench goes back where it came from.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.MainMenu;
using Redline.Tests.Flow;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Drives the menus through key presses and taps, then checks which state, panel and focused
/// control they end on. xUnit makes a new instance for each test, so each starts with its own
/// MenuKeysBed, already in the menus scene. A test sets the focus by control name or taps a button,
/// then calls Settle before it reads the result, because a screen or panel needs time to finish its
/// transition.
/// </summary>
public sealed class NavigationSlipTests : IDisposable
{
    private readonly MenuKeysBed _menus = new();

    public void Dispose() => _menus.Dispose();

    private FlowTestBed Bed => _menus.Bed;
    private void Press(Key key, bool shift = false) => _menus.Press(key, shift);
    private void Settle() => _menus.Settle();

    private UiCanvas Ui => Bed.Runtime.Ui;
    private UI_Manager Manager => UI_Manager.Instance!;

    /// <summary>
    /// Enter acts on the focused control, so the focus is put on the tile first. The first Settle
    /// lets the garage screen come in before its tile is looked up; the second lets the part panel
    /// open, so the caller can read subPanel and the new focus at once.
    /// </summary>
    private GarageState OpenGarageOn(string tile)
    {
        Manager.SetToGarageState();
        Settle();
        Ui.SetNavigationFocus(Ui.FindControl<UiButton>(tile));
        Press(Key.Enter);
        Settle();
        return (GarageState)Manager.Garage_UI!.GetComponent<UI_State>()!;
    }

    [Fact]
    public void Escape_in_a_garage_part_panel_closes_the_panel_and_a_second_Escape_leaves_the_garage()
    {
        var garage = OpenGarageOn("btn_Part_Rear");
        Assert.Equal(GarageUI.RearSuspension, garage.subPanel);
        Press(Key.Escape);
        Settle();
        Assert.Equal(MainState.GarageState, Manager.state);
        Assert.Equal(GarageUI.Home, garage.subPanel);
        // Back on the overview, on the tile just left.
        Assert.Equal("btn_Part_Rear", Ui.NavigationFocus!.Name);
        // The panel is closed and subPanel is Home, so the same key now has to leave the garage.
        Press(Key.Escape);
        Settle();
        Assert.Equal(MainState.MainmenuState, Manager.state);
    }

    [Fact]
    public void Enter_on_a_garage_tile_puts_the_focus_on_the_first_row_and_Right_steps_it()
    {
        var garage = OpenGarageOn("btn_Part_Body");
        Assert.Equal(GarageUI.MetalBody, garage.subPanel);
        var row = Assert.IsType<UiStepper>(Ui.NavigationFocus);
        Assert.Equal("row_" + ComponentType.MetalBody, row.Name);
        var before = garage.CurrentVersion.MetalBody;
        Press(Key.Right);
        // Right must change the row's value and not move the focus to a neighbour, hence both
        // checks. Comparing with the value read before the press keeps the test independent of the
        // version the bike starts with.
        Assert.Same(row, Ui.NavigationFocus);
        Assert.Equal(before + 1, garage.CurrentVersion.MetalBody);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void GRAPHICS_opens_with_the_focus_on_the_level_in_use(int level)
    {
        // The level is applied before the panel opens, so the focus has to follow the setting:
        // level 2 must give btn_Quality2, where a focus fixed on the first button would pass for
        // level 0 alone.
        ChangeQualityPanel.ApplyQuality(level);
        var main = (MainMenuState)Manager.MainMenu_UI!.GetComponent<UI_State>()!;
        Ui.SetNavigationFocus(Ui.FindControl<UiButton>("btn_GraphicQuality"));
        Press(Key.Enter);
        Settle();
        Assert.Equal(MainMenuPanel.GraphicQuality, main.currentPanel);
        Assert.Equal($"btn_Quality{level}", Ui.NavigationFocus!.Name);
    }

    [Fact]
    public void The_bench_opened_from_the_bike_selection_goes_back_there_and_from_the_main_menu_back_to_it()
    {
        Manager.SetToChangeBikeState();
        Settle();
        Assert.True(Ui.Tap("btn_ToEngineBench"));
        Settle();
        Assert.Equal(MainState.EngineCustomState, Manager.state);
        Press(Key.Escape);
        Settle();
        Assert.Equal(MainState.ChangeBikeState, Manager.state);

        // The same run goes on from the main menu, so a return target left over from the first
        // visit would show here as ChangeBikeState. This time the way out is the Back button
        // instead of Escape.
        Manager.SetToMainMenuState();
        Settle();
        Assert.True(Ui.Tap("btn_EngineCustom"));
        Settle();
        Assert.Equal(MainState.EngineCustomState, Manager.state);
        Assert.True(Ui.Tap("btn_Back"));
        Settle();
        Assert.Equal(MainState.MainmenuState, Manager.state);
    }
}
