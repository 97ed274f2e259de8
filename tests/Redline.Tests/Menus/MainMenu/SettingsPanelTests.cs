// The settings panel by keys and gamepad: each row changes and saves its setting, a rebinding changes what a key does and what the legends say.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Settings;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.MainMenu;
using Redline.Game.Menus.Settings;
using Redline.Game.Race;
using Redline.Tests.Flow;
using Redline.Tests.Race;
using Xunit;

namespace Redline.Tests.Menus.MainMenu;

/// <summary>
/// Opens the settings panel from the main menu, changes its rows with keys and gamepad, and checks
/// each change where it has to arrive: the settings file, the running game and the text on screen.
/// Open comes first in the tests that use the panel, and Stored reads the file afresh for
/// comparison with the live values. The rebinding test carries its files on into a race to see the
/// new key at work. The last test leaves the panel aside and checks that quitting saves an open
/// garage screen.
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly MenuKeysBed _menus = new();

    public void Dispose() => _menus.Dispose();

    private FlowTestBed Bed => _menus.Bed;
    private void Press(Key key, bool shift = false) => _menus.Press(key, shift);
    private void Pad(GamepadButton button) => _menus.Pad(button);
    private void Settle() => _menus.Settle();

    private UiCanvas Ui => Bed.Runtime.Ui;
    /// <summary>
    /// Looked up on each use, so it follows the current UI_Manager instance and holds no object
    /// from an earlier screen.
    /// </summary>
    private MainMenuState Main => (MainMenuState)UI_Manager.Instance!.MainMenu_UI!.GetComponent<UI_State>()!;
    private SettingsPanel Panel => Main.SettingsPanel!;

    /// <summary>
    /// Needs the main menu's home panel in front, because it goes through the real button; the last
    /// check makes a failed opening show up here and not in later steps.
    /// </summary>
    private void Open()
    {
        Assert.True(Ui.Tap("btn_Settings"));
        Settle();
        Assert.Equal(MainMenuPanel.Settings, Main.currentPanel);
    }

    /// <summary>
    /// Every access loads the file again, so a comparison with it proves the change was written.
    /// </summary>
    private static PlayerSettings Stored => PlayerSettings.Load(PlayerSettings.Current.Path);

    private string RowValue(string row) => Panel.Row(row)!.Value.Text;

    [Fact]
    public void The_volumes_move_with_the_keys_reach_the_mixer_and_are_saved()
    {
        Open();
        Assert.Equal(SettingsPanel.SliderName("Master"), Ui.NavigationFocus!.Name);
        Press(Key.Left);
        // Each press takes off 0.05, so two bring the full volume from 1 to 0.9.
        Press(Key.Left);
        Bed.Host.RunFrame();
        Assert.Equal(0.9f, PlayerSettings.Current.MasterVolume, 3);
        Assert.Equal(0.9f, Stored.MasterVolume, 3);
        Assert.Equal(0.9f, Bed.Runtime.Audio.MasterVolume, 3);
        Assert.Equal("90 %", Ui.FindControl<UiLabel>("Master Volume/Value")!.Text);

        Press(Key.Down);
        Press(Key.Left);
        Bed.Host.RunFrame();
        // Measured from the default constant, so the check still fits if that default is changed.
        Assert.Equal(PlayerSettings.DefaultMusicVolume - 0.05f, Stored.MusicVolume, 3);
        Assert.Equal(PlayerSettings.DefaultMusicVolume - 0.05f, Bed.Runtime.Audio.MusicVolume, 3);
        Pad(GamepadButton.DPadDown);
        Pad(GamepadButton.DPadLeft);
        Bed.Host.RunFrame();
        // The third slider is moved by the gamepad instead of the keys: one step from 1 gives
        // 0.95.
        Assert.Equal(0.95f, Stored.EffectsVolume, 3);
        Assert.Equal(0.95f, Bed.Runtime.Audio.EffectsVolume, 3);
    }

    [Fact]
    public void Each_row_steps_its_setting_and_saves_it()
    {
        Open();
        // The quality level is kept in the player profile and not in PlayerSettings, so its case
        // below reads it from here.
        var profile = SaveLoadSystem.Instance!;
        // Holds is a function because it is asked twice, before and after the press; Shows is the
        // text the row must have afterwards.
        var cases = new (string Row, Func<bool> Holds, string Shows)[]
        {
            (SettingsPanel.FullScreenRow, () => Stored.FullScreen, "ON"),
            (SettingsPanel.WindowSizeRow, () => Stored.WindowWidth == 1366 && Stored.WindowHeight == 768, "1366 \u00D7 768"),
            (SettingsPanel.QualityRow, () => profile.playerData.QualityIndex == 2 && QualitySettings.Level == 2, "HIGH"),
            (SettingsPanel.GearsRow, () => Stored.ShiftByHand, "BY HAND"),
            (SettingsPanel.GhostRow, () => Stored.Ghost == GhostChoice.WorldFirst, "WORLD #1"),
        };
        foreach (var (row, holds, shows) in cases)
        {
            // The setting must not have the target value yet, or the check after the press would
            // prove nothing.
            Assert.False(holds(), row);
            Ui.SetNavigationFocus(Panel.Row(row)!.Root);
            Press(Key.Right);
            Assert.True(holds(), row);
            Assert.Equal(shows, RowValue(row));
        }
        // The ghost row and the time attack panel's ghost button are one setting: left steps back to my best, then off.
        Assert.Equal(GhostChoice.WorldFirst, PlayerSettings.Current.Ghost);
        Ui.SetNavigationFocus(Panel.Row(SettingsPanel.GhostRow)!.Root);
        Press(Key.Left);
        Press(Key.Left);
        Assert.Equal("OFF", RowValue(SettingsPanel.GhostRow));
        // Switching the ghost off in the panel also has to reach the bests, which hold the
        // ShowGhosts flag.
        Assert.False(Redline.Game.Data.Bests.PersonalBests.Current.ShowGhosts);
    }

    [Fact]
    public void A_rebound_key_drives_the_ride_and_shows_in_the_legends_and_the_old_key_does_nothing()
    {
        Open();
        var cell = Panel.Cell(RideAction.Throttle, BindingCell.Key)!;
        Ui.SetNavigationFocus(cell);
        Press(Key.Enter);
        // Waiting names both the action and the column, so the next input goes to exactly this
        // cell.
        Assert.Equal((RideAction.Throttle, BindingCell.Key), Panel.Waiting);
        Assert.Equal(SettingsPanel.WaitingText, cell.Text);
        // The wait takes the next key: arrows bind, they do not walk the focus.
        Press(Key.P);
        Assert.Null(Panel.Waiting);
        Assert.Equal("P", cell.Text);
        Assert.Equal(Key.P, Stored.Binding(RideAction.Throttle).Key);

        // The gamepad column waits for a gamepad input: the right shoulder leaves gear up for the throttle.
        Ui.Tap(SettingsPanel.CellName(RideAction.Throttle, BindingCell.Pad));
        // A frame passes between the tap that opens the wait and the button that is to end it.
        Bed.Host.RunFrame();
        Pad(GamepadButton.RightShoulder);
        Assert.Equal(PadControl.RightShoulder, Stored.Binding(RideAction.Throttle).Pad);
        // An input serves one action at a time: giving the right shoulder to the throttle takes it
        // from gear up, which is left with none.
        Assert.Equal(PadControl.None, Stored.Binding(RideAction.GearUp).Pad);
        Assert.Equal(Redline.Game.Player.Controls.GameplayControlBindings.Unbound, Panel.Cell(RideAction.GearUp, BindingCell.Pad)!.Text);

        // Escape gives up a wait and stays on the panel; Backspace clears a key.
        Ui.Tap(SettingsPanel.CellName(RideAction.Clutch, BindingCell.Key));
        Bed.Host.RunFrame();
        Press(Key.Escape);
        Assert.Null(Panel.Waiting);
        // While a cell waits, Escape ends only the wait. The key keeps its old binding, Space, and
        // the panel stays open.
        Assert.Equal(MainMenuPanel.Settings, Main.currentPanel);
        Assert.Equal(Key.Space, Stored.Binding(RideAction.Clutch).Key);
        Ui.Tap(SettingsPanel.CellName(RideAction.Clutch, BindingCell.Key));
        Bed.Host.RunFrame();
        // B does the same as Escape, even though this cell waits for a key and not for a gamepad
        // input.
        Pad(GamepadButton.East);
        Assert.Null(Panel.Waiting);
        Assert.Equal(MainMenuPanel.Settings, Main.currentPanel);
        Ui.Tap(SettingsPanel.CellName(RideAction.Throttle, BindingCell.AltKey));
        Bed.Host.RunFrame();
        Press(Key.Backspace);
        // Compares the whole binding, so the three changes have to stand together: P from the
        // first wait, no second key after Backspace, and the right shoulder from the gamepad
        // column.
        Assert.Equal(new RideBinding(Key.P, Key.None, PadControl.RightShoulder), Stored.Binding(RideAction.Throttle));
        // With no cell waiting, the same Escape now leaves the panel.
        Press(Key.Escape);
        Settle();
        Assert.Equal(MainMenuPanel.Home, Main.currentPanel);

        // In a race over the same folder (the menus' game ended, its files kept): P holds the throttle, W does
        // nothing, and the legend names P.
        Bed.Host.Dispose();
        // Starting in the same folder makes the race read the settings file the panel wrote.
        using var race = new GameplayTestBed(GameMode.LocalTimeAttack, 200f, folder: Bed.Folder);
        Assert.Equal(Key.P, PlayerSettings.Current.Binding(RideAction.Throttle).Key);
        var held = new HashSet<Key>();
        race.Runtime.InputSource = input => { foreach (var k in Enum.GetValues<Key>()) input.SetKey(k, held.Contains(k)); };
        held.Add(Key.W);
        race.Host.RunFrames(3);
        Assert.False(race.Io.BikeInput.Acceleration);
        Assert.Equal("P", race.Runtime.Ui.FindControl<UiLabel>("Legend THROTTLE Keys")!.Text);
        // W is let go before P goes down, so the acceleration can come only from P.
        held.Clear();
        held.Add(Key.P);
        race.Host.RunFrames(3);
        Assert.True(race.Io.BikeInput.Acceleration);
    }

    [Fact]
    public void The_settings_are_reached_by_keyboard_and_gamepad_and_B_goes_home()
    {
        Open();
        var reached = new HashSet<string>();
        // Names are collected before each Tab, with one pass more than there are stops, so the
        // starting control is included.
        for (var i = 0; i < Ui.NavigationStops.Count + 1; i++)
        {
            reached.Add(Ui.NavigationFocus!.Name);
            Press(Key.Tab);
        }
        foreach (var name in new[] { SettingsPanel.SliderName("Effects"), SettingsPanel.GhostRow, SettingsPanel.CellName(RideAction.Respawn, BindingCell.Pad),
                     SettingsPanel.ResetKeysName, SettingsPanel.BackName })
            Assert.Contains(name, reached);
        // No cell is waiting here, so B goes home instead of giving up a wait.
        Pad(GamepadButton.East);
        Settle();
        Assert.Equal(MainMenuPanel.Home, Main.currentPanel);
    }

    [Fact]
    public void Quit_ends_the_game_after_saving_what_an_open_screen_holds()
    {
        UI_Manager.Instance!.SetToGarageState();
        Settle();
        var garage = (Redline.Game.Menus.Garage.GarageState)UI_Manager.Instance.Garage_UI!.GetComponent<UI_State>()!;
        // Changes the version on the open garage screen; the test does not leave that screen
        // before quitting, so the quit itself has to bring the change into the bike's file.
        garage.SelectVersion(2);
        var written = 0;
        // Counts how often Quitting is raised, not how many files are written.
        void Count() => written++;
        Bed.Runtime.Quitting += Count;
        Bed.Runtime.Quit();
        Assert.True(Bed.Runtime.QuitRequested);
        Assert.Equal(1, written);
        var path = BikeDatabase.Instance!.BackupPath(BikeDatabase.Instance.CurrentBikeIndex)!;
        Assert.Equal(SaveFileStatus.Loaded, SaveFile.Load(path, "bike", Redline.Game.Data.Nrbf.BikeDataFormat.Read, out var file));
        // Read back from the bike's own data file, so the version chosen above must have been
        // written by the time Quit returned.
        Assert.Equal(2, file!.verIndex);

        // The main menu's Quit button asks the same.
        Bed.Relaunch();
        // The quit above already set QuitRequested, so the button is tried in a new run over the
        // same storage.
        Bed.Start();
        Assert.True(Bed.RunUntilScene(SceneIndex.Menus, 6f));
        Bed.Host.RunSeconds(1f);
        Assert.True(Bed.Runtime.Ui.Tap("btn_Quit"));
        // The tap does not have to quit at once, so the request gets up to 2 seconds to appear.
        Assert.True(Bed.Host.RunUntil(() => Bed.Runtime.QuitRequested, 2f));
    }
}
