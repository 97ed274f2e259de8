// The other device, played by hand over a real client: it joins or creates rooms, sends the protocol's calls and streams a bike.
using Redline.Engine;
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Tests.Online;

/// <summary>
/// Its reports are drained on the game's main loop (added as a service pump), so the test reads everything on one
/// thread. It keeps every call it received, in order.
/// </summary>
internal sealed class ScriptedPeer : IDisposable
{
    public ScriptedPeer(Runtime runtime, Uri server, string name = "Peer")
    {
        Name = name;
        Client = new RelayClient(new RelaySettings { ServerAddress = server, DefaultAddress = new Uri("http://127.0.0.1:1"), HostWhenDefaultIsFree = false, Log = _ => { } });
        Client.CallReceived += call => Calls.Add(call);
        Client.Instantiated += o => Objects.Add(o);
        Client.JoinedRoom += _ => JoinedRooms++;
        Client.RandomJoinFailed += (_, _) => Failures.Add("random");
        Client.JoinRoomFailed += (_, _) => Failures.Add("join");
        Client.CreateRoomFailed += (_, _) => Failures.Add("create");
        Client.Disconnected += _ => Disconnects++;
        Client.FrameReceived += (int id, in StreamFrame frame) => Frames.Add((id, frame));
        runtime.AddServicePump(Client.DispatchReports);
    }

    public string Name { get; }
    public RelayClient Client { get; }
    public List<RemoteCall> Calls { get; } = new();
    public List<NetworkObject> Objects { get; } = new();
    public List<string> Failures { get; } = new();
    public List<(int Id, StreamFrame Frame)> Frames { get; } = new();
    public int JoinedRooms { get; private set; }
    public int Disconnects { get; private set; }

    public int Count(string method) => Calls.Count(c => c.Method == method);

    /// <summary>This peer's player record as the game would send it.</summary>
    public string RecordJson(byte bike = 1, int avatar = 2, int helmet = 1, int exhaust = 0) =>
        $"{{\"Na\":\"{Name}\",\"Av\":{avatar},\"Bi\":{bike},\"Ra\":[0,3,6],\"Bf\":{{\"Me\":0,\"pB\":1,\"pC\":2,\"fH\":0.5,\"fI\":0,\"Db\":0,\"fW\":0,\"rH\":0.5,\"rS\":0,\"rI\":0,\"rW\":0,\"_e\":{exhaust}}},"
        + $"\"Ri\":{{\"h\":{helmet},\"s\":2,\"ha\":0,\"p\":1,\"sh\":0}},\"Ei\":{{\"ps\":48,\"cr\":2}}}}";

    public bool Send(string method, RpcTarget target, params object?[] args) => Client.Rpc(1, method, target, args);

    public void Dispose() => Client.Dispose();
}
