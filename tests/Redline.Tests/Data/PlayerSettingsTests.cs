// Player settings: every setting comes back from the file, a damaged file is set aside, odd values are mended, keys rebind without clashes.
using Redline.Engine;
using Redline.Game.Data;
using Redline.Game.Data.Bests;
using Redline.Game.Data.Settings;
using Xunit;

namespace Redline.Tests.Data;

/// <summary>
/// Gives each test an empty folder of its own and looks at the settings from two sides.
/// PlayerSettings.Current is the shared instance that the tests change, and PlayerSettings.Load
/// reads the file again to show what was really written. Current takes its values from the folder
/// when a test first uses it, so a test that needs a certain file writes it before touching
/// Current. The last two tests cover the ghost switch that the settings share with PersonalBests.
/// </summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder name.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "redline-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        // Must run before a test reads Current, which would otherwise look in whatever folder was
        // set before. The log is cleared below so that the message counts cover this test alone.
        StorageFolder.Use(_folder);
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // A folder that is still in use is left behind and does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_folder, PlayerSettings.FileName);

    /// <summary>
    /// Each row holds a label, a change and a check. The value must differ from the default, since
    /// the test first asserts that the check fails. The alternative key row compares the whole
    /// binding, to show that Space and LeftTrigger stay when C is added.
    /// </summary>
    public static TheoryData<string, Action<PlayerSettings>, Func<PlayerSettings, bool>> Settings() => new()
    {
        { "master volume", s => s.MasterVolume = 0.25f, s => s.MasterVolume == 0.25f },
        { "music volume", s => s.MusicVolume = 0f, s => s.MusicVolume == 0f },
        { "effects volume", s => s.EffectsVolume = 0.5f, s => s.EffectsVolume == 0.5f },
        { "full screen", s => s.FullScreen = true, s => s.FullScreen },
        { "window size", s => s.SetWindowSize(1600, 900), s => s.WindowWidth == 1600 && s.WindowHeight == 900 },
        { "gears by hand", s => s.ShiftByHand = true, s => s.ShiftByHand },
        { "ghost off", s => s.Ghost = GhostChoice.Off, s => s.Ghost == GhostChoice.Off },
        { "the world record's ghost", s => s.Ghost = GhostChoice.WorldFirst, s => s.Ghost == GhostChoice.WorldFirst },
        { "the ghost of the place above", s => s.Ghost = GhostChoice.PlaceAbove, s => s.Ghost == GhostChoice.PlaceAbove },
        { "a key", s => s.BindKey(RideAction.GearUp, Key.P), s => s.Binding(RideAction.GearUp).Key == Key.P },
        { "an alternative key", s => s.BindKey(RideAction.Clutch, Key.C, alternative: true), s => s.Binding(RideAction.Clutch) == new RideBinding(Key.Space, Key.C, PadControl.LeftTrigger) },
        { "a gamepad input", s => s.BindPad(RideAction.Throttle, PadControl.South), s => s.Binding(RideAction.Throttle).Pad == PadControl.South },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_saved_at_once_and_read_back(string what, Action<PlayerSettings> change, Func<PlayerSettings, bool> holds)
    {
        var settings = PlayerSettings.Current;
        Assert.False(holds(settings), what);
        var changes = 0;
        // A named local function, so that the same handler can be removed again. The event is
        // static and would otherwise keep counting after this test, which is also why the removal
        // sits in a finally.
        void Count() => changes++;
        PlayerSettings.Changed += Count;
        try { change(settings); }
        finally { PlayerSettings.Changed -= Count; }
        // One change raises the event once, even for the window size, which sets two values.
        Assert.Equal(1, changes);

        // Another process starting now reads the same file.
        var again = PlayerSettings.Load(FilePath);
        Assert.Equal(SaveFileStatus.Loaded, again.Status);
        Assert.True(holds(again), what);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("settings settings.json"));
        // Saving must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_first_start_has_automatic_gears_the_ghost_on_and_the_default_keys()
    {
        var s = PlayerSettings.Current;
        Assert.Equal(SaveFileStatus.Missing, s.Status);
        Assert.False(s.ShiftByHand);
        Assert.Equal(GhostChoice.MyBest, s.Ghost);
        Assert.Equal(new RideBinding(Key.E, Key.None, PadControl.RightShoulder), s.Binding(RideAction.GearUp));
        Assert.Equal(new RideBinding(Key.Q, Key.None, PadControl.LeftShoulder), s.Binding(RideAction.GearDown));
        Assert.Equal(new RideBinding(Key.W, Key.Up, PadControl.RightTrigger), s.Binding(RideAction.Throttle));
    }

    /// <summary>
    /// Text that is not JSON, a root that is not an object, version 7, and values of the wrong
    /// kind: a word for a volume, a number for a switch or a key name, a list for the bindings. Any
    /// of these condemns the whole file, whereas a value of the right kind that is merely out of
    /// range is mended, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 7}")]
    [InlineData("{\"version\": 1, \"masterVolume\": \"loud\"}")]
    [InlineData("{\"version\": 1, \"fullScreen\": 1}")]
    [InlineData("{\"version\": 1, \"bindings\": {\"Throttle\": {\"key\": 17}}}")]
    [InlineData("{\"version\": 1, \"bindings\": [\"W\"]}")]
    public void A_damaged_file_is_set_aside_with_one_message_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = PlayerSettings.Current;
        Assert.Equal(SaveFileStatus.SetAside, s.Status);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(RideBinding.DefaultFor(RideAction.Throttle), s.Binding(RideAction.Throttle));
        var aside = Assert.Single(Directory.GetFiles(_folder, PlayerSettings.FileName + ".bad-*"));
        // The player's file is kept word for word under the new name.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(Log.Recent, l => l.Contains("settings") && l.Contains("starting afresh"));

        // The game goes on and the next change writes a good file.
        s.ShiftByHand = true;
        // Loading again shows that the save after the damage produced a readable file under the
        // usual name.
        Assert.True(PlayerSettings.Load(FilePath).ShiftByHand);
    }

    [Fact]
    public void Values_out_of_range_and_unknown_names_are_mended_with_a_warning_and_the_rest_is_kept()
    {
        // One file mixes good and bad values, so that mending one is seen not to disturb its
        // neighbours.
        File.WriteAllText(FilePath, """
            { "version": 1, "masterVolume": 4, "musicVolume": 0.3, "effectsVolume": -1, "fullScreen": true,
              "windowWidth": 20, "windowHeight": 99999, "shiftByHand": true, "ghost": "WorldRecordOfMars",
              "bindings": { "Throttle": { "key": "Banana", "altKey": "Up", "pad": "RightTrigger" },
                            "Clutch": { "key": "Escape", "altKey": "None", "pad": "LeftTrigger" },
                            "Wheelie": { "key": "Up", "altKey": "None", "pad": "1" } } }
            """);
        var s = PlayerSettings.Current;
        Assert.Equal(SaveFileStatus.Loaded, s.Status);
        // Volumes are clamped to 0..1: 4 becomes 1, -1 becomes 0, and 0.3 is kept.
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(0.3f, s.MusicVolume);
        Assert.Equal(0f, s.EffectsVolume);
        Assert.True(s.FullScreen);
        // Each side is clamped by itself: the width of 20 rises to the minimum and the height of
        // 99999 falls to the maximum.
        Assert.Equal((PlayerSettings.MinWindowWidth, PlayerSettings.MaxWindowSide), (s.WindowWidth, s.WindowHeight));
        Assert.True(s.ShiftByHand);
        Assert.Equal(GhostChoice.MyBest, s.Ghost);
        // An unknown key name falls back to the default; Escape stays the pause key; Up is not bound twice.
        Assert.Equal(new RideBinding(Key.W, Key.Up, PadControl.RightTrigger), s.Binding(RideAction.Throttle));
        // A reserved key leaves the slot empty and does not bring back the default, which for the
        // clutch is Space.
        Assert.Equal(new RideBinding(Key.None, Key.None, PadControl.LeftTrigger), s.Binding(RideAction.Clutch));
        // Throttle already holds Up as its alternative, so Wheelie gets no key.
        Assert.Equal(new RideBinding(Key.None, Key.None, PadControl.LeftStickBack), s.Binding(RideAction.Wheelie));
        // Actions the file does not name keep their defaults.
        Assert.Equal(RideBinding.DefaultFor(RideAction.GearUp), s.Binding(RideAction.GearUp));
        Assert.Contains(Log.Recent, l => l.Contains("\"masterVolume\" 4 is outside 0..1"));
        Assert.Contains(Log.Recent, l => l.Contains("Banana"));
        // A mended file counts as loaded and is not set aside.
        Assert.Empty(Directory.GetFiles(_folder, "*.bad-*"));
    }

    [Fact]
    public void A_key_moved_to_another_action_leaves_the_first_and_reserved_keys_are_refused()
    {
        var s = PlayerSettings.Current;
        Assert.True(s.BindKey(RideAction.GearUp, Key.W));
        // The newest binding wins: GearUp drops its default E and takes W from Throttle.
        Assert.Equal(Key.W, s.Binding(RideAction.GearUp).Key);
        // Throttle lets go of W, and its alternative moves up.
        Assert.Equal(new RideBinding(Key.Up, Key.None, PadControl.RightTrigger), s.Binding(RideAction.Throttle));

        // A refused key returns false and leaves the binding as it was, so the clutch keeps Space.
        Assert.False(s.BindKey(RideAction.Clutch, Key.Escape));
        Assert.Equal(Key.Space, s.Binding(RideAction.Clutch).Key);

        s.BindPad(RideAction.GearUp, PadControl.RightTrigger);
        // A gamepad input also belongs to one action at a time. A binding has a single pad slot,
        // so nothing moves up and Throttle is left with none.
        Assert.Equal(PadControl.None, s.Binding(RideAction.Throttle).Pad);

        s.ResetBindings();
        foreach (var action in Enum.GetValues<RideAction>()) Assert.Equal(RideBinding.DefaultFor(action), s.Binding(action));
        // The reset is written to the file too, not just applied in memory.
        Assert.Equal(RideBinding.DefaultFor(RideAction.Throttle), PlayerSettings.Load(FilePath).Binding(RideAction.Throttle));
    }

    [Fact]
    public void The_ghost_switch_of_the_time_attack_panel_and_the_ghost_setting_are_one_setting()
    {
        // Set through one class and read through the other, then the other way round, so a
        // separate copy in either would show.
        PersonalBests.Current.ShowGhosts = false;
        Assert.Equal(GhostChoice.Off, PlayerSettings.Current.Ghost);
        PlayerSettings.Current.Ghost = GhostChoice.MyBest;
        Assert.True(PersonalBests.Current.ShowGhosts);
    }

    [Fact]
    public void A_settings_file_made_after_an_older_build_keeps_its_ghost_switch()
    {
        // Only the bests file exists here. Its showGhosts of false must give Off, where a first
        // start with no files gives MyBest.
        File.WriteAllText(Path.Combine(_folder, PersonalBests.FileName), "{\"version\": 1, \"showGhosts\": false, \"timeAttack\": [], \"wheelie\": []}");
        Assert.Equal(GhostChoice.Off, PlayerSettings.Current.Ghost);
    }
}
