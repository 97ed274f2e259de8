// The room hub's calls, typed: what a client asks of the room server and what the server tells its clients.
// Each group is also the side its messages are for: its type is never made, only named (HubMessage<ToClient>).
namespace Redline.Relay;

internal static class RelayCalls
{
    /// <summary>Client to room server: the room hub's methods.</summary>
    public sealed class ToHub
    {
        private ToHub() { }

        public static readonly HubCall<ToHub> JoinLobby = new(RelayMethods.JoinLobby);
        /// <summary>(property keys, their values, expected capacity; 0: any).</summary>
        public static readonly HubCall<ToHub, string[], int[], int> JoinRandom = new(RelayMethods.JoinRandom);
        /// <summary>(property keys, their values, capacity).</summary>
        public static readonly HubCall<ToHub, string[], int[], int> JoinOrCreate = new(RelayMethods.JoinOrCreate);
        /// <summary>(name, "" for one the server picks; capacity, open, visible, property keys, their values, keys listed in the lobby).</summary>
        public static readonly HubCall<ToHub, string, int, bool, bool, string[], int[], string[]> CreateRoom = new(RelayMethods.CreateRoom);
        public static readonly HubCall<ToHub, string> JoinRoom = new(RelayMethods.JoinRoom);
        public static readonly HubCall<ToHub> LeaveRoom = new(RelayMethods.LeaveRoom);
        public static readonly HubCall<ToHub, string[], int[]> SetProperties = new(RelayMethods.SetProperties);
        public static readonly HubCall<ToHub, bool> SetOpen = new(RelayMethods.SetOpen);
        public static readonly HubCall<ToHub, bool> SetVisible = new(RelayMethods.SetVisible);
        /// <summary>(target, object id, method, encoded arguments).</summary>
        public static readonly HubCall<ToHub, int, int, string, byte[]> Call = new(RelayMethods.Call);
        /// <summary>(object id, template, encoded data).</summary>
        public static readonly HubCall<ToHub, int, string, byte[]> Instantiate = new(RelayMethods.Instantiate);
        /// <summary>A packed stream frame.</summary>
        public static readonly HubCall<ToHub, byte[]> Frame = new(RelayMethods.Frame);
    }

    /// <summary>Room server to client.</summary>
    public sealed class ToClient
    {
        private ToClient() { }

        public static readonly HubCall<ToClient> JoinedLobby = new(RelayMethods.JoinedLobby);
        /// <summary>(room name, own actor, master actor, capacity, flags: 1 open | 2 visible, actors, property keys, their values).</summary>
        public static readonly HubCall<ToClient, string, int, int, int, int, int[], string[], int[]> JoinedRoom = new(RelayMethods.JoinedRoom);
        public static readonly HubCall<ToClient, string> RoomCreated = new(RelayMethods.RoomCreated);
        /// <summary>(operation, error code, message).</summary>
        public static readonly HubCall<ToClient, int, int, string> Failed = new(RelayMethods.Failed);
        /// <summary>(operation, the other server's address, room name).</summary>
        public static readonly HubCall<ToClient, int, string, string> Redirect = new(RelayMethods.Redirect);
        public static readonly HubCall<ToClient, int> PlayerEntered = new(RelayMethods.PlayerEntered);
        public static readonly HubCall<ToClient, int> PlayerLeft = new(RelayMethods.PlayerLeft);
        public static readonly HubCall<ToClient, int> MasterSwitched = new(RelayMethods.MasterSwitched);
        public static readonly HubCall<ToClient, string[], int[]> PropertiesChanged = new(RelayMethods.PropertiesChanged);
        /// <summary>(open, visible).</summary>
        public static readonly HubCall<ToClient, bool, bool> RoomFlagsChanged = new(RelayMethods.RoomFlagsChanged);
        public static readonly HubCall<ToClient> LeftRoom = new(RelayMethods.LeftRoom);
        /// <summary>(owner actor, object id, template, encoded data).</summary>
        public static readonly HubCall<ToClient, int, int, string, byte[]> Instantiated = new(RelayMethods.Instantiated);
        public static readonly HubCall<ToClient, int> Destroyed = new(RelayMethods.Destroyed);
        /// <summary>(sender actor, object id, method, encoded arguments).</summary>
        public static readonly HubCall<ToClient, int, int, string, byte[]> CallReceived = new(RelayMethods.CallReceived);
        public static readonly HubCall<ToClient, byte[]> FrameReceived = new(RelayMethods.FrameReceived);
        /// <summary>(reason): the server is going away.</summary>
        public static readonly HubCall<ToClient, string> Closing = new(RelayMethods.Closing);
    }
}
