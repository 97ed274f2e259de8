// A game over an empty storage folder, set up as `redline play --mode OnlineTimeAttack` sets it up, talking to a real service on a free port.
using System.Diagnostics;
using Redline.Engine;
using Redline.Game.Flow;
using Redline.Game.Menus;
using Redline.Game.Menus.Buttons;
using Redline.Game.Menus.OnlineConnect;
using Redline.Game.Online;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Tools;
using Redline.Relay.Server;
using Xunit;

namespace Redline.Tests.Online;

internal sealed class OnlineTestBed : IDisposable
{
    private readonly List<ScriptedPeer> _peers = new();

    public OnlineTestBed(string name = "Tester", float track = 200f, AutopilotStyle? autopilot = null, bool menus = true, RelayHost? server = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "redline-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        StorageFolder.Use(Folder);
        Log.ToConsole = false;
        Log.ClearRecent();
        CustomMenuButton.canClick = true;
        OwnsServer = server is null;
        Server = server ?? RelayServer.Start();
        OnlineServices.DefaultAddress = new Uri("http://127.0.0.1:1");
        Host = new HeadlessHost(1f / 60f);
        Options = new PlayCommand.Options { Mode = GameMode.OnlineTimeAttack, Track = track, Name = name, Autopilot = autopilot, Seed = 11, Headless = true, Server = Server.Address };
        OnlinePlay.Setup(Runtime, Options);
        if (menus)
        {
            Runtime.Scenes.LoadSceneNow(SceneIndex.Menus);
            Host.RunFrames(2);
        }
    }

    public string Folder { get; }
    public RelayHost Server { get; private set; }
    public bool OwnsServer { get; }
    public HeadlessHost Host { get; }
    public PlayCommand.Options Options { get; }
    public Runtime Runtime => Host.Runtime;

    public RelayConnector Connector => RelayConnector.Instance ?? throw new InvalidOperationException("no room connector");
    public InRoomFunction Room => InRoomFunction.Instance ?? throw new InvalidOperationException("no in-room protocol");
    public OnlineConnectState Lobby => UI_Manager.Instance?.OnlineConnect_UI?.GetComponent<OnlineConnectState>() ?? throw new InvalidOperationException("no online menu");
    public OnlineTimeAttackRule? Rule => GameController.Instance?.currentRule as OnlineTimeAttackRule;
    public OnlineTimeAttackCanvas? Canvas => OnlineTimeAttackCanvas.Instance;

    public ScriptedPeer Peer(string name = "Peer")
    {
        var peer = new ScriptedPeer(Runtime, Server.Address, name);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// Runs frames until the condition holds, yielding a millisecond between frames so the network's threads get
    /// their turn (game time runs about sixteen times faster than the wall). Fails the test after the wall limit.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) Assert.Fail($"timed out waiting for {what} (game time {Runtime.Time.Time:0.0} s)");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void RunFrame() => Host.RunFrame();

    /// <summary>Runs this many seconds of game time, frames paced by a millisecond so the network keeps up.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    private bool _stopped;

    /// <summary>Stops the service now, as a server going away mid-game.</summary>
    public void StopServer()
    {
        if (_stopped) return;
        _stopped = true;
        RelayServer.Stop(Server);
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var p in _peers) p.Dispose();
        if (OwnsServer) StopServer();
        OnlineServices.ServerAddress = null;
        OnlineServices.DefaultAddress = null;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
