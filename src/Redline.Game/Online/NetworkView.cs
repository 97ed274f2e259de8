// The networked identity of an object the room service created on both devices: its id, its owner, and where its calls and stream go.
using Redline.Engine;
using Redline.Relay.Protocol;

namespace Redline.Game.Online;

/// <summary>
/// Added by <see cref="RoomService"/> to every networked object it builds. On the owner's device the object is
/// mine: its <see cref="INetworkStreamed"/> component writes the stream; on the other device the same component
/// reads it, and remote calls sent through the identity run on the copy there.
/// </summary>
public sealed class NetworkView : Component
{
    private RoomService? _room;

    public int ObjectId { get; private set; }
    public int OwnerActor { get; private set; }
    /// <summary>Whether this device owns the object.</summary>
    public bool IsMine { get; private set; } = true;

    public INetworkCallTarget? CallTarget => GetComponent<INetworkCallTarget>();
    public INetworkStreamed? Streamed => GetComponent<INetworkStreamed>();

    internal void Bind(RoomService room, int objectId, int ownerActor, bool isMine)
    {
        _room = room;
        ObjectId = objectId;
        OwnerActor = ownerActor;
        IsMine = isMine;
    }

    /// <summary>A remote call that runs on this object's copies (see <see cref="RpcTarget"/>).</summary>
    public void Call(string method, RpcTarget target, params object?[] args)
    {
        if (_room is null) return;
        _room.Call(ObjectId, method, target, args);
    }

    protected override void OnDestroyed() => _room?.Forget(this);
}
