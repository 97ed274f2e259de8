// The start parameters of the next game, left by the menus or the room and read by the gameplay scene.
using Redline.Engine;

namespace Redline.Game.Race;

/// <summary>
/// One per application, on a long-lived object (<see cref="Build"/>, called with the other start-up singletons).
/// The main menu's track buttons set <see cref="gameMode"/> and <see cref="trackLength"/>; the wheelie-mode button
/// sets only the mode. A restart reloads the gameplay scene with the same values.
/// </summary>
public sealed class GamePlayInit : Component
{
    public const string ObjectName = "GAME PLAY INIT";
    /// <summary>The track lengths the menus and the room offer, in metres.</summary>
    public static readonly float[] TrackLengths = [200f, 400f, 800f];

    // One per runtime: two runtimes in one process each have their own.
    private static readonly RuntimeLocal<GamePlayInit?> instance = new();

    public static GamePlayInit? Instance => instance.Value is { IsDestroyed: false } current ? current : null;

    public GameMode gameMode = GameMode.LocalTimeAttack;
    /// <summary>Index of the map template to build; nothing changes it, so the first map is always used.</summary>
    public int mapIndex;
    /// <summary>Time-attack track length in metres: 200, 400 or 800.</summary>
    public float trackLength = 400f;
    /// <summary>
    /// The player's gears setting: true, the rider shifts with the gear presses; false (the default), the bike
    /// shifts by itself. Set by whoever starts the game (the menus from the player's settings, `redline play
    /// --gears`, a replay from its record) and read by the player controller when it builds the bike.
    /// </summary>
    public bool ShiftByHand;

    /// <summary>Creates the object that carries the start parameters from scene to scene, unless one exists.</summary>
    public static GamePlayInit Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Instance is { } existing && existing.SceneObject.Runtime == runtime) return existing;
        return runtime.CreateObject(ObjectName).AddComponent<GamePlayInit>();
    }

    /// <summary>When created: publish, and survive every scene load.</summary>
    protected override void OnCreated()
    {
        instance[Runtime] = this;
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance[Runtime] == this) instance[Runtime] = null;
    }

    /// <summary>Online for the online time attack, local otherwise.</summary>
    public GameplayNetworkType NetworkType() =>
        gameMode == GameMode.OnlineTimeAttack ? GameplayNetworkType.Online : GameplayNetworkType.Local;

    /// <summary>A local time attack over one of the offered lengths (the menus' 200, 400 and 800 m buttons), with the player's gears.</summary>
    public void SetLocalTimeAttack(float metres)
    {
        gameMode = GameMode.LocalTimeAttack;
        trackLength = metres;
        TakePlayerGears();
    }

    /// <summary>Wheelie mode, with the player's gears; the track length stays as it was.</summary>
    public void SetWheelieMode()
    {
        gameMode = GameMode.WheelieMode;
        TakePlayerGears();
    }

    /// <summary>The gears setting of the player's settings, for a game the menus start (a tool or a replay sets its own).</summary>
    public void TakePlayerGears() => ShiftByHand = Data.Settings.PlayerSettings.Current.ShiftByHand;

    /// <summary>The room's track index (0 → 200, 1 → 400, 2 → 800) as a length; an index outside the list is refused with a log line and reads 400.</summary>
    public static float TrackLengthOfIndex(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < TrackLengths.Length) return TrackLengths[trackIndex];
        Log.Warning($"track index {trackIndex} is not one of 0..{TrackLengths.Length - 1}; the 400 m track is used");
        return 400f;
    }
}
