// Why a connection to the room or chat service ended (or never stood).
namespace Redline.Relay.Protocol;

public enum DisconnectCause
{
    /// <summary>This client asked for it.</summary>
    ClientRequested = 0,
    /// <summary>Nothing answered at the address, or the connection could not be made.</summary>
    ConnectFailed = 1,
    /// <summary>The address is held by a program that is not the Redline service.</summary>
    NotOurService = 2,
    /// <summary>The server closed the connection (it stopped, or it refused this client).</summary>
    ServerClosed = 3,
    /// <summary>The connection broke or timed out.</summary>
    ConnectionLost = 4,
}
