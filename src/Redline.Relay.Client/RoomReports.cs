// What the room client reports about players, rooms, objects and calls.
using Redline.Relay.Protocol;

namespace Redline.Relay.Client;

/// <summary>One player of the current room, by the actor number the server gave it there.</summary>
public sealed record RelayPlayer(int ActorNumber, bool IsLocal);

/// <summary>The current room as this client last heard of it. Changed only on the main thread, by the drain.</summary>
public sealed class RoomInfo
{
    internal readonly List<RelayPlayer> _players = new();
    internal readonly Dictionary<string, int> _properties = new();

    public string Name { get; internal set; } = "";
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterActor { get; internal set; }
    public IReadOnlyList<RelayPlayer> Players => _players;
    public IReadOnlyDictionary<string, int> CustomProperties => _properties;
    public int PlayerCount => _players.Count;
}

/// <summary>A networked object of the current room: a named template instantiated by its owner.</summary>
public sealed class NetworkObject
{
    public NetworkObject(int objectId, int ownerActor, string template, bool isMine, object?[] data)
    {
        ObjectId = objectId;
        OwnerActor = ownerActor;
        Template = template;
        IsMine = isMine;
        Data = data;
    }

    public int ObjectId { get; }
    public int OwnerActor { get; }
    public string Template { get; }
    /// <summary>Whether this client owns the object (it streams its state and runs it for real).</summary>
    public bool IsMine { get; }
    /// <summary>Arguments the owner gave with the instantiation.</summary>
    public object?[] Data { get; }
}

/// <summary>A remote call received: the method name, the object it addresses and its arguments.</summary>
public sealed class RemoteCall
{
    public RemoteCall(int senderActor, int objectId, string method, object?[] args)
    {
        SenderActor = senderActor;
        ObjectId = objectId;
        Method = method;
        Args = args;
    }

    public int SenderActor { get; }
    public int ObjectId { get; }
    public string Method { get; }
    public object?[] Args { get; }

    /// <summary>Argument <paramref name="index"/> as a string, or null when it is missing or not a string.</summary>
    public string? GetString(int index) => index < Args.Length ? Args[index] as string : null;

    /// <summary>Argument <paramref name="index"/> as a float (any number converts), or 0 when missing.</summary>
    public float GetFloat(int index) => index < Args.Length ? Args[index] switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => 0f,
    } : 0f;

    /// <summary>Argument <paramref name="index"/> as a bool, or false when missing.</summary>
    public bool GetBool(int index) => index < Args.Length && Args[index] is true;
}

/// <summary>Called at each serialisation tick for an owned object: fill in the state to stream.</summary>
public delegate void StreamWriter(ref StreamFrame frame);

/// <summary>A frame of a remote object's state, the latest one since the last drain.</summary>
public delegate void StreamReader(int objectId, in StreamFrame frame);
