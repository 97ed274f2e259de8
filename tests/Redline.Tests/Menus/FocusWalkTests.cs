// The focus walk with keyboard and gamepad: every control a finger could press on every menu screen is reached, pressed, and Escape/B go back.
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.Garage;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Race;
using Redline.Game.Tools;
using Redline.Tests.Race;
using Redline.Tests.Flow;
using Xunit;

namespace Redline.Tests.Menus;

/// <summary>
/// Drives the menus, and in two tests a race, with simulated keys, gamepad buttons and touches, and
/// checks where the navigation focus goes and what it presses. The central check,
/// AssertEveryControlIsReached, collects what is pressable on a screen and compares that set with
/// the controls reached by Tab and by the D-pad. The menu tests share one MenuKeysBed per test
/// through the forwarding helpers, and Settle follows a screen change before the focus is read. The
/// race tests end that game first and run a GameplayTestBed with an input source of their own.
/// </summary>
public sealed class FocusWalkTests : IDisposable
{
    private readonly MenuKeysBed _menus = new();

    public void Dispose() => _menus.Dispose();

    private FlowTestBed Bed => _menus.Bed;
    private void Press(Key key, bool shift = false) => _menus.Press(key, shift);
    private void Pad(GamepadButton button) => _menus.Pad(button);
    private void Settle() => _menus.Settle();

    private UiCanvas Ui => Bed.Runtime.Ui;
    private UI_Manager Manager => UI_Manager.Instance!;

    /// <summary>What a finger could press on the screen now: every usable button, slider and text input not covered by anything (a stepper row counts once).</summary>
    private HashSet<UiElement> Pressable()
    {
        // The rectangles and the hit test below depend on the layout, so it is brought up to date
        // first.
        Ui.UpdateLayout();
        var found = new HashSet<UiElement>();
        foreach (var e in Ui.DrawList)
        {
            // Hold buttons are left out even where they match the first test; the cast holds
            // because only the three control types get that far.
            if (e is not (UiButton or UiSlider or UiTextInput) || e is UiHoldButton || !((UiControl)e).IsUsable) continue;
            // Only the part inside the clip rectangle can be touched, so a control 100 wide with
            // 40 showing is tested at the middle of those 40.
            var clip = e.ClipRect is { } c ? e.ScreenRect.Intersect(c) : e.ScreenRect;
            // Items of a scroll list count whether or not they are scrolled into view.
            var inList = Ancestors(e).Any(a => a is UiScrollList);
            // The hit test may return a child, such as the label on a button, so the control
            // counts as uncovered when it is anywhere in the chain above the hit. A hit on nothing
            // gives an empty chain, and the control is left out.
            if (!inList && (clip.IsEmpty || !Ancestors(Ui.ElementAt(clip.Center)).Contains(e))) continue;
            // The Back and Next buttons of a stepper both stand for their row, which the set then
            // holds once. Another control under the same row counts as itself.
            var row = e.ParentElement as UiStepper;
            found.Add(row is not null && (row.Back == e || row.Next == e) ? row : e);
        }
        return found;
    }

    /// <summary>
    /// Yields the element itself first and then its parents up to the root; null gives an empty
    /// sequence, so callers need no check of their own.
    /// </summary>
    private static IEnumerable<UiElement> Ancestors(UiElement? e)
    {
        for (; e is not null; e = e.ParentElement) yield return e;
    }

    /// <summary>Tab from the first control visits every control; the D-pad, explored from each control reached, does too.</summary>
    private void AssertEveryControlIsReached(string screen)
    {
        Bed.Host.RunFrame();
        var expected = Pressable();
        // Without this check an empty screen would pass, as nothing could be missing from an empty
        // set.
        Assert.True(expected.Count > 0, $"{screen}: nothing to press");
        Assert.NotNull(Ui.NavigationFocus);
        // Both walks start from the current focus, so it has to be one of the pressable controls
        // already.
        Assert.Contains(Ui.NavigationFocus, expected);

        var tabbed = new HashSet<UiElement>();
        // One pass more than there are stops: with 5 stops, 6 focus positions are recorded. The
        // walk starts wherever the focus is, so it relies on Tab wrapping round when that is not
        // the first stop.
        for (var i = 0; i < Ui.NavigationStops.Count + 1; i++)
        {
            // Recorded before the press, so the starting control counts too; the position after
            // the last Tab is not recorded.
            tabbed.Add(Ui.NavigationFocus!);
            Press(Redline.Engine.Key.Tab);
        }
        Missing(screen, "Tab", expected, tabbed);

        // Steps of the D-pad from every control reached, breadth first; left and right step sliders and rows instead.
        var reached = new HashSet<UiElement> { Ui.NavigationFocus! };
        var queue = new Queue<UiElement>(reached);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in new[] { GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight })
            {
                // The press before may have moved the focus, so it is put back to make each
                // direction start from the same control.
                Ui.SetNavigationFocus(from);
                Pad(direction);
                // Add is true only the first time a control is met, so each one is queued once and
                // the search ends even though the moves form loops. A press that leaves the focus
                // in place adds nothing.
                if (Ui.NavigationFocus is { } to && reached.Add(to)) queue.Enqueue(to);
            }
        }
        Missing(screen, "the D-pad", expected, reached);
    }

    /// <summary>
    /// Compares one way only: controls reached beyond the expected ones are accepted, and the
    /// failure message names those left out.
    /// </summary>
    private static void Missing(string screen, string how, HashSet<UiElement> expected, HashSet<UiElement> reached)
    {
        var missing = expected.Where(e => !reached.Contains(e)).Select(e => e.Name).ToList();
        Assert.True(missing.Count == 0, $"{screen}: {how} never reaches {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_control_of_every_menu_screen_is_reached_by_keyboard_and_gamepad()
    {
        AssertEveryControlIsReached("main menu");
        var state = (MainMenuState)Manager.MainMenu_UI!.GetComponent<UI_State>()!;
        foreach (var panel in new[] { MainMenuPanel.LocalTimeAttack, MainMenuPanel.ChangeName, MainMenuPanel.GraphicQuality, MainMenuPanel.Settings })
        {
            state.SetPanelTo(panel);
            Settle();
            AssertEveryControlIsReached("main menu " + panel);
        }
        // The loop ends on the settings panel, so the main menu is put back to Home before the
        // manager moves to other screens.
        state.SetPanelTo(MainMenuPanel.Home);

        // GarageState comes last because the part loop below works on the garage screen this loop
        // leaves open.
        foreach (var screen in new[] { MainState.OnlineConnectState, MainState.InRoomState, MainState.ChangeBikeState, MainState.EngineCustomState, MainState.GarageState })
        {
            Manager.SetStateTo(screen);
            Settle();
            AssertEveryControlIsReached(screen.ToString());
        }
        var garage = (GarageState)Manager.Garage_UI!.GetComponent<UI_State>()!;
        foreach (var part in new[] { GarageUI.MetalBody, GarageUI.PlasticBody, GarageUI.FrontSuspension, GarageUI.RearSuspension, GarageUI.Wheel })
        {
            garage.SetStateTo(part);
            Settle();
            AssertEveryControlIsReached("garage " + part);
        }
    }

    [Fact]
    public void The_focus_starts_on_the_race_button_and_A_or_Enter_press_what_it_is_on()
    {
        Assert.Equal("btn_LocalTimeAttack", Ui.NavigationFocus!.Name);
        Pad(GamepadButton.DPadDown); // wheelie mode
        Pad(GamepadButton.DPadDown); // online race
        Pad(GamepadButton.DPadDown); // garage
        Assert.Equal("btn_Garage", Ui.NavigationFocus!.Name);
        Pad(GamepadButton.South);
        Settle();
        Assert.Equal(MainState.GarageState, Manager.state);
        // A new screen: the focus starts on its first control, not on a button of the screen left behind.
        Assert.Contains(Manager.Garage_UI!, Ancestors(Ui.NavigationFocus).Select(e => e.SceneObject));

        Pad(GamepadButton.East);
        Settle();
        Assert.Equal(MainState.MainmenuState, Manager.state);

        // One step down lands on the second button only if the focus came back to the race button
        // after the garage.
        Press(Redline.Engine.Key.Down);
        Assert.Equal("btn_WheelieMode", Ui.NavigationFocus!.Name);
        Press(Redline.Engine.Key.Up);
        Press(Redline.Engine.Key.Enter);
        Settle();
        Assert.True(Ui.FindControl<UiButton>("btn_200m") is { IsUsable: true }, "Enter on TIME ATTACK opens the distances");
        Press(Redline.Engine.Key.Escape);
        Settle();
        // Closing the panel returns the focus to the button that opened it.
        Assert.Equal("btn_LocalTimeAttack", Ui.NavigationFocus!.Name);
    }

    [Theory]
    [InlineData(MainState.OnlineConnectState)]
    [InlineData(MainState.GarageState)]
    [InlineData(MainState.ChangeBikeState)]
    [InlineData(MainState.EngineCustomState)]
    public void Escape_and_B_go_back_from_every_screen(MainState screen)
    {
        // Both ways back run in the same game, so the second pass also enters the screen again
        // after it was left.
        foreach (var back in new Action[] { () => Press(Redline.Engine.Key.Escape), () => Pad(GamepadButton.East) })
        {
            Manager.SetStateTo(screen);
            Settle();
            back();
            Settle();
            Assert.Equal(MainState.MainmenuState, Manager.state);
        }
    }

    [Fact]
    public void Left_and_right_step_a_stepper_row_and_move_a_slider()
    {
        Manager.SetStateTo(MainState.GarageState);
        Settle();
        var garage = (GarageState)Manager.Garage_UI!.GetComponent<UI_State>()!;
        garage.SetStateTo(GarageUI.RearSuspension);
        Settle();
        var row = Ui.NavigationStops.OfType<UiStepper>().First();
        Ui.SetNavigationFocus(row);
        var before = Value(row);
        Press(Redline.Engine.Key.Right);
        // Right is pressed first, so the row must have a choice after its starting one, or wrap
        // round; Left then has to restore exactly the same text.
        Assert.NotEqual(before, Value(row));
        Press(Redline.Engine.Key.Left);
        Assert.Equal(before, Value(row));
        Assert.Same(row, Ui.NavigationFocus);

        var slider = Ui.NavigationStops.OfType<UiSlider>().First();
        Ui.SetNavigationFocus(slider);
        var value = slider.Value;
        Pad(GamepadButton.DPadLeft);
        // A slider already at its minimum cannot go lower, so an unchanged value passes there.
        Assert.True(slider.Value < value || value <= slider.Min, $"{slider.Value} after {value}");
        Pad(GamepadButton.DPadRight);
        // The first step right undoes the step left and the second goes past the start: from v
        // with step s the values are v - s, v, v + s.
        Pad(GamepadButton.DPadRight);
        Assert.True(slider.Value > value || value >= slider.Max);
        Assert.Same(slider, Ui.NavigationFocus);
    }

    /// <summary>
    /// Looks through the direct children of the row for the label named "Value". Children without a
    /// label give null and are skipped; a row with no such label makes First throw.
    /// </summary>
    private static string Value(UiStepper row) => row.SceneObject.Children.Select(c => c.GetComponent<UiLabel>()).First(l => l is not null && l.Name == "Value")!.Text;

    [Theory]
    [InlineData(GameMode.LocalTimeAttack)]
    [InlineData(GameMode.WheelieMode)]
    public void The_result_screen_is_walked_by_the_gamepad_and_B_goes_home(GameMode mode)
    {
        // The menus' game ends before the race starts its own. From here on the test must go
        // through race, not through the Ui and Manager shortcuts.
        Bed.Dispose();
        // The autopilot rides the 200 m, so the test itself sends no throttle.
        using var race = new GameplayTestBed(mode, 200f, AutopilotStyle.Race);
        var pads = new HashSet<GamepadButton>();
        race.Runtime.InputSource = input =>
        {
            // Each button is written every frame, pressed or not, so clearing the set is enough to
            // release it.
            foreach (var b in Enum.GetValues<GamepadButton>()) input.SetButton(b, pads.Contains(b));
        };
        // One frame down and one frame up, so that two pushes in a row count as two separate
        // presses.
        void Push(GamepadButton b)
        {
            pads.Add(b);
            race.Host.RunFrame();
            pads.Clear();
            race.Host.RunFrame();
        }
        // While the bike is ridden the D-pad is no menu key.
        race.Seconds(0.5f);
        Assert.False(race.Runtime.Ui.ShowsNavigationFocus);
        // RunUntil gives false when the 60 seconds run out, so a ride that never finishes fails
        // here and not at the focus checks.
        Assert.True(race.RunUntil(() => race.Rule.isFinished, 60f));
        race.Seconds(2f);
        var ui = race.Runtime.Ui;
        Assert.Equal(ResultScreen.RestartButtonName, ui.NavigationFocus!.Name);
        Push(GamepadButton.DPadLeft);
        Assert.Equal(ResultScreen.HomeButtonName, ui.NavigationFocus!.Name);
        Push(GamepadButton.DPadRight);
        Assert.Equal(ResultScreen.RestartButtonName, ui.NavigationFocus!.Name);
        Assert.True(ui.ShowsNavigationFocus);
        Push(GamepadButton.East);
        race.Seconds(2f);
        Assert.Equal(SceneIndex.Menus, race.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void The_touch_buttons_hide_after_keys_or_a_gamepad_and_come_back_at_a_touch()
    {
        Bed.Dispose();
        using var race = new GameplayTestBed(GameMode.LocalTimeAttack, 200f);
        var keys = new HashSet<Key>();
        var pads = new HashSet<GamepadButton>();
        // Null means no finger on the screen, and then the input source sets no pointer at all.
        System.Numerics.Vector2? touch = null;
        race.Runtime.InputSource = input =>
        {
            foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, keys.Contains(k));
            foreach (var b in Enum.GetValues<GamepadButton>()) input.SetButton(b, pads.Contains(b));
            if (touch is { } at) input.SetPointer(1, at, true);
        };
        var throttle = race.Io.AcclerationButton!.GetComponent<UiHoldButton>()!;
        var legend = race.Runtime.Ui.FindControl<UiLabel>("Legend THROTTLE Keys")!;
        race.Host.RunFrame();
        Assert.True(throttle.Visible);

        keys.Add(Key.W);
        race.Host.RunFrames(2);
        Assert.False(throttle.Visible);
        Assert.Equal("W / \u2191", legend.Text);

        keys.Clear();
        // North is not the button the legend names, so using the gamepad at all is what switches
        // the legend. The keys are cleared first to leave it the only device in use.
        pads.Add(GamepadButton.North);
        race.Host.RunFrames(2);
        Assert.False(throttle.Visible);
        Assert.Equal("RIGHT TRIGGER", legend.Text);

        pads.Clear();
        touch = new System.Numerics.Vector2(20f, 20f);
        race.Host.RunFrames(2);
        Assert.True(throttle.Visible);
        Assert.Equal(Redline.Game.Player.Controls.GameplayControlBindings.ThrottleLegend, legend.Text);
    }

    [Fact]
    public void The_time_attack_panel_shows_each_distance_s_best_and_steps_through_the_ghost_choices()
    {
        // Stored before the panel opens, so the labels read below are those of a freshly shown
        // panel. Only 400 m gets a time, which is why the 200 m label has to be empty.
        Redline.Game.Data.Bests.PersonalBests.Current.SubmitTime(0, 400f, 14.374f, 160f, null, out _);
        var state = (MainMenuState)Manager.MainMenu_UI!.GetComponent<UI_State>()!;
        state.SetPanelTo(MainMenuPanel.LocalTimeAttack);
        Settle();
        Assert.Equal("BEST 14.374", Ui.FindControl<UiLabel>("btn_400m/Best")!.Text);
        Assert.Equal("", Ui.FindControl<UiLabel>("btn_200m/Best")!.Text);

        Assert.Equal("GHOST: MY BEST", Ui.FindControl<UiButton>(GhostToggle.ObjectName)!.Text);
        // Each press steps to the next choice and keeps it in the bests file; after off comes my best again.
        foreach (var (choice, caption) in new[]
                 {
                     (Redline.Game.Data.Settings.GhostChoice.WorldFirst, "GHOST: WORLD #1"), (Redline.Game.Data.Settings.GhostChoice.PlaceAbove, "GHOST: THE PLACE ABOVE ME"),
                     (Redline.Game.Data.Settings.GhostChoice.Off, "GHOST: OFF"), (Redline.Game.Data.Settings.GhostChoice.MyBest, "GHOST: MY BEST"),
                 })
        {
            Assert.True(Ui.Tap(GhostToggle.ObjectName));
            // Loads the player settings again from their path, so the choice is checked in the
            // file and not just in memory.
            Assert.Equal(choice, Redline.Game.Data.Settings.PlayerSettings.Load(Redline.Game.Data.Settings.PlayerSettings.Current.Path).Ghost);
            Assert.Equal(caption, Ui.FindControl<UiButton>(GhostToggle.ObjectName)!.Text);
        }
    }
}
