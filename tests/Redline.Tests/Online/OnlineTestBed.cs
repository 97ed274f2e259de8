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
using Redline.Relay.Client;
using Redline.Relay.Protocol;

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

    /// <summary>Matchmaking on the track index through the lobby's own controls.</summary>
    public void Matchmake(int track)
    {
        Lobby.SetTrackIndexTo(track);
        Lobby.btn_MatchMaking_OnClick();
    }

    /// <summary>A peer connected and in a room: its own new public room on the track, or a random one of the track.</summary>
    public ScriptedPeer PeerInRoom(bool create, int track = 1, string name = "Peer")
    {
        var peer = Peer(name);
        peer.Client.Connect();
        RunUntil(() => peer.Client.IsConnectedAndReady, "the peer's connection");
        if (create)
            peer.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["track"] = track }, CustomRoomPropertiesForLobby = ["track"] });
        else peer.Client.JoinRandomRoom(new Dictionary<string, int> { ["track"] = track }, 2);
        RunUntil(() => peer.JoinedRooms == 1 || peer.Failures.Count > 0, "the peer in a room");
        Assert.Empty(peer.Failures);
        return peer;
    }

    /// <summary>
    /// The game as master in its own room on the track, a peer joining it, the records exchanged, both in the race
    /// with the peer's player created there, the ready handshake done and the start signal in. Returns the peer and
    /// the id of its player object.
    /// </summary>
    public (ScriptedPeer Peer, int PlayerId) RaceAgainstPeer(int track = 0, Action<Game.Race.OnlineTimeAttack.OnlineTimeAttackRule>? beforeStart = null, string? record = null,
        bool gameIsMaster = true)
    {
        if (!gameIsMaster) return RaceAgainstMasterPeer(track, beforeStart);
        Matchmake(track);
        RunUntil(() => Connector.Room!.InRoom && Room.isMaster, "the game's own room");
        var peer = PeerInRoom(create: false, track: track);
        RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's record");
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.Others, record ?? peer.RecordJson());
        RunUntil(() => Rule?.IsInitialized == true, "the online rule", wallSeconds: 20);
        var player = peer.Client.Instantiate(Game.Player.PlayerTemplates.NetworkPlayerController, 0f, 0f, 0f)!;
        beforeStart?.Invoke(Rule!);
        RunUntil(() => peer.Count(InRoomFunction.OnReceivedRaceReadyCall) == 1, "the master's ready call");
        peer.Send(InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.Others);
        RunUntil(() => peer.Count(InRoomFunction.OnReceiStartRaceSignalCall) == 1, "the start signal");
        return (peer, player.ObjectId);
    }

    /// <summary>As <see cref="RaceAgainstPeer"/>, with the peer the room's master and the game joining it.</summary>
    private (ScriptedPeer Peer, int PlayerId) RaceAgainstMasterPeer(int track, Action<Game.Race.OnlineTimeAttack.OnlineTimeAttackRule>? beforeStart)
    {
        var peer = PeerInRoom(create: true, track: track);
        peer.Send(InRoomFunction.OnReceivedOtherPlayerDataCall, RpcTarget.OthersBuffered, peer.RecordJson());
        Matchmake(track);
        RunUntil(() => peer.Count(InRoomFunction.OnReceivedOtherPlayerDataCall) == 1, "the game's answer");
        peer.Send(InRoomFunction.DataExchangeSuccessfulCall, RpcTarget.AllViaServer);
        peer.Client.SetRoomOpen(false);
        peer.Send(InRoomFunction.OnReceivedStartMatchSignalCall, RpcTarget.AllViaServer);
        RunUntil(() => Rule?.IsInitialized == true, "the online rule", wallSeconds: 20);
        var player = peer.Client.Instantiate(Game.Player.PlayerTemplates.NetworkPlayerController, 0f, 0f, 0f)!;
        beforeStart?.Invoke(Rule!);
        peer.Send(InRoomFunction.OnReceivedRaceReadyCall, RpcTarget.OthersBuffered);
        RunUntil(() => peer.Count(InRoomFunction.OnReceivedRaceReadyCall) == 1, "the ready answer");
        peer.Send(InRoomFunction.OnReceiStartRaceSignalCall, RpcTarget.AllViaServer);
        return (peer, player.ObjectId);
    }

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
