// Everything one room client reported, in order, as short lines a test can read.
using Redline.Relay.Client;
using Redline.Relay.Protocol;

namespace Redline.Relay.Tests;

/// <summary>
/// Turns a client's events into text lines kept in order of arrival, so tests can wait for a prefix
/// or compare whole sequences. The constructor subscribes to the events, and whatever the client
/// raised before that is not recorded. Tests usually poll Has inside Drive.Until and then inspect
/// Lines or the client itself.
/// </summary>
public sealed class RoomEvents
{
    private readonly List<string> _lines = new();

    public RoomEvents(RelayClient client)
    {
        Client = client;
        client.Connected += () => Add("connected");
        client.Disconnected += cause => Add("disconnected " + cause);
        client.JoinedLobby += () => Add("lobby");
        client.JoinedRoom += room => Add($"joined {room.Name} actor {client.LocalActor} master {room.MasterActor} players {room.PlayerCount}");
        client.RoomCreated += name => Add("created " + name);
        client.RandomJoinFailed += (code, why) => { Add("random join failed " + code); Reasons.Add(why); };
        client.JoinRoomFailed += (code, why) => { Add("join failed " + code); Reasons.Add(why); };
        client.CreateRoomFailed += (code, why) => { Add("create failed " + code); Reasons.Add(why); };
        client.RequestRefused += (op, code, _) => Add($"refused {op} {code}");
        client.PlayerEntered += p => Add("entered " + p.ActorNumber);
        client.PlayerLeft += p => Add("left " + p.ActorNumber);
        client.MasterSwitched += p => Add("master " + p.ActorNumber);
        client.Instantiated += o => Add($"instantiated {o.ObjectId} {o.Template} owner {o.OwnerActor}");
        client.Destroyed += id => Add("destroyed " + id);
        client.CallReceived += c => Add($"call {c.Method}{string.Concat(c.Args.Select(a => " " + a))}");
        // Frames go to their own list as values and leave no line, so a stream does not disturb
        // comparisons of Lines.
        client.FrameReceived += (int id, in StreamFrame f) => { Frames.Add((id, f)); };
    }

    public RelayClient Client { get; }
    /// <summary>What each failure said, in order: a failed run's message shows which way the request went wrong.</summary>
    public List<string> Reasons { get; } = new();
    public List<(int Id, StreamFrame Frame)> Frames { get; } = new();
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// Matches the start of any line since the last Clear, so an old event satisfies it as well as
    /// a new one.
    /// </summary>
    public bool Has(string prefix) => _lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Drops the five characters of "call ", so "call Marker" becomes "Marker".
    /// </summary>
    public string[] Calls() => _lines.Where(l => l.StartsWith("call ", StringComparison.Ordinal)).Select(l => l[5..]).ToArray();

    /// <summary>
    /// Reasons is left as it is, so failure messages outlive a clear.
    /// </summary>
    public void Clear()
    {
        _lines.Clear();
        Frames.Clear();
    }

    private void Add(string line) => _lines.Add(line);
}
