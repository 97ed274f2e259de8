// The state stream's packing and the client adapter's per-frame drain (targets: pack and unpack each under 1 µs
// with 0 bytes allocated; an empty drain 0 bytes).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Bench;

[MemoryDiagnoser]
public class RelayBench
{
    private readonly byte[] _packed = new byte[StreamFrame.PackedSize];
    private StreamFrame _frame;
    private RelayClient _relay = null!;
    private ChatClient _chat = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frame = new StreamFrame
        {
            Acceleration = true,
            WheelieValue = 0.6f,
            IsWheelie = true,
            CurrentSpeed = 41.5f,
            CurrentStiffness = 0.8f,
            EffectRpm = 0.93f,
            CurrentSpeedOnTargetSpeed = 0.97f,
            PitchAngle = -23f,
            BikePosition = new Vector3(1.5f, 0.3f, 1875.25f),
            BikeQuaternion = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.01f, -0.4f, 0.02f)),
        };
        _frame.Pack(1001, _packed);
        // Never connected: the drain finds nothing queued, which is most frames of a game.
        _relay = new RelayClient(new RelaySettings());
        _chat = new ChatClient(new RelaySettings());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _relay.Dispose();
        _chat.Dispose();
    }

    [Benchmark]
    public byte PackFrame()
    {
        _frame.Pack(1001, _packed);
        return _packed[4];
    }

    [Benchmark]
    public float UnpackFrame()
    {
        StreamFrame.TryUnpack(_packed, out _, out var frame);
        return frame.CurrentSpeed;
    }

    [Benchmark]
    public void DrainRelayEmpty() => _relay.DispatchReports();

    [Benchmark]
    public void DrainChatEmpty() => _chat.DispatchReports();
}
