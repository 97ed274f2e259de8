// The four ways a remote call travels inside a room.
namespace Redline.Relay.Protocol;

/// <summary>Who runs a remote call, and whether the room keeps it for players who join later.</summary>
public enum RpcTarget
{
    /// <summary>Every other player of the room; the sender does not run it.</summary>
    Others = 0,
    /// <summary>Every player, the sender included, in one order that the server gives all such calls.</summary>
    AllViaServer = 1,
    /// <summary>Every other player; also kept by the room and delivered to players who join later.</summary>
    OthersBuffered = 2,
    /// <summary>Every player in server order, and kept for later joiners.</summary>
    AllBufferedViaServer = 3,
}
