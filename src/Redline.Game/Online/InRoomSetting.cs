// The online timings: how long a room and an online game may last, the pauses between in-room changes, the countdown before the light.
using Redline.Engine;
using Redline.Game.Content;

namespace Redline.Game.Online;

/// <summary>Authored in content/settings/in-room.json; read-only once loaded.</summary>
public sealed class InRoomSetting
{
    public const string File = "settings/in-room.json";

    /// <summary>Seconds the master may stay in the in-room screen before it is sent back to the main menu.</summary>
    public float RoomExistTimes = 120f;
    /// <summary>Seconds after an engine-mode change before the next one.</summary>
    public float ChangeEngineMode_AllowTimes = 1.5f;
    /// <summary>Seconds after a track change before the next one.</summary>
    public float ChangeTrackIndex_AllowTimes = 1.5f;
    public float ProposeStartRace_WaitingTimes = 5f;
    public int maxMessenger = 30;
    public float SendChat_AllowTimes = 1f;
    /// <summary>Seconds an online game may last in the gameplay scene before both players are sent home.</summary>
    public float GameplayExistTimes = 90f;
    /// <summary>Whole seconds of countdown between the start signal and the light.</summary>
    public int WaitLightSeconds = 3;

    private static InRoomSetting? _shared;

    /// <summary>The authored values, loaded once; the built-in ones (logged) when the file is refused.</summary>
    public static InRoomSetting Shared
    {
        get
        {
            if (_shared is not null) return _shared;
            try { _shared = Load(ContentFolder.File(File), File); }
            catch (Exception e) when (e is ContentLoaderException or DirectoryNotFoundException)
            {
                Log.Error($"{e.Message}; the built-in online timings are used");
                _shared = new InRoomSetting();
            }
            return _shared;
        }
    }

    public static InRoomSetting Load(string path, string displayName)
    {
        var root = ContentLoader.Open(path, displayName).Root;
        root.WarnUnknown(nameof(RoomExistTimes), nameof(ChangeEngineMode_AllowTimes), nameof(ChangeTrackIndex_AllowTimes),
            nameof(ProposeStartRace_WaitingTimes), nameof(maxMessenger), nameof(SendChat_AllowTimes), nameof(GameplayExistTimes),
            nameof(WaitLightSeconds));
        return new InRoomSetting
        {
            RoomExistTimes = root.Positive(nameof(RoomExistTimes)),
            ChangeEngineMode_AllowTimes = root.NonNegative(nameof(ChangeEngineMode_AllowTimes)),
            ChangeTrackIndex_AllowTimes = root.NonNegative(nameof(ChangeTrackIndex_AllowTimes)),
            ProposeStartRace_WaitingTimes = root.NonNegative(nameof(ProposeStartRace_WaitingTimes)),
            maxMessenger = WholeNumber(root, nameof(maxMessenger), 0, 1000),
            SendChat_AllowTimes = root.NonNegative(nameof(SendChat_AllowTimes)),
            // A cap of 0 would send both players home on the game's first frame.
            GameplayExistTimes = root.Positive(nameof(GameplayExistTimes)),
            WaitLightSeconds = WholeNumber(root, nameof(WaitLightSeconds), 0, 60),
        };
    }

    private static int WholeNumber(ContentLoader.Section root, string name, int min, int max)
    {
        var v = root.Within(name, min, max);
        if (v != MathF.Floor(v)) throw root.Fail(name, $"must be a whole number (is {v})");
        return (int)v;
    }
}
