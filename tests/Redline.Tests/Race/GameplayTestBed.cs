// A headless gameplay scene over an empty storage folder, set up as `redline play` sets it up, with helpers to drive and read it.
using System.Numerics;
using Redline.Engine;
using Redline.Game.Player;
using Redline.Game.Player.Controls;
using Redline.Game.Race;
using Redline.Game.Tools;
using BikeController = Redline.Game.Bike.Bike;

namespace Redline.Tests.Race;

internal sealed class GameplayTestBed : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="folder">A storage folder to play in (kept afterwards); by default a new one, deleted at the end.</param>
    /// <param name="presents">False: a run nobody watches or hears, as a re-ride on a server.</param>
    public GameplayTestBed(GameMode mode = GameMode.LocalTimeAttack, float track = 400f, AutopilotStyle? autopilot = null, int seed = 7, int? bike = null,
        string? folder = null, bool shiftByHand = false, bool presents = true)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "redline-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new HeadlessHost(1f / 60f);
        Host.Runtime.Presents = presents;
        Options = new PlayCommand.Options { Mode = mode, Track = track, Autopilot = autopilot, Seed = seed, Bike = bike, Headless = true, ShiftByHand = shiftByHand, Presents = presents };
        PlayCommand.Configure(Runtime, Options);
        // The game controller's first frame builds the game; the player controller's start step builds the bike.
        Host.RunFrame();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public PlayCommand.Options Options { get; }
    public Runtime Runtime => Host.Runtime;

    public GameController Controller => GameController.Instance ?? throw new InvalidOperationException("no game controller");
    public GameRule Rule => Controller.currentRule ?? throw new InvalidOperationException("no rule was chosen");
    public LocalPlayerController Player => (LocalPlayerController)(Controller.playerController ?? throw new InvalidOperationException("no player"));
    public BikeController Bike => Player.myBike ?? throw new InvalidOperationException("no bike");
    public GamePlay_IO Io => GamePlay_IO.Instance ?? throw new InvalidOperationException("no controls");
    public Autopilot? Pilot => Runtime.FindComponent<Autopilot>();

    /// <summary>Scripted holds of the three controls, as keys would hold them.</summary>
    public ScriptedPilot Script()
    {
        var pilot = new ScriptedPilot();
        Io.pilot = pilot;
        return pilot;
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Whether a downward ray from above the bike finds the road under it.</summary>
    public bool RoadUnder(Vector3 at)
    {
        if (!Runtime.Physics.Raycast(at + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 60f, out var hit, ignore: Bike.rig)) return false;
        return hit.Collider.SceneObject.Tag == Redline.Game.Bike.Simulation.WheelTrigger.RoadTag;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A pilot whose holds a test sets frame by frame.</summary>
internal sealed class ScriptedPilot : IControlPilot
{
    public ControlHolds Current;
    public ControlHolds Holds() => Current;
    public void Set(bool throttle = false, bool clutch = false, bool wheelie = false) => Current = new ControlHolds(throttle, clutch, wheelie);
}
