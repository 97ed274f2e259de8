// Two clients that meet by matchmaking on their own track, then stream a bike each at the serialisation rate.
namespace Redline.Relay.LoadTest;

/// <summary>
/// Takes two clients through matchmaking into one room and then measures the frames they send each
/// other. Step, called by the pair's driver, starts the pair and drains both clients' reports; the
/// handlers set up in Wire pass these to Advance, which moves the shared stage on and issues the
/// next request. Once streaming, each Side writes numbered, time-stamped frames and checks those of
/// the other. Counting starts at ResetCounts, and Lost compares what one side wrote with what the
/// other received.
/// </summary>
internal sealed class Pair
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
        Wire(_a);
        Wire(_b);
    }

    public int Retries;

    /// <summary>
    /// Joining the room is not enough: both sides must also have had an Instantiated report, so
    /// measuring does not begin with half a pair.
    /// </summary>
    public bool Streaming => _stage == Stage.Streaming && _a.SeesOther && _b.SeesOther;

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
            // Starting over and disposing disconnect on purpose; reacting to that would restart
            // the pair again.
            if (cause == DisconnectCause.ClientRequested) return;
            if (_stage == Stage.Streaming)
            {
                Console.Error.WriteLine($"pair {_track}: disconnected {cause}");
                return;
            }
            // Setting up under load may time out: start the pair over.
            _a.Client.Disconnect();
            _b.Client.Disconnect();
            // If the pair is already Idle its slot has been returned, and a second decrement would
            // let too many pairs connect.
            if (_stage != Stage.Idle) Interlocked.Decrement(ref _connecting);
            _stage = Stage.Idle;
            Retries++;
        };
        c.Instantiated += _ => side.SeesOther = true;
        c.FrameReceived += (int _, in StreamFrame f) => side.Received(f, _driver!);
    }

    private LoadRun.Driver? _driver;

    public void Step(LoadRun.Driver driver)
    {
        // Set before the reports are drained, because the FrameReceived handler uses it.
        _driver = driver;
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
        // Only the writers stop; the reports are still drained, so frames in flight can arrive
        // before the loss is counted.
        if (_run.StopStreaming && _stage == Stage.Streaming)
        {
            _a.Client.SetStreamWriter(_a.BikeId, null);
            _b.Client.SetStreamWriter(_b.BikeId, null);
        }
        _a.Client.DispatchReports();
        _b.Client.DispatchReports();
    }

    private void Advance(Side side, string report)
    {
        var properties = new Dictionary<string, int> { ["track"] = _track };
        // A report counts only in the stage that waits for it; other combinations fall through
        // without effect.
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
            // B connects only once A is in the room, so that B's random join on the same track has
            // a room to find.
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
                _a.Start(_run);
                _b.Start(_run);
                break;
        }
    }

    public void ResetCounts()
    {
        _a.ResetCounts();
        _b.ResetCounts();
    }

    /// <summary>Frames each side sent since the counts were reset that the other never received, less those a
    /// newer frame replaced on the way (in the receiving client; the server's share is taken off globally).</summary>
    public long Lost() => _a.Lost(_b) + _b.Lost(_a);

    public void Dispose()
    {
        _a.Client.Dispose();
        _b.Client.Dispose();
    }

    private sealed class Side(RelayClient client)
    {
        public RelayClient Client { get; } = client;
        public bool SeesOther;
        public int BikeId = -1;
        public long SentSeq;           // the last sequence number written (owner side)
        /// <summary>
        /// Sequence numbers start at 1, so the first frame passes the check in Received.
        /// </summary>
        private long _lastReceived = -1;
        /// <summary>
        /// Until the first reset no sequence number exceeds this, so frames from the setup are not
        /// counted.
        /// </summary>
        private long _countFrom = long.MaxValue;
        private long _received;
        private long _supersededAtReset;
        private long _senderSupersededAtReset;
        private Side? _sender;

        public void Start(LoadRun run)
        {
            var bike = Client.Instantiate("Game Play Object/Network PlayerController")!;
            BikeId = bike.ObjectId;
            Client.SetStreamWriter(bike.ObjectId, (ref StreamFrame f) =>
            {
                // The speed field carries the send time. A frame sent at 199,990 ms carries
                // 99,990; received at 200,015, Driver.Frame takes (200,015 - 99,990) % 100,000 =
                // 25 ms.
                f.CurrentSpeed = (float)(run.NowMs % LoadRun.ClockWrap);
                // The position carries the sequence number, which a float holds exactly up to
                // 16,777,216.
                f.BikePosition.X = ++SentSeq;
                f.BikePosition.Z = 1000f;
            });
        }

        public void SenderIs(Side sender) => _sender = sender;

        public void Received(in StreamFrame frame, LoadRun.Driver driver)
        {
            var seq = (long)frame.BikePosition.X;
            // Drops duplicates and frames older than the newest seen, so neither the count nor the
            // latencies include them.
            if (seq <= _lastReceived) return;
            _lastReceived = seq;
            // With a reset at 100, a late frame 100 still gives a latency sample but is not
            // counted; 101 is the first that is.
            if (seq > _countFrom) _received++;
            driver.Frame(frame.CurrentSpeed);
        }

        public void ResetCounts()
        {
            // Both sides of a pair reset on their driver's thread at one moment: the window holds the frames the
            // other side writes from now on.
            _countFrom = _sender!.SentSeq;
            _received = 0;
            // The clients' superseded counters keep running, so their values here are subtracted
            // later to leave only the window's share.
            _supersededAtReset = Client.FramesSuperseded;
            _senderSupersededAtReset = _sender.Client.SentFramesSuperseded;
        }

        /// <summary>
        /// With counting from 100 and the sender now at 400, 300 frames are expected; 290 received
        /// and 7 superseded leave 3 lost. The result is held at zero because a frame written before
        /// the reset can be superseded after it, which would take off one that was never expected.
        /// </summary>
        public long Lost(Side sender)
        {
            var expected = sender.SentSeq - _countFrom;
            var superseded = Client.FramesSuperseded - _supersededAtReset
                + sender.Client.SentFramesSuperseded - _senderSupersededAtReset;
            return Math.Max(0, expected - _received - superseded);
        }
    }
}
