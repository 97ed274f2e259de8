// The online gameplay scene headless: a racing frame with the other player's remote bike, the stream written and read every frame.
using BenchmarkDotNet.Attributes;
using Redline.Engine;
using Redline.Game.Online;
using Redline.Game.Player;
using Redline.Game.Race;
using Redline.Game.Race.OnlineTimeAttack;
using Redline.Game.Tools;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Bench;

/// <summary>
/// Target: a racing frame of the online scene under 0.3 ms with 0 bytes allocated in steady state. The scene is the
/// one an online race builds: this device's networked player riding with the autopilot, and the other player's
/// copy with its remote bike and rider. Every frame (more often than the service's 30 a second) the own bike's
/// state is written into a stream frame, packed to its wire bytes, unpacked and read into the copy, which glides
/// after it; the transport itself is the service's and measured with it.
/// </summary>
[MemoryDiagnoser]
public class OnlineGameplayBench
{
    private const int Frames = 600;

    private string _folder = "";
    private HeadlessHost? _host;
    private NetworkPlayerController? _mine;
    private NetworkPlayerController? _other;
    private readonly byte[] _wire = new byte[StreamFrame.PackedSize];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        StorageFolder.Use(_folder);
        _host = new HeadlessHost(1f / 60f);
        var runtime = _host.Runtime;
        OnlinePlay.Setup(runtime, new PlayCommand.Options { Headless = true, Mode = GameMode.OnlineTimeAttack, Autopilot = AutopilotStyle.Race, Track = 800f, Seed = 1 });
        var room = InRoomFunction.Instance!;
        room.OtherPlayerData = new Redline.Game.Online.Records.OnlinePlayerData { Na = "Other", Bi = 2 };
        runtime.Scenes.LoadSceneNow(Redline.Game.Flow.SceneIndex.Gameplay);
        _host.RunFrame();
        var rule = (OnlineTimeAttackRule)GameController.Instance!.currentRule!;
        rule.inRoomSetting = new InRoomSetting { GameplayExistTimes = float.MaxValue, WaitLightSeconds = 0 };
        var game = GameplayInitialize.Instance!;
        var copy = RoomService.For(runtime).Build(new NetworkObject(2001, 2, PlayerTemplates.NetworkPlayerController, false, []),
            game.mapInformation!.ClientInitializeTransform!.Position, game.SceneObject)!;
        _host.RunFrame();
        _mine = (NetworkPlayerController)game.minePlayerController!;
        _other = copy.GetComponent<NetworkPlayerController>()!;
        runtime.AddServicePump(Stream);
        room.OnReceiStartRaceSignal();
        if (!_host.RunUntil(() => rule.isGreenLightTurnedOn, 30f)) throw new InvalidOperationException("the race never started");
        // No finish: the bike races on at top speed, the clock runs and the track keeps leapfrogging.
        GameController.Instance.SetTrackLength(0f);
        _host.RunFrames(Frames);
        if (_other.clientBike is null) throw new InvalidOperationException("the remote bike was not built");
    }

    /// <summary>The stream as the service carries it: written by the owner, packed, unpacked and read by the copy.</summary>
    private void Stream()
    {
        var frame = default(StreamFrame);
        _mine!.WriteStream(ref frame);
        frame.Pack(2001, _wire);
        if (StreamFrame.TryUnpack(_wire, out _, out var read)) _other!.ReadStream(in read);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        if (_folder.Length > 0)
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>At top speed beside the remote bike, the stream both ways. The figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public long OnlineRacingFrame()
    {
        _host!.RunFrames(Frames);
        return _host.Runtime.Time.FrameCount;
    }
}
