// The real game started on an empty storage folder and brought to the menus, with helpers to tap, type and read back files.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Nrbf;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Tests.Flow;
using Xunit;

namespace Redline.Tests.Menus;

internal sealed class MenuScreenBed : IDisposable
{
    private readonly FlowTestBed _flow;
    private readonly Action<Runtime>? _beforeStart;

    /// <param name="beforeStart">Runs on each new runtime before the game starts in it (a launcher option such as --no-ads).</param>
    public MenuScreenBed(Action<Runtime>? beforeStart = null)
    {
        _flow = new FlowTestBed();
        _beforeStart = beforeStart;
        StartToMenus();
    }

    public HeadlessHost Host => _flow.Host;
    public Runtime Runtime => _flow.Runtime;
    public UiCanvas Ui => Runtime.Ui;
    public UI_Manager Manager => UI_Manager.Instance!;
    public string Folder => _flow.Folder;
    public List<(int Scene, float Time)> Loads => _flow.Loads;

    /// <summary>The game as the desktop starts it, through the intro, past the opening transition, main menu in front.</summary>
    private void StartToMenus()
    {
        _beforeStart?.Invoke(Runtime);
        _flow.Start();
        Assert.True(_flow.RunUntilScene(SceneIndex.Menus, 6f));
        // The opening transition catches taps while it covers the screen.
        Host.RunSeconds(1f);
        Assert.Equal(MainState.MainmenuState, Manager.state);
    }

    /// <summary>Closes this run of the game (every object destroyed, as at shut-down) and starts the next over the same storage.</summary>
    public void Restart()
    {
        _flow.Relaunch();
        StartToMenus();
    }

    /// <summary>Taps a control by name and lets its press animation and action run.</summary>
    public void Tap(string control, float settle = 0.4f)
    {
        Assert.True(Ui.Tap(control), $"the tap did not reach '{control}'");
        Host.RunSeconds(settle);
    }

    /// <summary>Taps a control that must not take the tap (dimmed, or covered).</summary>
    public void TapRefused(string control)
    {
        Assert.False(Ui.Tap(control), $"'{control}' took a tap it should refuse");
        Host.RunSeconds(0.1f);
    }

    public T Control<T>(string name) where T : UiElement =>
        Ui.FindControl<T>(name) ?? throw new Xunit.Sdk.XunitException($"no active {typeof(T).Name} named '{name}'");

    public string Text(string label) => Control<UiLabel>(label).DisplayText;

    /// <summary>
    /// Focuses a text field by tapping it, clears it with Backspace, types the text through the keyboard and presses
    /// Enter, as a player would.
    /// </summary>
    public void Type(string field, string text)
    {
        var input = Control<UiTextInput>(field);
        Assert.True(Ui.Tap(field));
        Assert.True(input.IsFocused);
        input.MoveEnd();
        var typed = false;
        var enter = false;
        var erase = input.Text.Length;
        var backspace = false;
        Runtime.InputSource = state =>
        {
            if (erase > 0)
            {
                // One Backspace press per frame: down, then up.
                backspace = !backspace;
                state.SetKey(Key.Backspace, backspace);
                if (!backspace) erase--;
                return;
            }
            state.SetKey(Key.Backspace, false);
            if (!typed) { state.AddTypedText(text); typed = true; return; }
            state.SetKey(Key.Enter, !enter);
            enter = true;
        };
        Host.RunFrames(2 * erase + 4);
        Runtime.InputSource = null;
        Host.RunSeconds(0.3f);
    }

    /// <summary>Opens a menu screen the way its main-menu button does.</summary>
    public void Open(string mainMenuButton) => Tap(mainMenuButton, 0.5f);

    public PlayerData SavedProfile() => _flow.SavedProfile();

    public string ProfilePath => Path.Combine(Folder, SaveLoadSystem.DefaultSaveFileName);

    /// <summary>A bike's record as its data file holds it now.</summary>
    public BikeData SavedBike(int index)
    {
        var path = BikeDatabase.Instance!.BackupPath(index)!;
        var status = SaveFile.Load(path, "bike", BikeDataFormat.Read, out var data);
        Assert.Equal(SaveFileStatus.Loaded, status);
        return data!;
    }

    public void Dispose() => _flow.Dispose();
}
