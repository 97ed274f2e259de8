// Codes of the failure reports (joins, creations, refused calls).
namespace Redline.Relay.Protocol;

public static class RelayErrorCode
{
    /// <summary>No open, visible room matches the random join.</summary>
    public const short NoMatchFound = 32760;
    /// <summary>No room has that name.</summary>
    public const short RoomNotFound = 32758;
    /// <summary>The room holds its capacity already.</summary>
    public const short RoomFull = 32765;
    /// <summary>The room is closed to joins.</summary>
    public const short RoomClosed = 32764;
    /// <summary>A room with that name exists.</summary>
    public const short NameTaken = 32766;
    /// <summary>A name, key, capacity or argument is out of bounds.</summary>
    public const short InvalidRequest = 32762;
    /// <summary>Too many requests in a short time (failed joins by name, calls, posts).</summary>
    public const short TooManyRequests = 32761;
    /// <summary>The operation needs a room and the client is in none, or is in one already.</summary>
    public const short WrongState = 32763;
    /// <summary>Only the master client may do that.</summary>
    public const short NotMaster = 32757;
    /// <summary>The room's buffer of kept calls is full.</summary>
    public const short BufferFull = 32756;
    /// <summary>The object does not exist or belongs to another player.</summary>
    public const short NotOwner = 32755;
    /// <summary>What the request needs is away for a moment (the chat's shared store); try again later.</summary>
    public const short Unavailable = 32754;
    /// <summary>Posting needs the sender's signing id proven first.</summary>
    public const short NotProven = 32753;
    /// <summary>An announcement that names no run the board checked for its sender.</summary>
    public const short Unchecked = 32752;
}
