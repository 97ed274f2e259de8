// Hub paths and method names of the wire protocol; short, because each name travels with every message. Names
// that travel the same way differ in more than their case: some clients (JavaScript's) fold them to lower case.
namespace Redline.Relay.Protocol;

internal static class RelayMethods
{
    /// <summary>The protocol's version, part of every hub's path, so a client and a server of different versions
    /// never half-understand each other: the server answers an old path with <see cref="LegacyPaths"/>' refusal,
    /// and an old server has no hub at the new one.</summary>
    /// <remarks>3: board submissions and chat posts prove the signing id (a signed nonce).</remarks>
    public const int ProtocolVersion = 3;
    /// <summary>Object ids of actor n are n × 1000 + 1 .. n × 1000 + 999; ids below 1000 are scene objects.</summary>
    public const int ObjectIdsPerActor = 1000;
    /// <summary>Most characters a chat user id may have.</summary>
    public const int MaxUserIdLength = 64;
    public const string RelayPath = "/v3/relay";
    public const string ChatPath = "/v3/chat";
    public const string BoardPath = "/v3/board";
    /// <summary>The board's JSON for the page and other tools: its places, the live figures, and a place's run record.</summary>
    public const string ApiBoardPath = "/api/board";
    public const string ApiStatsPath = "/api/stats";
    public const string ApiRecordPath = "/api/record";
    /// <summary>Where clients of versions 1 and 2 looked for the hubs.</summary>
    public static readonly string[] LegacyPaths = ["/relay", "/chat", "/board", "/v2/relay", "/v2/chat", "/v2/board"];

    /// <summary>Why a connection could not be made, in words: a server of another version says so plainly.</summary>
    public static string ConnectError(Exception error)
    {
        var message = error.GetBaseException().Message;
        if (message.Contains("'404'", StringComparison.Ordinal))
            return $"it does not speak protocol {ProtocolVersion} of this game (a server of another version?)";
        if (message.Contains("'426'", StringComparison.Ordinal))
            return $"it speaks a newer protocol than this game's {ProtocolVersion}; the game needs an update";
        return message;
    }
    // Client to board server (both answer the caller).
    public const string SubmitRun = "S";
    public const string GetBoard = "B";
    /// <summary>Board and chat: a fresh nonce for a proof of identity.</summary>
    public const string Challenge = "H";
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";
    /// <summary>The body /healthz answers with; the embedded host checks it to know the port is ours.</summary>
    public const string HealthBody = "ok";
    /// <summary>What /healthz answers while a server meant to share Redis cannot reach it (it still serves).</summary>
    public const string HealthDegraded = "degraded";
    /// <summary>A response header that marks the Redline service apart from any other program answering "ok".</summary>
    public const string ServiceHeader = "X-Redline-Relay";

    // Client to room server.
    public const string JoinLobby = "L";
    public const string JoinRandom = "R";
    /// <summary>Join a random room of the match or, when none is free, open one with it: one step on the server.</summary>
    public const string JoinOrCreate = "W";
    public const string CreateRoom = "C";
    public const string JoinRoom = "J";
    public const string LeaveRoom = "X";
    public const string SetProperties = "P";
    public const string SetOpen = "O";
    public const string SetVisible = "V";
    public const string Call = "M";
    public const string Instantiate = "I";
    public const string Frame = "F";

    // Room server to client.
    public const string JoinedLobby = "l";
    public const string JoinedRoom = "j";
    public const string RoomCreated = "c";
    public const string Failed = "e";
    public const string PlayerEntered = "p";
    public const string PlayerLeft = "q";
    public const string MasterSwitched = "m";
    public const string PropertiesChanged = "r";
    public const string RoomFlagsChanged = "o";
    public const string LeftRoom = "x";
    public const string Instantiated = "i";
    public const string Destroyed = "d";
    public const string CallReceived = "a";
    public const string FrameReceived = "F";
    public const string Closing = "z";
    /// <summary>The room asked for lives on another server: (operation, its address, room name).</summary>
    public const string Redirect = "g";

    // Chat client to server and back.
    public const string Subscribe = "S";
    public const string Publish = "B";
    public const string OnlineCount = "N";
    /// <summary>A chat connection proves its user id before it may post.</summary>
    public const string Prove = "A";
    public const string Subscribed = "s";
    public const string Message = "b";
    public const string OnlineCountReceived = "n";
}

/// <summary>What a failure report is about.</summary>
public enum RelayOperation
{
    JoinRandom = 0,
    JoinRoom = 1,
    CreateRoom = 2,
    Call = 3,
    MasterOperation = 4,
    Instantiate = 5,
    Publish = 6,
    Subscribe = 7,
    JoinLobby = 8,
    LeaveRoom = 9,
}
