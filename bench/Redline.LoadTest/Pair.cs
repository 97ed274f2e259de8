// Two clients that meet by matchmaking on their own track, then stream a bike each at the serialisation rate.
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.LoadTest;

/// <summary>Two players streaming to each other: the relay's through the game's client, the floor's raw.</summary>
internal interface IStreamingPair : IDisposable
{
    bool Streaming { get; }
    StreamSide[] Sides { get; }
    /// <summary>The driver's pass: send what is due at <paramref name="now"/> (ms of the run's clock).</summary>
    void Tick(double now);
}

internal sealed class Pair : IStreamingPair
{
    /// <summary>
    /// Pairs now between Idle and Streaming, shared by the driver threads. A slot is taken in Step
    /// and given back on reaching Streaming or on starting over.
    /// </summary>
    private static int _connecting;
    private const int MaxConnecting = 64;

    private readonly LoadRun _run;
    private readonly int _track;
    private readonly Side _a, _b;
    private Stage _stage;

    private enum Stage { Idle, AConnecting, ALobby, ARandom, ACreating, BConnecting, BLobby, BRandom, Instantiating, Streaming }

    public Pair(LoadRun run, int track)
    {
        _run = run;
        _track = track;
        _a = new Side(new RelayClient(run.Settings(track)));
        _b = new Side(new RelayClient(run.Settings(track + 1)));
        _a.SenderIs(_b);
        _b.SenderIs(_a);
        Sides = [_a.Stream, _b.Stream];
        Wire(_a);
        Wire(_b);
    }

    public int Retries;

    public bool Streaming => _stage == Stage.Streaming && _a.SeesOther && _b.SeesOther;
    public StreamSide[] Sides { get; }

    private void Wire(Side side)
    {
        var c = side.Client;
        c.Connected += () => Advance(side, "connected");
        c.JoinedLobby += () => Advance(side, "lobby");
        c.RandomJoinFailed += (_, _) => Advance(side, "random failed");
        c.JoinedRoom += _ => Advance(side, "joined");
        c.JoinRoomFailed += (code, m) => Console.Error.WriteLine($"pair {_track}: join failed {code} {m}");
        c.CreateRoomFailed += (code, m) => Console.Error.WriteLine($"pair {_track}: create failed {code} {m}");
        c.Disconnected += cause =>
        {
            if (cause == DisconnectCause.ClientRequested) return;
            if (_stage == Stage.Streaming)
            {
                Console.Error.WriteLine($"pair {_track}: disconnected {cause}");
                return;
            }
            // Setting up under load may time out: start the pair over.
            _a.Client.Disconnect();
            _b.Client.Disconnect();
            if (_stage != Stage.Idle) Interlocked.Decrement(ref _connecting);
            _stage = Stage.Idle;
            Retries++;
        };
        c.Instantiated += _ => side.SeesOther = true;
        // Timed on the socket's thread as each frame arrives, not when a drain gets to it.
        c.FrameArrived = (int _, in StreamFrame f) => side.Stream.Arrived((long)f.BikePosition.X, f.CurrentSpeed, _run.NowMs);
    }

    public void Tick(double now)
    {
        if (_stage == Stage.Streaming)
        {
            _a.Send(_run, now);
            _b.Send(_run, now);
        }
        else Setup();
        _a.Client.DispatchReports();
        _b.Client.DispatchReports();
    }

    private void Setup()
    {
        if (_stage == Stage.Idle)
        {
            if (Interlocked.Increment(ref _connecting) > MaxConnecting)
            {
                Interlocked.Decrement(ref _connecting);
                return;
            }
            _stage = Stage.AConnecting;
            _a.Client.Connect();
        }
    }

    private void Advance(Side side, string report)
    {
        var properties = new Dictionary<string, int> { ["track"] = _track };
        switch (_stage, report)
        {
            case (Stage.AConnecting, "connected"):
                _stage = Stage.ALobby;
                _a.Client.JoinLobby();
                break;
            case (Stage.ALobby, "lobby"):
                _stage = Stage.ARandom;
                _a.Client.JoinRandomRoom(properties, 2);
                break;
            case (Stage.ARandom, "random failed"):
                _stage = Stage.ACreating;
                _a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = properties, CustomRoomPropertiesForLobby = ["track"] });
                break;
            case (Stage.ARandom or Stage.ACreating, "joined") when side == _a:
                _stage = Stage.BConnecting;
                _b.Client.Connect();
                break;
            case (Stage.BConnecting, "connected"):
                _stage = Stage.BLobby;
                _b.Client.JoinLobby();
                break;
            case (Stage.BLobby, "lobby"):
                _stage = Stage.BRandom;
                _b.Client.JoinRandomRoom(properties, 2);
                break;
            case (Stage.BRandom, "random failed"):
                Console.Error.WriteLine($"pair {_track}: the second player found no room");
                break;
            case (Stage.BRandom, "joined") when side == _b:
                _stage = Stage.Streaming;
                Interlocked.Decrement(ref _connecting);
                _a.Start();
                _b.Start();
                break;
        }
    }

    public void Dispose()
    {
        _a.Client.Dispose();
        _b.Client.Dispose();
    }

    private sealed class Side(RelayClient client)
    {
        public RelayClient Client { get; } = client;
        public readonly StreamSide Stream = new();
        public bool SeesOther;
        public int BikeId = -1;
        private long _supersededBefore;

        public void Start() => BikeId = Client.Instantiate("Game Play Object/Network PlayerController")!.ObjectId;

        public void SenderIs(Side sender) => Stream.Peer = sender.Stream;

        public void Send(LoadRun run, double now)
        {
            if (BikeId < 0) return;
            var wasMeasuring = Stream.WindowFrom != 0;
            if (!run.Sending(Stream, now, out var due))
            {
                // The window closed: what the client's queue replaced before sending is the generator's, not lost.
                if (wasMeasuring && !Stream.Measuring && Stream.Withheld == 0) Stream.Withheld = Client.SentFramesSuperseded - _supersededBefore;
                return;
            }
            if (Stream.Measuring && Stream.WindowFrom == 0) _supersededBefore = Client.SentFramesSuperseded;
            var frame = default(StreamFrame);
            frame.BikeQuaternion = System.Numerics.Quaternion.Identity;
            frame.BikePosition = new System.Numerics.Vector3(Stream.NextSeq(), 0f, 1000f);
            frame.CurrentSpeed = (float)(now % LoadRun.ClockWrap);
            run.SendLag(now - due);
            Client.SendFrame(BikeId, in frame);
        }
    }
}
