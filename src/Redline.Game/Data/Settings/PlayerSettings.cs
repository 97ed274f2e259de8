// The player's settings: volumes, ride bindings, window, gears by hand or automatic and the ghost, kept in their own file.
using Redline.Engine;

namespace Redline.Game.Data.Settings;

/// <summary>
/// Kept in "settings.json" in the storage folder and written crash-safe (a temporary file renamed over the old
/// one) at every change, like the profile. A damaged file is renamed aside with one log line and the defaults
/// are used; a file that cannot even be read is left alone and not written over this run. Graphics quality is
/// not here: it is the profile's <c>QualityIndex</c>. <see cref="Current"/> follows the storage folder in use;
/// <see cref="Changed"/> tells the audio, the window and the legends to follow.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    internal const string What = "settings";

    public const float DefaultMasterVolume = 1f;
    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultEffectsVolume = 1f;
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;
    public const int MaxWindowSide = 16384;

    /// <summary>Keys that keep their own meaning everywhere and cannot be bound to a ride action.</summary>
    public static readonly Key[] ReservedKeys = [Key.Escape, Key.F11, Key.Tab];

    // The run's own (two runtimes may use two storage folders), with the folder choice it was read for.
    private static readonly RuntimeLocal<(PlayerSettings? Settings, int Generation)> _loaded = new(() => (null, -1));

    private readonly RideBinding[] _bindings = new RideBinding[Enum.GetValues<RideAction>().Length];
    private float _master = DefaultMasterVolume;
    private float _music = DefaultMusicVolume;
    private float _effects = DefaultEffectsVolume;
    private bool _fullScreen;
    private int _windowWidth = DefaultWindowWidth;
    private int _windowHeight = DefaultWindowHeight;
    private bool _shiftByHand;
    private GhostChoice _ghost = GhostChoice.MyBest;

    private PlayerSettings(string path)
    {
        Path = path;
        ResetBindingsSilently();
    }

    /// <summary>The settings of the storage folder in use, read from their file on first use there (cheap to ask every frame).</summary>
    public static PlayerSettings Current
    {
        get
        {
            var (current, generation) = _loaded.Value;
            if (current is not null && generation == StorageFolder.Generation) return current;
            generation = StorageFolder.Generation;
            var path = StorageFolder.File(FileName);
            if (current is null || current.Path != path)
            {
                current = Load(path);
                // The ghost switch lived with the bests before there were settings: a first settings file keeps it.
                if (current.Status == SaveFileStatus.Missing && !Bests.PersonalBests.Load(StorageFolder.File(Bests.PersonalBests.FileName)).StoredShowGhosts)
                    current._ghost = GhostChoice.Off;
            }
            _loaded.Value = (current, generation);
            return current;
        }
    }

    /// <summary>Raised after any setting of the current run changed (on the main thread, by whoever changed it).</summary>
    public static event Action? Changed
    {
        add => _changed.Value += value;
        remove => _changed.Value -= value;
    }

    // The run's own listeners: another run's settings are not this run's (a runtime starts with those added where it is created).
    private static readonly RuntimeLocal<Action?> _changed = RuntimeLocal<Action?>.Inherited();

    public string Path { get; }

    /// <summary>How reading the file went.</summary>
    public SaveFileStatus Status { get; private set; } = SaveFileStatus.Missing;

    /// <summary>The whole mix, 0..1.</summary>
    public float MasterVolume { get => _master; set => Set(ref _master, Volume(value)); }
    /// <summary>The menu music, 0..1, under the master volume.</summary>
    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value)); }
    /// <summary>Every other sound (engine, interface, crowd), 0..1, under the master volume.</summary>
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }

    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }

    /// <summary>The window's size when it is not full screen, in pixels.</summary>
    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;

    /// <summary>Gears by hand (the gear-up and gear-down actions shift) instead of the automatic gearbox.</summary>
    public bool ShiftByHand { get => _shiftByHand; set => Set(ref _shiftByHand, value); }

    /// <summary>Which ghost rides along in a local time attack.</summary>
    public GhostChoice Ghost { get => _ghost; set => Set(ref _ghost, Enum.IsDefined(value) ? value : GhostChoice.MyBest); }

    /// <summary>The window size, each side limited to what a window can be.</summary>
    public void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, MinWindowWidth, MaxWindowSide);
        height = Math.Clamp(height, MinWindowHeight, MaxWindowSide);
        if (width == _windowWidth && height == _windowHeight) return;
        _windowWidth = width;
        _windowHeight = height;
        Commit();
    }

    public RideBinding Binding(RideAction action) => _bindings[(int)action];

    /// <summary>
    /// Binds <paramref name="key"/> as the first or the alternative key of <paramref name="action"/>. A key that
    /// another action used leaves that action, so one key never does two things; a reserved key is refused (false).
    /// </summary>
    public bool BindKey(RideAction action, Key key, bool alternative = false)
    {
        if (Array.IndexOf(ReservedKeys, key) >= 0) return false;
        for (var i = 0; i < _bindings.Length; i++)
            if (i != (int)action) _bindings[i] = _bindings[i].Without(key);
        var b = _bindings[(int)action];
        if (alternative)
            b = b.Key == key ? b with { Key = b.AltKey, AltKey = key } : b with { AltKey = key };
        else
            b = b.AltKey == key ? b with { Key = key, AltKey = b.Key } : b with { Key = key };
        if (b.Key == Key.None && b.AltKey != Key.None) b = b with { Key = b.AltKey, AltKey = Key.None };
        _bindings[(int)action] = b;
        Commit();
        return true;
    }

    /// <summary>Clears the first or the alternative key of an action.</summary>
    public void ClearKey(RideAction action, bool alternative = false)
    {
        var b = _bindings[(int)action];
        _bindings[(int)action] = b.Without(alternative ? b.AltKey : b.Key);
        Commit();
    }

    /// <summary>Binds a gamepad input to an action; another action that used it lets go of it.</summary>
    public void BindPad(RideAction action, PadControl pad)
    {
        if (!Enum.IsDefined(pad)) return;
        if (pad != PadControl.None)
            for (var i = 0; i < _bindings.Length; i++)
                if (i != (int)action && _bindings[i].Pad == pad) _bindings[i] = _bindings[i] with { Pad = PadControl.None };
        _bindings[(int)action] = _bindings[(int)action] with { Pad = pad };
        Commit();
    }

    /// <summary>Every action back to its default keys and gamepad input.</summary>
    public void ResetBindings()
    {
        ResetBindingsSilently();
        Commit();
    }

    private void ResetBindingsSilently()
    {
        foreach (var action in Enum.GetValues<RideAction>()) _bindings[(int)action] = RideBinding.DefaultFor(action);
    }

    /// <summary>Reads a settings file; never throws. A missing file gives the defaults.</summary>
    public static PlayerSettings Load(string path)
    {
        var settings = new PlayerSettings(path);
        SaveFile.RemoveStaleTemporaries(path);
        var found = SaveFile.ReadWhole(path, What, SettingsJson.MaxFileBytes, "a settings file", out var bytes);
        if (found != SaveFileStatus.Loaded)
        {
            settings.Status = found;
            return settings;
        }
        var repairs = new List<string>();
        try
        {
            var read = SettingsJson.Read(bytes, repairs);
            settings._master = read.Master;
            settings._music = read.Music;
            settings._effects = read.Effects;
            settings._fullScreen = read.FullScreen;
            settings._windowWidth = read.WindowWidth;
            settings._windowHeight = read.WindowHeight;
            settings._shiftByHand = read.ShiftByHand;
            settings._ghost = read.Ghost;
            foreach (var (action, binding) in read.Bindings) settings._bindings[(int)action] = binding;
            settings.Status = SaveFileStatus.Loaded;
        }
        catch (FormatException e)
        {
            settings = new PlayerSettings(path) { Status = SaveFile.SetAside(path, What, e.Message, null) };
            return settings;
        }
        foreach (var repair in repairs) Log.Warning($"{What} {System.IO.Path.GetFileName(path)}: {repair}");
        return settings;
    }

    /// <summary>Writes the file (not while an unreadable one is kept as it was). False when it could not be written.</summary>
    public bool Save()
    {
        if (Status == SaveFileStatus.Unreadable) return false;
        return SaveFile.Write(Path, SettingsJson.Write(this), What);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Commit();
    }

    private void Commit()
    {
        Save();
        RaiseChanged();
    }

    private static void RaiseChanged()
    {
        if (_changed.Value is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"a settings listener failed: {e}"); }
        }
    }

    private static float Volume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
